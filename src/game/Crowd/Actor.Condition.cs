using System.Diagnostics.CodeAnalysis;

namespace Polechain.Game.Crowd;

/// <summary>What a figure is: each figure is in exactly one condition at a time.</summary>
public enum ActorCondition
{
    /// <summary>Standing on the track, waiting to be touched.</summary>
    Idle,
    /// <summary>Touched by the crowd and running to its head.</summary>
    Joining,
    /// <summary>Running in the crowd: listed in <see cref="ActorsContoller.GroupedActors"/>, steered, able to die.</summary>
    Grouped,
    /// <summary>Killed by an obstacle or a fall: listed in <see cref="ActorsContoller.DisabledActors"/>.</summary>
    Dead,
    /// <summary>
    /// Fixed into the stick at the finish. It stays listed in <see cref="ActorsContoller.GroupedActors"/>,
    /// which the chain is built from and counted by, but no longer runs, steers, joins others or dies.
    /// </summary>
    AtFinish,
}

// The figure's condition, and the one place it changes.
public sealed partial class Actor
{
    private ActorCondition _condition;

    /// <summary>The figure's condition.</summary>
    public ActorCondition Condition => _condition;

    /// <summary>Running in the crowd.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name level files and callers use.")]
    public bool isGrouped => _condition == ActorCondition.Grouped;

    /// <summary>Running to the head to join.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name level files and callers use.")]
    public bool movingToHead => _condition == ActorCondition.Joining;

    /// <summary>Idle: not in the crowd, not joining, not dead, not at the finish.</summary>
    public bool IsIdle => _condition == ActorCondition.Idle;

    public bool IsDead => _condition == ActorCondition.Dead;

    /// <summary>
    /// Moves the figure into another condition, with what comes with it: its layer, the crowd's lists and
    /// order, its trigger, pole and animator. A joining figure takes its layer when it starts to run (its
    /// next physics step), as its pole does.
    /// </summary>
    internal void SetCondition(ActorCondition next, string? animatorTrigger = null)
    {
        if (_condition == next) return;
        var was = _condition;
        _condition = next;
        var crowd = _crowd;
        switch (next)
        {
            case ActorCondition.Grouped:
                SceneObject.Layer = GroupedLayer;
                crowd.GroupedActors.Add(this);
                crowd.Order.Changed();
                if (animatorTrigger != null) animator?.SetTrigger(animatorTrigger);
                EnablePole();
                break;
            case ActorCondition.Dead:
                SceneObject.Layer = DeadLayer;
                if (deadCollider != null && !deadCollider.IsDestroyed) deadCollider.Layer = DeadColliderLayer;
                if (was == ActorCondition.Grouped)
                {
                    crowd.GroupedActors.Remove(this);
                    crowd.Order.Changed();
                }
                if (_trigger != null) _trigger.Enabled = false;
                crowd.DisabledActors.Add(this);
                break;
        }
    }
}
