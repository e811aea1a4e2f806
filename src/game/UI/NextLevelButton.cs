using Polechain.Game.Flow;
using Polechain.Platform.UI;

namespace Polechain.Game.UI;

/// <summary>The win screen's button: goes on to the next level, making a manager first when the level runs without the boot scene.</summary>
public sealed class NextLevelButton : Behaviour
{
    private Button? _button;

    protected override void OnActivate()
    {
        _button = GetComponent<Button>();
        if (_button == null)
        {
            Runtime.Log.Error($"NextLevelButton on '{SceneObject.Path}' has no Button on its object.");
            return;
        }
        _button.AddListener(NextLevel);
    }

    protected override void OnDeactivate()
    {
        if (_button.IsAlive()) _button.RemoveListener(NextLevel);
        _button = null;
    }

    private void NextLevel()
    {
        if (!FlowState.Of(Runtime).GameManager.IsAlive())
        {
            var holder = new SceneObject(Runtime, GameManager.CreatedOnLevelName);
            var manager = holder.AddComponent<GameManager>();
            manager.isCreatedOnLevel = true;
        }
        FlowState.Of(Runtime).GameManager!.SetLevel(1);
    }
}
