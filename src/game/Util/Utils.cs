namespace Polechain.Game.Util;

/// <summary>Static helpers for the game; an instance may sit on a scene object but carries no data.</summary>
public partial class Utils : Behaviour
{
}
