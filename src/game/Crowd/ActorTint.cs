using Polechain.Platform.Effects;
using Polechain.Platform.Rendering;

namespace Polechain.Game.Crowd;

/// <summary>
/// Colours a figure by its part in the level: grey while it waits on the track, the crowd's colour
/// from the moment it is touched (the player's first figure from the first frame), so a player sees at
/// once who is running with them. While the rage
/// bonus runs, the crowd glows: bodies pulse toward the rage colour, carried poles glow and the tail
/// trail burns.
/// </summary>
public sealed class ActorTint : Behaviour
{
    public Color idleColor = Color.Parse("#A7AFBF");
    public Color crowdColor = Color.Parse("#3A86FF");
    public Color rageColor = Color.Parse("#FF6A1F");
    /// <summary>The glow of the carried pole at the height of a pulse.</summary>
    public Color rageGlow = Color.Parse("#FF5A10");
    public Color rageTrailStart = Color.Parse("#FF4D2EE0");
    public Color rageTrailEnd = Color.Parse("#FFC83300");
    /// <summary>Pulses per second of the rage glow.</summary>
    [Platform.Content.Range(0f, 20f)] public float ragePulseRate = 3f;

    private Actor? _actor;
    private FigureRenderer? _figure;
    private ShapeRenderer? _pole;
    private Trail? _trail;
    private Color _trailStart, _trailEnd, _poleGlow;
    private bool _joined;
    private bool _raging;

    /// <summary>The figure is showing the rage look now.</summary>
    public bool IsRaging => _raging;

    protected override void OnCreate()
    {
        _actor = GetComponent<Actor>();
        _figure = SceneObject.GetComponentInChildren<FigureRenderer>(includeInactive: true);
        if (_actor != null)
        {
            _pole = _actor.realPole.IsAlive() ? _actor.realPole!.GetComponent<ShapeRenderer>() : null;
            _trail = _actor.trail.IsAlive() ? _actor.trail!.GetComponent<Trail>() : null;
        }
        if (_trail != null) (_trailStart, _trailEnd) = (_trail.startColor, _trail.endColor);
        if (_pole != null) _poleGlow = _pole.Material.emission;
        Apply(_actor != null && _actor.isFirstActor);
    }

    /// <summary>Takes the level's crowd and rage colours; a figure already running shows the new one at once.</summary>
    public void Recolour(Color crowd, Color rage)
    {
        // The ragdoll a dead figure leaves is drawn in the crowd's colour too.
        if (_actor != null && _actor.ragdollGameObject.IsAlive())
            foreach (var part in _actor.ragdollGameObject!.GetComponentsInChildren<ShapeRenderer>(includeInactive: true))
                if (part.color == crowdColor)
                {
                    part.color = crowd;
                    part.Material.color = crowd;
                }
        crowdColor = crowd;
        rageColor = rage;
        if (_joined && !_raging) SetBody(crowdColor);
    }

    protected override void OnUpdate()
    {
        if (_actor == null) return;
        if (!_joined)
        {
            if (!(_actor.isGrouped || _actor.movingToHead)) return;
            Apply(true);
        }
        var crowd = CrowdState.Of(Runtime).Crowd;
        bool rage = _actor.isGrouped && crowd.IsAlive() && crowd!.rageIsActive;
        if (rage) Rage();
        else if (_raging) Calm();
    }

    private void Apply(bool joined)
    {
        _joined = joined;
        // The renderer keeps its own material once drawn: colour both.
        SetBody(joined ? crowdColor : idleColor);
    }

    private void Rage()
    {
        _raging = true;
        float wave = 0.5f + 0.5f * MathF.Sin(Runtime.Clock.Time * ragePulseRate * 2f * MathF.PI);
        SetBody(Color.Lerp(crowdColor, rageColor, 0.55f + 0.45f * wave));
        if (_pole != null && !_pole.IsDestroyed)
            _pole.Material.emission = new Color(rageGlow.R * wave, rageGlow.G * wave, rageGlow.B * wave, 1f);
        if (_trail != null && !_trail.IsDestroyed)
        {
            _trail.startColor = rageTrailStart;
            _trail.endColor = rageTrailEnd;
        }
    }

    private void Calm()
    {
        _raging = false;
        SetBody(crowdColor);
        if (_pole != null && !_pole.IsDestroyed) _pole.Material.emission = _poleGlow;
        if (_trail != null && !_trail.IsDestroyed)
        {
            _trail.startColor = _trailStart;
            _trail.endColor = _trailEnd;
        }
    }

    private void SetBody(Color c)
    {
        if (_figure == null || _figure.IsDestroyed) return;
        _figure.color = c;
        _figure.Material.color = c;
    }
}
