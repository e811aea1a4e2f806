using Polechain.Platform.Rendering;

namespace Polechain.Game;

/// <summary>
/// Colours a figure by its part in the level: grey while it waits on the track, the crowd's colour
/// from the moment it is touched, so a player sees at once who is running with them.
/// </summary>
public sealed class ActorTint : Behaviour
{
    public Color idleColor = Color.Parse("#A7AFBF");
    public Color crowdColor = Color.Parse("#3A86FF");

    private Actor? _actor;
    private FigureRenderer? _figure;
    private bool _joined;

    protected override void OnCreate()
    {
        _actor = GetComponent<Actor>();
        _figure = SceneObject.GetComponentInChildren<FigureRenderer>(includeInactive: true);
        Apply(false);
    }

    protected override void OnUpdate()
    {
        if (_joined || _actor == null) return;
        if (_actor.isGrouped || _actor.movingToHead) Apply(true);
    }

    private void Apply(bool joined)
    {
        _joined = joined;
        if (_figure == null || _figure.IsDestroyed) return;
        // The renderer keeps its own material once drawn: colour both.
        var c = joined ? crowdColor : idleColor;
        _figure.color = c;
        _figure.Material.color = c;
    }
}
