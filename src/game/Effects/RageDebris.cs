using Polechain.Game.Cameras;
using Polechain.Game.Crowd;
using Polechain.Game.Obstacles;
using Polechain.Platform.Audio;
using Polechain.Platform.Effects;
using Polechain.Platform.Physics;
using Polechain.Platform.Rendering;

namespace Polechain.Game.Effects;

/// <summary>
/// Shows the rage bonus smashing through obstacles. While it runs, the first time a figure of the crowd
/// reaches a part whose collider the bonus switched off, that part bursts into debris of its colour (one of
/// a few authored emitters, reused in turn), the camera shakes and a crash sounds; the part is not drawn
/// until the bonus ends and its collider comes back. Only drawing changes: colliders are the bonus's business.
/// </summary>
[RunOrder(RunOrders.RageDebris)]
public sealed class RageDebris : Behaviour
{
    /// <summary>The debris emitters, used in turn.</summary>
    public ParticleEmitter[] emitters = [];
    /// <summary>How far around a part a figure counts as reaching it, in metres.</summary>
    [Platform.Content.Range(0f, 5f)] public float reach = 0.45f;
    /// <summary>Shake strength a smash adds.</summary>
    [Platform.Content.Range(0f, 1f)] public float shake = 0.55f;

    /// <summary>Parts smashed during the running bonus, drawn again when it ends.</summary>
    // A set: every frame of the bonus asks it about each obstacle part.
    private readonly HashSet<Collider> _smashed = new(ReferenceEqualityComparer.Instance);
    private readonly List<ShapeRenderer> _hidden = new();
    private int _next;
    private bool _wasRaging;

    /// <summary>Parts smashed in this level so far.</summary>
    [Platform.Content.NotAuthored] public int smashes;

    protected override void OnUpdate()
    {
        var crowd = CrowdState.Of(Runtime).Crowd;
        bool raging = crowd.IsAlive() && crowd!.rageIsActive;
        if (!raging)
        {
            if (_wasRaging) Restore();
            _wasRaging = false;
            return;
        }
        _wasRaging = true;
        var obstacles = ObstacleState.Of(Runtime).Obstacles;
        var grouped = CrowdState.Of(Runtime).GroupedActors;
        for (int o = 0; o < obstacles.Count; o++)
        {
            var colliders = obstacles[o].collidersToDisable;
            if (colliders == null) continue;
            for (int c = 0; c < colliders.Length; c++)
            {
                var part = colliders[c];
                if (!part.IsAlive() || _smashed.Contains(part)) continue;
                var box = part.Bounds;
                Vec3 min = box.Min - new Vec3(reach), max = box.Max + new Vec3(reach);
                for (int i = 0; i < grouped.Count; i++)
                {
                    var p = grouped[i].Transform.Position + Vec3.UnitY * 0.9f;
                    if (p.X < min.X || p.Y < min.Y || p.Z < min.Z || p.X > max.X || p.Y > max.Y || p.Z > max.Z) continue;
                    Smash(part, Vec3.Clamp(p, box.Min, box.Max));
                    break;
                }
            }
        }
    }

    private void Smash(Collider part, Vec3 at)
    {
        _smashed.Add(part);
        smashes++;
        // What is drawn of a part may hang under its collider's object.
        var look = part.SceneObject.GetComponentInChildren<ShapeRenderer>();
        var color = look != null ? look.Material.color : new Color(1f, 0.55f, 0.26f);
        if (look != null && look.Enabled)
        {
            look.Enabled = false;
            _hidden.Add(look);
        }
        if (emitters.Length > 0)
        {
            var e = emitters[_next];
            _next = (_next + 1) % emitters.Length;
            if (e.IsAlive())
            {
                e.Transform.Position = at;
                e.startColor = color;
                e.endColor = new Color(color.R * 0.7f, color.G * 0.7f, color.B * 0.7f, 0f);
                if (!e.SceneObject.ActiveSelf) e.SceneObject.SetActive(true);
                e.Restart();
            }
        }
        CameraState.Of(Runtime).Shake?.Kick(shake);
        Sounds.Play(Runtime, Sounds.Smash);
    }

    private void Restore()
    {
        for (int i = 0; i < _hidden.Count; i++)
            if (_hidden[i].IsAlive()) _hidden[i].Enabled = true;
        _hidden.Clear();
        _smashed.Clear();
    }
}
