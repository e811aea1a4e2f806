using Polechain.Game.Util;
using Polechain.Platform.Content;
using Polechain.Platform.Physics;

namespace Polechain.Game.Obstacles;

/// <summary>
/// An obstacle whose part strikes sideways out and back in an endless cycle: an eased outward stroke
/// that stretches the part, an eased return, and a rest before the next strike. A touching player
/// flips the stroke at once and makes the next one quick.
/// </summary>
public sealed class JumpingObstacle : Obstacle, IForeseeable
{
    public const string PlayerTag = "Player";
    public const string OutwardCurve = "In";
    public const string ReturnCurve = "Out";
    public const float OutwardPower = 6f;
    public const float ReturnPower = 11f;
    public const float StrikeReach = 1.5f;
    public const float StruckScaleX = 4f;
    public const float QuickStroke = 0.3f;

    public Transform? jumpingPart;
    public float oneMoveTime;
    public float timeToWaitBeforeHit;

    [NotAuthored] public Vec3 p0;
    [NotAuthored] public Vec3 p1;
    [NotAuthored] public Vec3 p01;
    [NotAuthored] public Vec3 s0;
    [NotAuthored] public Vec3 s1;
    [NotAuthored] public Vec3 s01;
    [NotAuthored] public Vec3 startPoint;
    [NotAuthored] public Vec3 endPoint;
    [NotAuthored] public Vec3 startScale;
    [NotAuthored] public Vec3 endScale;
    [NotAuthored] public float timeStart;
    [NotAuthored] public float timerToHit;
    [NotAuthored] public float currentOneMoveTime;
    [NotAuthored] public bool timerWrited;
    [NotAuthored] public string easingType = "";

    private bool _ready;

    protected override void OnFirstUpdate()
    {
        if (!jumpingPart.IsAlive())
        {
            Runtime.Log.Error($"JumpingObstacle '{SceneObject.Path}': field 'JumpingObstacle.jumpingPart' is not set; the obstacle stands still.");
            return;
        }
        timeStart = Runtime.Clock.Time;
        timerToHit = 0f;
        timerWrited = true;
        easingType = OutwardCurve;

        startPoint = jumpingPart!.Position;
        endPoint = startPoint - StrikeReach * Transform.Right;
        startScale = jumpingPart.LocalScale;
        endScale = new Vec3(StruckScaleX, startScale.Y, startScale.Z);

        p0 = startPoint;
        p1 = endPoint;
        s0 = startScale;
        s1 = endScale;
        currentOneMoveTime = oneMoveTime;
        _ready = true;
    }

    /// <summary>
    /// Where a player who has watched the bar's rhythm expects it: the box it covers at its furthest within a
    /// short span round the moment asked for, a strike a touch would cut short left out.
    /// </summary>
    public Aabb BoundsAhead(Aabb now, float secondsAhead)
    {
        if (!_ready || !jumpingPart.IsAlive() || !(oneMoveTime > 0f)) return now;
        float scale = jumpingPart!.LocalScale.X;
        if (scale <= 1e-4f) return now;
        float t = Runtime.Clock.Time, most = 0f;
        for (float d = -0.15f; d <= 0.151f; d += 0.05f) most = MathF.Max(most, StruckShare(t, t + MathF.Max(0f, secondsAhead + d)));
        var at = Vec3.Lerp(startPoint, endPoint, most);
        float width = startScale.X + (endScale.X - startScale.X) * most;
        return new Aabb(now.Center + (at - jumpingPart.Position), new Vec3(now.Extents.X * width / scale, now.Extents.Y, now.Extents.Z));
    }

    /// <summary>The bar rests before its next stroke.</summary>
    public bool Resting => _ready && easingType == OutwardCurve && !(Runtime.Clock.Time > timerToHit);

    /// <summary>How loudly the bar warns of its next strike now, 0 to 1 (see <see cref="Telegraph.Jump"/>).</summary>
    public float Warning
    {
        get
        {
            if (!_ready || !(oneMoveTime > 0f)) return 0f;
            float t = Runtime.Clock.Time;
            bool outward = easingType == OutwardCurve;
            return Telegraph.Jump(outward, outward ? timerToHit - t : 0f, timerWrited ? t - timeStart : 0f, timeToWaitBeforeHit);
        }
    }

    /// <summary>How far struck out (0 at rest, 1 fully) the bar is at <paramref name="at"/>, seen from <paramref name="now"/>, if nothing touches it.</summary>
    private float StruckShare(float now, float at)
    {
        bool outward = easingType == OutwardCurve;
        bool resting = !(now > timerToHit) || !timerWrited;
        float begin = resting ? MathF.Max(timerToHit, now) : timeStart, length = currentOneMoveTime > 0f ? currentOneMoveTime : oneMoveTime;
        if (resting && at < begin) return outward ? 0f : 1f;
        for (int i = 0; i < 64 && at >= begin + length; i++)
        {
            begin += length;
            if (outward) outward = false;
            else
            {
                begin += timeToWaitBeforeHit;
                outward = true;
                if (at < begin) return 0f;
            }
            length = oneMoveTime;
        }
        float u = Math.Clamp((at - begin) / length, 0f, 1f);
        return outward ? MathF.Pow(u, OutwardPower) : MathF.Pow(1f - u, ReturnPower);
    }

    protected override void OnUpdate()
    {
        if (!_ready || !jumpingPart.IsAlive()) return;
        float t = Runtime.Clock.Time;
        if (!(t > timerToHit)) return;
        if (!timerWrited)
        {
            timeStart = t;
            timerWrited = true;
        }

        float u = (t - timeStart) / currentOneMoveTime;
        if (u >= 1f)
        {
            SwitchDirection(false);
            u = 0f;
        }

        float mod = easingType == ReturnCurve ? ReturnPower : OutwardPower;
        float e = Easing.Ease(u, easingType, mod);
        p01 = (1f - e) * p0 + e * p1;
        s01 = (1f - e) * s0 + e * s1;
        // A zero stroke length gives no position: leave the part where it is.
        if (!float.IsNaN(p01.X))
        {
            jumpingPart!.Position = p01;
            jumpingPart.LocalScale = s01;
        }
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (_ready && contact.OtherObject.CompareTag(PlayerTag)) SwitchDirection(true);
    }

    private void SwitchDirection(bool onPlayerHit)
    {
        if (Vec3.DistanceSquared(p1, endPoint) < 1e-10f)
        {
            // Struck out: come back at once.
            p0 = endPoint;
            p1 = startPoint;
            s0 = endScale;
            s1 = startScale;
            easingType = ReturnCurve;
        }
        else
        {
            p0 = startPoint;
            p1 = endPoint;
            s0 = startScale;
            s1 = endScale;
            easingType = OutwardCurve;
            timerToHit = Runtime.Clock.Time + timeToWaitBeforeHit;
        }
        timerWrited = false;
        currentOneMoveTime = onPlayerHit ? oneMoveTime * QuickStroke : oneMoveTime;
    }
}
