namespace Polechain.Game.Obstacles;

/// <summary>An obstacle whose motion a watching player can read: where one of its colliders will be a little later.</summary>
public interface IForeseeable
{
    /// <summary>The world box that a collider of this obstacle, now at <paramref name="now"/>, covers <paramref name="secondsAhead"/> from now.</summary>
    Aabb BoundsAhead(Aabb now, float secondsAhead);
}
