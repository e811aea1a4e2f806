using Polechain.Game.Crowd;
using Polechain.Game.Finishing;
using Polechain.Game.Flow;
using Polechain.Platform.Content;

namespace Polechain.Game.Cameras;

/// <summary>
/// The level's camera: follows the running crowd from behind and above, swings to the finish offset
/// once a <see cref="CameraMoveTrigger"/> fires, follows the thrown figure, frames the figures on the
/// end platform after the win, and turns toward the finish line after a loss. While the chain swings
/// and the thrown figure flies, it frames the whole vault instead (CameraFollow.Vault.cs).
/// </summary>
public sealed partial class CameraFollow : Behaviour
{
    public const float RageSpeed = 1.3f;
    public const float SwingSpeedFactor = 1.25f;
    public const float FollowFlyingSpeedFactor = 1.5f;
    public const float LostSpeedFactor = 0.6f;
    public const float SwingTurnRate = 80f;
    public const float FollowFlyingTurnRate = 85f;
    public const float LostTurnRate = 5f;
    public const float RotationSpeedExponent = 2.4f;
    public static readonly Vec3 LostLookOffset = new(0, 10, -5);

    /// <summary>Half the width of the group on the platform that the finish offset frames as it stands.</summary>
    public const float PlatformFramingHalfWidth = 2.5f;
    /// <summary>How the finish offset is stretched to frame the platform from above the finish line's banner.</summary>
    public static readonly Vec3 PlatformFramingStretch = new(1f, 2.5f, 1.5f);

    private Vec3 _defaultOffset;
    // The level's finish offset, mirrored sideways when the crowd runs right of the centre line.
    private Vec3 _finishOffset;
    private Tuning _tuning = Tuning.Unset;
    private float _cameraSpeed;
    [NotAuthored] public Quat wantedRotation;
    private Vec3 _currentOffset;
    // Where the camera looks after a loss, taken once.
    private Vec3? _finishPos;
    private CameraPhase _phase;
    // Whether the finish swing began: the platform's framing may come with it or, in a level without a
    // trigger, without it.
    private bool _swung;
    private SceneObject? _flyingActor;

    // Read every frame: looked up once.
    private CrowdState? _crowd;
    private FinishState? _finish;
    private FlowState? _flow;
    private CameraState? _cameras;
    private CrowdState CrowdState => _crowd ??= CrowdState.Of(Runtime);
    private FinishState FinishState => _finish ??= FinishState.Of(Runtime);
    private FlowState FlowState => _flow ??= FlowState.Of(Runtime);
    private CameraState CameraState => _cameras ??= CameraState.Of(Runtime);

    private CameraMoveTrigger.onActorEntersTrigger? _onTrigger;
    private FinishedActor.OnFininishedActorsStartTakePlacesOnEnd? _onWinEnd;

    internal Vec3 FinishOffset => _finishOffset;
    internal float CameraSpeed => _cameraSpeed;
    internal Vec3 CurrentOffset => _currentOffset;
    internal CameraPhase Phase => _phase;
    internal bool StartedFinishRotate => _swung;
    internal bool FollowsFlyingActor => _phase != CameraPhase.FramingPlatform;
    internal bool FollowsAvgOfActorsOnEndPlatform => _phase == CameraPhase.FramingPlatform;
    internal SceneObject? FlyingActor => _flyingActor;

    protected override void OnActivate()
    {
        _onTrigger ??= StartFinishCameraRotate;
        _onWinEnd ??= ChangeTargetTOAvgOfFinishedActors;
        CameraState.OnCameraTrigger += _onTrigger;
        FinishState.OnWinEnd += _onWinEnd;
    }

    protected override void OnDeactivate()
    {
        CameraState.OnCameraTrigger -= _onTrigger;
        FinishState.OnWinEnd -= _onWinEnd;
    }

    protected override void OnFirstUpdate()
    {
        _tuning = Tuning.Of(Runtime);
        _defaultOffset = _tuning.defaultOffset;
        _finishOffset = _tuning.finishOffset;
        _cameraSpeed = 1f;
    }

    protected override void OnLateUpdate()
    {
        var level = FlowState.LevelManager;
        if (!level.IsAlive() || !CrowdState.Crowd.IsAlive()) return;
        var stage = level!.LevelStage;
        if (CrowdState.GroupedActors.Count == 0 && stage != eLevelStage.finish && stage != eLevelStage.levelEnd) return;
        FollowCam();
    }

    /// <summary>One follow step: target and wanted rotation for this frame, then a move and turn toward them.</summary>
    public void FollowCam()
    {
        var level = FlowState.LevelManager!;
        var crowd = CrowdState.Crowd!;
        var stage = level.LevelStage;
        int n = CrowdState.GroupedActors.Count;
        var t = Transform;
        Vec3 c = t.Position;
        Quat r = t.Rotation;
        float dt = Runtime.Clock.FrameDelta;
        var tail = crowd.GetLastActorInGroup();
        // Without any figure left to follow the camera holds its place.
        Vec3 l = tail != null ? tail.Transform.Position : c - _defaultOffset;

        _cameraSpeed = crowd.rageIsActive ? RageSpeed : 1f;

        _currentOffset = new Vec3(_defaultOffset.X, _defaultOffset.Y + _tuning.yOffsetPerActor * n, l.Z + _defaultOffset.Z - _tuning.zOffsetPerActor * n);

        if (stage is eLevelStage.start or eLevelStage.moving)
        {
            float a = crowd.GetAverageZOfGroupedActors();
            wantedRotation = Rotations.LookRotation(Direction(c, new Vec3(0, 0, a)), Vec3.UnitY);
        }
        else wantedRotation = r;

        bool firstSet = FinishState.FirstFinishedActor.IsAlive();
        if (_swung)
        {
            _currentOffset += _finishOffset;
            _cameraSpeed *= SwingSpeedFactor;
            if (!firstSet)
                wantedRotation = Rotations.Nlerp(r, Rotations.LookRotation(Direction(c, new Vec3(0, l.Y, l.Z)), Vec3.UnitY), dt * SwingTurnRate);
        }

        if (firstSet && _phase != CameraPhase.FramingPlatform)
        {
            // The first frame with a rider only takes it; the frames after follow it.
            if (_flyingActor == null) _flyingActor = FinishState.FirstFinishedActor!.SceneObject;
            else
            {
                Vec3 f = FinishState.FirstFinishedActor!.Transform.Position;
                _currentOffset = new Vec3(_defaultOffset.X + _finishOffset.X, f.Y + _finishOffset.Y, f.Z + _finishOffset.Z);
                wantedRotation = Rotations.Nlerp(r, Rotations.LookRotation(Direction(c, f), Vec3.UnitY), dt * FollowFlyingTurnRate);
            }
            _cameraSpeed *= FollowFlyingSpeedFactor;
        }
        else if (_phase == CameraPhase.FramingPlatform && FinishState.ActorsOnEndPlatform.Count > 0)
        {
            FrameActorsOnEndPlatform(c, r, dt);
        }

        bool framingVault = _phase != CameraPhase.FramingPlatform && FrameTheVault();
        PushFog(framingVault, dt);

        if (stage == eLevelStage.levelEnd && !level.isWin)
        {
            if (_finishPos == null)
            {
                var finish = FinishState.Finish;
                _finishPos = (finish.IsAlive() ? finish!.Transform.Position : c) + LostLookOffset;
            }
            if (_swung)
                wantedRotation = Rotations.Nlerp(r, Rotations.LookRotation(Direction(c, _finishPos.Value), Vec3.UnitY), dt * LostTurnRate);
            else
                _currentOffset = c;
            _cameraSpeed *= LostSpeedFactor;
        }

        float move = framingVault ? VaultFramingRate : _cameraSpeed;
        float turn = framingVault ? VaultFramingRate : _cameraSpeed / MathF.Pow(_cameraSpeed, RotationSpeedExponent);
        t.Position = Vec3.Lerp(c, _currentOffset, MathUtil.Clamp01(dt * move));
        t.Rotation = Rotations.Nlerp(r, wantedRotation, dt * turn);
    }

    /// <summary>
    /// After the win: the finish offset, stretched, from the mean of the figures on the platform and
    /// pulled back further as the group widens, looking at that mean.
    /// </summary>
    private void FrameActorsOnEndPlatform(Vec3 c, Quat r, float dt)
    {
        Vec3 avg = FinishedActor.GetAvgPositionOfActorsOnEndPlatform();
        float halfWidth = FinishedActor.HalfWidthOfActorsOnEndPlatform(avg.X);
        float scale = MathF.Max(1f, halfWidth / PlatformFramingHalfWidth);
        var offset = _finishOffset * PlatformFramingStretch * scale;
        _currentOffset = new Vec3(_defaultOffset.X + offset.X, avg.Y + offset.Y, avg.Z + offset.Z);
        wantedRotation = Rotations.Nlerp(r, Rotations.LookRotation(Direction(c, avg), Vec3.UnitY), dt * FollowFlyingTurnRate);
        _cameraSpeed *= FollowFlyingSpeedFactor;
    }

    private static Vec3 Direction(Vec3 from, Vec3 to)
    {
        var d = to - from;
        float len = d.Length();
        return len > 1e-12f ? d / len : Vec3.Zero;
    }

    /// <summary>Starts the finish swing; the first signal also picks the side of the track the camera swings to.</summary>
    public void StartFinishCameraRotate()
    {
        // The swing goes out to the side away from the crowd, where the vault shows best.
        if (!_swung) ChooseXDirOfMove();
        _swung = true;
        if (_phase == CameraPhase.FollowingCrowd) _phase = CameraPhase.Swinging;
    }

    public void ChangeTargetTOAvgOfFinishedActors()
    {
        FinishState.OnWinEnd -= _onWinEnd;
        _phase = CameraPhase.FramingPlatform;
    }

    /// <summary>Mirrors the finish offset sideways when the first grouped figure runs right of the centre line.</summary>
    public void ChooseXDirOfMove()
    {
        var grouped = CrowdState.GroupedActors;
        if (grouped.Count == 0) return;
        if (grouped[0].Transform.Position.X > 0) _finishOffset.X = -_finishOffset.X;
    }
}
