using System.Globalization;
using Polechain.Game.Flow;
using Polechain.Platform.UI;

namespace Polechain.Game.UI;

/// <summary>
/// Shows the player's level number ("LEVEL 3") on the label of its object. Past the last level the
/// number keeps counting while random levels are played, so it is the manager's number, not the scene's.
/// </summary>
public sealed class LevelNumberLabel : Behaviour
{
    public string prefix = "LEVEL ";
    /// <summary>Added to the number shown: 1 names the level that comes next.</summary>
    [Platform.Content.Range(0f, 1000f)] public int offset;

    private bool _reported;

    // Set on activation too: the pause screen comes up while no frame runs.
    protected override void OnActivate() => Show();

    protected override void OnFirstUpdate() => Show();

    private void Show()
    {
        var label = GetComponent<Label>();
        if (label == null)
        {
            if (_reported) return;
            _reported = true;
            Runtime.Log.Error($"LevelNumberLabel on '{SceneObject.Path}' has no Label on its object.");
            return;
        }
        label.text = prefix + (Number() + offset).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The number the player is on: the manager's level, or the scene's build index without a manager.</summary>
    public int Number()
    {
        if (FlowState.Of(Runtime).GameManager.IsAlive() && FlowState.Of(Runtime).CurrentLevel >= 1) return FlowState.Of(Runtime).CurrentLevel;
        return Math.Max(1, Runtime.ActiveSceneIndex);
    }
}
