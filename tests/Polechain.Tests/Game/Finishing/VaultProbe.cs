using Polechain.Game.Crowd;
using Polechain.Game.Finishing;
using Polechain.Game.Flow;

namespace Polechain.Tests.Game.Finishing;

/// <summary>
/// Watches one whole finish of a <see cref="FinishFixture"/> step by step: how much the chain bends
/// between neighbours while it swings, where its far end comes to rest, how upright the crowd stands,
/// where and when the rider is thrown and lands.
/// </summary>
internal sealed class VaultProbe
{
    /// <summary>Largest angle (degrees) between neighbouring segments from the chain's build to its freeze or the level's end.</summary>
    public float LargestBend;
    /// <summary>Largest tilt (degrees) of a figure of the frozen crowd from upright, pose included.</summary>
    public float LargestTilt;
    /// <summary>The rider's feet over the track at the throw.</summary>
    public float LaunchHeight = float.NaN;
    /// <summary>Seconds from the finish trigger to the win; NaN if not won.</summary>
    public double WinTime = double.NaN;
    /// <summary>The chain's far end past the line once it lies still (m).</summary>
    public float FarEndPastLine;
    /// <summary>Largest distance (m) of the chain's front hinge from where it was built.</summary>
    public float FrontDrift;
    /// <summary>Chain segments found inside a standing figure after the swing.</summary>
    public int SegmentsInFigures;
    public int Grouped;
    /// <summary>Whether the rider passed through the gate's bar.</summary>
    public bool ThroughGate;
    public string Inside = "";
    public int BendAt;
    public float BendTime;
    public bool BendAfterThrow;
    public int Band;
    public bool Won;
    public bool Thrown;
    public float RiderFeet;
    public float LandingPastLine;

    public static VaultProbe Run(FinishFixture f, double afterWin = 2.0)
    {
        var p = new VaultProbe();
        if (!f.RunToFinish()) return p;
        p.Grouped = ActorsContoller.GroupedActors.Count;
        double start = f.Host.Clock.TimeExact;
        var chain = f.Line.Chain;
        Vec3 front0 = chain.Count > 0 ? FrontHinge(chain[^1]) : Vec3.Zero;
        bool frozen = false;
        var gate = f.Gate();
        const float step = 0.02f;
        for (int i = 0; i < (int)(20 / step); i++)
        {
            f.Host.Frame(step);
            var level = f.Level;
            var first = FinishedActor.firstFinishedActor;
            if (!frozen) frozen = f.Platform.contactedWithPole || chain.Count > 0 && !chain[0].Collider!.Enabled;
            if (!frozen && level.LevelStage == eLevelStage.finish)
            {
                for (int k = 1; k < chain.Count; k++)
                {
                    float dot = Vec3.Dot(chain[k - 1].Transform.Forward, chain[k].Transform.Forward);
                    float bend = MathF.Acos(Math.Clamp(dot, -1f, 1f)) * 180f / MathF.PI;
                    if (bend > p.LargestBend)
                    {
                        p.LargestBend = bend;
                        p.BendAt = k;
                        p.BendTime = (float)(f.Host.Clock.TimeExact - start);
                        p.BendAfterThrow = first != null && first.FirstActorLaunched;
                    }
                }
                if (chain.Count > 0) p.FrontDrift = MathF.Max(p.FrontDrift, Vec3.Distance(FrontHinge(chain[^1]), front0));
            }
            foreach (var a in FinishedActor.All)
            {
                if (a.isFirst || a.Phase != FinishPhase.OnChain && a.Phase != FinishPhase.Thrown && a.Phase != FinishPhase.Landed) continue;
                p.LargestTilt = MathF.Max(p.LargestTilt, Tilt(a));
            }
            if (first != null && level.LevelStage == eLevelStage.finish)
            {
                // The rider's body (feet to head, its width) against every part of the gate.
                var r = first.Transform.Position;
                foreach (var (centre, half) in gate)
                    if (MathF.Abs(r.Z - centre.Z) < half.Z + 0.3f && r.Y + 1.8f > centre.Y - half.Y && r.Y < centre.Y + half.Y
                        && MathF.Abs(r.X - centre.X) < half.X + 0.3f)
                        p.ThroughGate = true;
            }
            if (first != null && first.FirstActorLaunched && float.IsNaN(p.LaunchHeight))
            {
                p.Thrown = true;
                p.LaunchHeight = first.flyPoints![0].Y - f.RunningHeight;
                p.LandingPastLine = first.flyPoints[2].Z - f.FinishZ;
            }
            if (level.LevelStage == eLevelStage.levelEnd && double.IsNaN(p.WinTime))
            {
                p.Won = level.isWin;
                p.WinTime = level.isWin ? f.Host.Clock.TimeExact - start : double.NaN;
                p.Band = level.Score?.Multiplier ?? 0;
                if (first != null) p.RiderFeet = first.Transform.Position.Y;
                p.SegmentsInFigures = p.CountInFigures(chain);
                f.Host.RunFor(afterWin, step);
                break;
            }
        }
        if (chain.Count > 0)
        {
            var rear = chain[0].Transform.TransformPoint(new Vec3(0, 0, -chain[0].HalfLength));
            p.FarEndPastLine = rear.Z - f.FinishZ;
        }
        return p;
    }

    private static Vec3 FrontHinge(PoleObject pole) => pole.Transform.TransformPoint(new Vec3(0, 0, pole.HalfLength));

    /// <summary>The figure's tilt from upright: its transform's and its pose's lean together.</summary>
    private static float Tilt(FinishedActor a)
    {
        float t = MathF.Acos(Math.Clamp(a.Transform.Up.Y, -1f, 1f)) * 180f / MathF.PI;
        var anim = a.Animator;
        if (anim != null && (anim.CurrentState().Name == "Fly" || anim.NextState().Name == "Fly")) t += 65f;
        return t;
    }

    private int CountInFigures(IReadOnlyList<PoleObject> chain)
    {
        int n = 0;
        // The front three lie at the pivot over the figures that carried them there.
        for (int i = 0; i < chain.Count - 3; i++)
        {
            var c = chain[i].Transform.Position;
            foreach (var a in FinishedActor.All)
            {
                if (a.isFirst) continue;
                var feet = a.Transform.Position;
                if (MathF.Abs(c.X - feet.X) < 0.5f && MathF.Abs(c.Z - feet.Z) < 0.4f && c.Y > feet.Y + 0.2f && c.Y < feet.Y + 1.7f)
                {
                    n++;
                    Inside += $" seg {i}/{chain.Count} at ({c.Y:0.00},{c.Z:0.00}) figure at ({feet.Y:0.00},{feet.Z:0.00});";
                    break;
                }
            }
        }
        return n;
    }
}
