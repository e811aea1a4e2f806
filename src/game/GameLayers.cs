using Polechain.Platform.Animation;

namespace Polechain.Game;

/// <summary>
/// The scene layers the game's code addresses, by number and by the name <c>settings/physics.json</c>
/// gives each. A test holds the two to each other.
/// </summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int Obstacle = 8;
    public const int IdleActor = 9;
    public const int JoiningActor = 10;
    public const int GroupedActor = 11;
    public const int Ragdoll = 13;
    public const int Inert = 14;
    public const int ActorBody = 15;
    public const int Platform = 16;

    public const string DefaultName = "Default";
    public const string WaterName = "Water";

    /// <summary>Every layer above with its name.</summary>
    public static readonly IReadOnlyList<(int Layer, string Name)> All =
    [
        (Default, DefaultName),
        (IgnoreRaycast, "Ignore Raycast"),
        (Water, WaterName),
        (Obstacle, "Obstacle"),
        (IdleActor, "IdleActor"),
        (JoiningActor, "JoiningActor"),
        (GroupedActor, "GroupedActor"),
        (Ragdoll, "Ragdoll"),
        (Inert, "Inert"),
        (ActorBody, "ActorBody"),
        (Platform, "Platform"),
    ];
}

/// <summary>
/// The figure animator's parameters and states that the game's code sets and asks for, as
/// <c>animators/Figure.json</c> defines them. A test holds the two to each other.
/// </summary>
public static class FigureAnimator
{
    public const string Idle = "Idle";
    public const string FirstActor = "FirstActor";
    public const string Grouped = "Grouped";
    public const string DropPole = "DropPole";
    public const string Fly = "Fly";
    public const string Win = "Win";

    /// <summary>The state a thrown figure plays in the air.</summary>
    public const string FlyState = "Fly";
    /// <summary>The state a figure plays while it falls.</summary>
    public const string FallingState = "Falling";

    /// <summary>Every parameter above with its kind.</summary>
    public static readonly IReadOnlyList<(string Name, AnimatorParameterKind Kind)> Parameters =
    [
        (Idle, AnimatorParameterKind.Int),
        (FirstActor, AnimatorParameterKind.Trigger),
        (Grouped, AnimatorParameterKind.Trigger),
        (DropPole, AnimatorParameterKind.Trigger),
        (Fly, AnimatorParameterKind.Trigger),
        (Win, AnimatorParameterKind.Int),
    ];

    /// <summary>Every state above.</summary>
    public static readonly IReadOnlyList<string> States = [FlyState, FallingState];
}
