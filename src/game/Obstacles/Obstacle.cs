using System.Diagnostics.CodeAnalysis;
using Polechain.Platform.Physics;

namespace Polechain.Game.Obstacles;

/// <summary>
/// Base of every obstacle: keeps the active ones in a class-wide list so the rage bonus can switch
/// their authored colliders off and on all at once.
/// </summary>
public abstract class Obstacle : Behaviour
{
    /// <summary>The active obstacles, in order of activation.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name level files and callers use.")]
    public static List<Obstacle> obstacles { get => ObstacleState.Current.Obstacles; set => ObstacleState.Current.Obstacles = value; }

    /// <summary>The colliders the rage bonus switches off; may be empty.</summary>
    public Collider[] collidersToDisable = [];

    protected override void OnActivate() => ObstacleState.Of(Runtime).Obstacles.Add(this);

    protected override void OnDeactivate() => ObstacleState.Of(Runtime).Obstacles.Remove(this);

    /// <summary>Switches the listed colliders of every active obstacle. Walks the live list: do not (de)activate obstacles from here.</summary>
    public static void EnableColliders(bool state) => EnableColliders(GameRuntime.Current, state);

    internal static void EnableColliders(GameRuntime runtime, bool state)
    {
        var list = ObstacleState.Of(runtime).Obstacles;
        for (int i = 0; i < list.Count; i++) list[i].EnableCollidersOnObs(state);
    }

    private void EnableCollidersOnObs(bool state)
    {
        var colliders = collidersToDisable;
        if (colliders == null) return;
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            if (c.IsAlive()) c.Enabled = state;
        }
    }
}
