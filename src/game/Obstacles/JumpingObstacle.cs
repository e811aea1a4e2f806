using Polechain.Game.Util;
using Polechain.Platform.Content;
using Polechain.Platform.Physics;

namespace Polechain.Game.Obstacles;

/// <summary>
/// An obstacle whose part strikes sideways out and back in an endless cycle: an eased outward stroke
/// that stretches the part, an eased return, and a rest before the next strike. A touching player
/// flips the stroke at once and makes the next one quick.
/// </summary>
public sealed class JumpingObstacle : Obstacle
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
