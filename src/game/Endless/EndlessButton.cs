namespace Polechain.Game.Endless;

/// <summary>What a button of the result screens' endless variants does.</summary>
public enum EndlessAction
{
    /// <summary>A new endless run.</summary>
    Endless,
    /// <summary>The daily screen.</summary>
    DailyScreen,
    /// <summary>Deeper into the run.</summary>
    Next,
    /// <summary>The run again from depth 1.</summary>
    Again,
    /// <summary>The day's run again, as practice.</summary>
    Practice,
    /// <summary>Back to the levels of the progression.</summary>
    Levels,
}

/// <summary>A button of a result screen's endless variant; endless mode wires it to its action.</summary>
public sealed class EndlessButton : Behaviour
{
    public EndlessAction action;
}
