/*
 * Carries a finished figure from the chain to the end platform. Ride draws it toward its target on
 * the chain; Launch fixes the curve, the start time and the duration and moves the phase to
 * Thrown; FirstActorFly then places the first finished figure on that curve by clock time until
 * the phase becomes Landed. Launch must have succeeded before FirstActorFly runs, which relies on
 * flyPoints, timeStart and timeToFly.
 */
using Polechain.Game.Util;
using Polechain.Platform.Audio;

namespace Polechain.Game.Finishing;

// The first finished figure's ride on the chain, its throw and its flight onto the end platform.
public sealed partial class FinishedActor
{
    private void Launch(float poleHeight)
    {
        var points = CalculateEndPoint(poleHeight);
        // Without an end point nothing has changed yet: the phase stays as it was and no flight
        // begins.
        if (points == null) return;
        flyPoints = points;
        _phase = FinishPhase.Thrown;
        timeStart = Runtime.Clock.Time;
        timeToFly = FlightTime(_finish.Finish.IsAlive() ? _finish.Finish!.PoleCount : 0);
        _animator?.SetTrigger(FigureAnimator.Fly);
        if (isFirst) Sounds.Play(Runtime, Sounds.Launch);
    }

    /// <summary>Seconds of the flight for a chain of this many segments.</summary>
    internal static float FlightTime(int poleCount) => Math.Clamp(FlightTimePerPole * poleCount, MinFlightTime, MaxFlightTime);

    private void Ride(float d)
    {
        _animator?.SetTrigger(FigureAnimator.FirstActor);
        // The offset fades by the fraction d per call while the position closes ten times as fast:
        // at d = 0.02 they cover 2% and 20% of the way, and from d = 0.1 the figure sits on the
        // target.
        offsetOfFirstActorOnPole = Vec3.Lerp(offsetOfFirstActorOnPole, Vec3.Zero, MathUtil.Clamp01(d));
        if (!_target.IsAlive()) return;
        var t = Transform;
        t.Position = Vec3.Lerp(t.Position + offsetOfFirstActorOnPole, _target!.Position, MathUtil.Clamp01(10f * d));
    }

    /// <summary>The three control points of the flight from the first finished figure toward the end platform; none without a "Respawn" marker.</summary>
    private List<Vec3>? CalculateEndPoint(float poleHeight)
    {
        var respawn = Runtime.Scene.FindWithTag(RespawnTag);
        var first = _finish.FirstFinishedActor;
        if (respawn == null || !first.IsAlive())
        {
            if (respawn == null && isFirst && !_missingRespawnLogged)
            {
                // Set before logging, so further tries by this figure do not repeat the error.
                _missingRespawnLogged = true;
                Runtime.Log.Error($"The level has no object tagged \"{RespawnTag}\": the flight of '{SceneObject.Path}' has no end.");
            }
            return null;
        }
        float r = respawn.Transform.Position.Z;
        Vec3 p = first!.Transform.Position;
        // The marker's depth caps the reach: with height 10 from z 100 the end would be 125, but a
        // marker at 120 holds it to 120. EndPlatform picks the landing band from the third point's
        // z, so this also decides the score.
        float endZ = poleHeight * 2.5f + p.Z;
        if (endZ > r) endZ = r;
        return new List<Vec3>(3)
        {
            p,
            new Vec3(p.X, p.Y * 1.2f, poleHeight * 1.1f + p.Z),
            new Vec3(p.X, 0.1f, endZ),
        };
    }

    private void FirstActorFly()
    {
        float u = (Runtime.Clock.Time - timeStart) / timeToFly;
        // Clamping u to 1 ends the move at the end of the curve, however late the frame comes.
        if (u >= 1f)
        {
            _phase = FinishPhase.Landed;
            u = 1f;
            if (!pointToCalculaeVectorWrited)
            {
                // A long frame can jump from below 0.9 to past 1, so the position is taken here if
                // the branch below never ran. Either way it is stored once, before this call moves
                // the figure.
                pointToCalculaeVectorWrited = true;
                p001 = Transform.Position;
            }
        }
        else if (u >= 0.9f && !pointToCalculaeVectorWrited)
        {
            pointToCalculaeVectorWrited = true;
            p001 = Transform.Position;
        }
        p01 = Utils.Bezier(u, flyPoints!, 0, -1);
        var first = _finish.FirstFinishedActor;
        if (first.IsAlive()) first!.Transform.Position = p01;
    }
}
