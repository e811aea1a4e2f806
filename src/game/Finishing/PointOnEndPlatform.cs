using System.Diagnostics.CodeAnalysis;

namespace Polechain.Game.Finishing;

/// <summary>A place on the end platform that one finished figure can take.</summary>
public sealed class PointOnEndPlatform : Behaviour
{
    /// <summary>The places active in the scene, in order of activation.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name level files and callers use.")]
    public static List<PointOnEndPlatform> points { get => FinishState.Current.Points; set => FinishState.Current.Points = value; }

    /// <summary>The place can still be taken; cleared once a figure reserves it.</summary>
    public bool free = true;

    protected override void OnActivate() => FinishState.Of(Runtime).Points.Add(this);

    protected override void OnDeactivate() => FinishState.Of(Runtime).Points.Remove(this);
}
