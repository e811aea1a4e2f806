/*
 * Wires the Button on the same object to Restart on the first update; without one it logs an error
 * and clicks do nothing.
 */
using Polechain.Game.Flow;
using Polechain.Platform.UI;

namespace Polechain.Game.UI;

/// <summary>The lose screen's button: plays the same level again.</summary>
public sealed class RetryButton : Behaviour
{
    protected override void OnFirstUpdate()
    {
        var button = GetComponent<Button>();
        if (button == null)
        {
            Runtime.Log.Error($"RetryButton on '{SceneObject.Path}' has no Button on its object.");
            return;
        }
        button.AddListener(Restart);
    }

    public void Restart()
    {
        var manager = FlowState.Of(Runtime).GameManager;
        // A live manager handles the restart; with none, the active scene is reloaded by its own
        // index.
        if (manager.IsAlive()) manager!.SetLevel(2);
        else Runtime.LoadScene(Runtime.ActiveSceneIndex);
    }
}
