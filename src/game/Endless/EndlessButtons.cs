namespace Polechain.Game.Endless;

/// <summary>Which of a result screen's variants a group of buttons is.</summary>
public enum EndlessVariant
{
    /// <summary>On a level of the progression: the way into endless mode (and the daily run, where there is one).</summary>
    Entry,
    /// <summary>During an endless run: in place of the level's own buttons.</summary>
    Endless,
    /// <summary>During a daily run: in place of the level's own buttons.</summary>
    Daily,
}

/// <summary>
/// An authored group of buttons on a result screen, put away until endless mode shows it: the screens of a level
/// carry their endless variants in the level's canvas, as an author lays them out.
/// </summary>
public sealed class EndlessButtons : Behaviour
{
    public EndlessVariant variant;

    /// <summary>Whether endless mode has given the group's buttons their actions.</summary>
    internal bool Wired { get; set; }
}
