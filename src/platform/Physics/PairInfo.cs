using JBody = Jitter2.Dynamics.RigidBody;

namespace Polechain.Platform.Physics;

/// <summary>
/// What the pair filters read of a collider and its body, copied before each step and whenever the tree may
/// ask. Jitter's threads read it while the step runs; the main thread writes the collider and the body every
/// step (versions, poses), and reads of those objects from other cores made each such write take its cache line
/// back: with 8 threads our sync and write-back ran at twice their one-thread time. This record is written
/// only when something in it changes.
/// </summary>
internal sealed class PairInfo(Collider collider)
{
    public readonly Collider Collider = collider;
    public int Layer, PairId;
    /// <summary>The owning body's id; 0 for a static collider.</summary>
    public int BodyId;
    public bool Trigger, Detects;
    /// <summary>The body has joints that keep their bodies from colliding.</summary>
    public bool JointFiltered;
    public JBody? Host;

    public void Refresh()
    {
        var c = Collider;
        var rb = c.Owner;
        if (Layer != c.SimLayer) Layer = c.SimLayer;
        if (PairId != c.PairId) PairId = c.PairId;
        if (Trigger != c.SimTrigger) Trigger = c.SimTrigger;
        if (!ReferenceEquals(Host, c.Host)) Host = c.Host;
        int body = rb?.Id ?? 0;
        if (BodyId != body) BodyId = body;
        bool detects = rb == null || rb.DetectCollisions;
        if (Detects != detects) Detects = detects;
        bool filtered = rb != null && rb.NoCollideJoints > 0;
        if (JointFiltered != filtered) JointFiltered = filtered;
    }
}
