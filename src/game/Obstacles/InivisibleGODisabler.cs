namespace Polechain.Game.Obstacles;

/// <summary>Switches its object off once it has fallen out of the level, so it costs nothing more.</summary>
public sealed class InivisibleGODisabler : Behaviour
{
    public const float FloorY = -20f;

    protected override void OnUpdate()
    {
        if (Transform.Position.Y <= FloorY) SceneObject.SetActive(false);
    }
}
