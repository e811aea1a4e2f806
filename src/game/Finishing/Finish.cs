using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Platform.Physics;

namespace Polechain.Game.Finishing;

/// <summary>
/// The finish line. The first figure into its trigger starts the finishing move: the crowd becomes a
/// stick under its anchor, the poles become one hinged chain set free with a tipping torque, and the
/// anchor turns forward every physics step while it sinks one unit over four seconds. A crowd of one
/// loses at once; a move that has not ended the level within 15 s loses too.
/// </summary>
public sealed class Finish : Behaviour
{
    public const float RotationTime = 4f;
    public const float StartRotationAngle = 0.7f;
    public const float EndRotationAngle = 1.3f;
    public const float TimeOut = 15f;
    public static readonly Vec3 AnchorFinishBoxSize = new(0.25f, 3f, 0.25f);

    public static Finish? Instance { get => FinishState.Current.Finish; set => FinishState.Current.Finish = value; }

    private CrowdState _crowd = null!;
    private FinishState _finish = null!;
    private FlowState _flow = null!;

    public bool rotatePole;
    private bool rotation;
    private float rotationTime;
    private float factTime;
    private float rotationAngle;
    private float timerStart;
    private bool timerSet;
    private List<PoleObject> _poleObjects = new();

    public Finish()
    {
        rotationAngle = StartRotationAngle;
    }

    /// <summary>Number of segments in the chain: 0 before the finish.</summary>
    public int PoleCount => _poleObjects.Count;

    internal IReadOnlyList<PoleObject> Chain => _poleObjects;
    internal float RotationAngle => rotationAngle;
    internal float TimerStart => timerStart;
    internal bool TimerSet => timerSet;

    protected override void OnCreate()
    {
        _crowd = CrowdState.Of(Runtime);
        _finish = FinishState.Of(Runtime);
        _flow = FlowState.Of(Runtime);
        _finish.Finish = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_finish.Finish, this)) _finish.Finish = null;
    }

    protected override void OnFirstUpdate()
    {
        rotationTime = RotationTime;
        _poleObjects = new List<PoleObject>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<Actor>() == null) return;
        var level = _flow.LevelManager;
        if (!level.IsAlive() || level!.LevelStage != eLevelStage.moving) return;
        level.SetFinishStage();
        level.StartSalutesFX();
        PreformFinishMoveOfActors();
    }

    private void PreformFinishMoveOfActors()
    {
        var grouped = _crowd.GroupedActors;
        if (grouped.Count == 1)
        {
            _flow.LevelManager!.EndLevel(false);
            return;
        }
        var crowd = _crowd.Crowd;
        if (!crowd.IsAlive()) return;
        crowd!.MakeAllActorsBehaveAsStick();
        var creator = ActorsContoller.AnchorOf(Runtime).AddComponent<PoleCreator>();
        for (int i = 0; i < grouped.Count; i++)
        {
            var pole = grouped[i].SceneObject.GetComponentInChildren<PoleObject>(includeInactive: true);
            if (pole != null) _poleObjects.Add(pole);
        }
        _poleObjects = creator.CreatePoleSegment(_poleObjects);
        for (int i = 0; i < _poleObjects.Count; i++) _poleObjects[i].ConfigureThisPoleSegment(true);
        PoleObject.BlockX(Runtime);
        StartSequence(RotateActorsAnchor());
    }

    private IEnumerator<Wait> RotateActorsAnchor()
    {
        rotatePole = true;
        var anchor = ActorsContoller.AnchorOf(Runtime).Transform;
        Vec3 start = anchor.Position;
        Vec3 goal = start - Vec3.UnitY;
        float elapsed = 0f;
        factTime = 0f;
        rotation = true;
        while (true)
        {
            if (!rotation) yield break;
            if (factTime > 1f)
            {
                rotation = false;
                yield break;
            }
            if (anchor.IsAlive()) anchor.Position = Vec3.Lerp(start, goal, MathUtil.Clamp01(factTime));
            elapsed += Runtime.Clock.FrameDelta;
            factTime = elapsed / rotationTime;
            yield return Wait.NextFrame;
        }
    }

    protected override void OnPhysicsStep()
    {
        var level = _flow.LevelManager;
        if (!rotatePole || !level.IsAlive() || level!.LevelStage != eLevelStage.finish) return;
        var anchor = _crowd.ActorsAnchor;
        if (!anchor.IsAlive()) return;
        var clock = Runtime.Clock;
        rotationAngle = MathUtil.Lerp(rotationAngle, EndRotationAngle, clock.PhysicsStep);
        // Up toward forward: the front of the anchor goes down, its back comes up.
        anchor!.Transform.Rotate(Vec3.UnitX, rotationAngle, Space.Self);
        if (!timerSet)
        {
            timerSet = true;
            timerStart = clock.Time;
        }
        if (clock.Time - timerStart > TimeOut && level.LevelStage != eLevelStage.levelEnd)
        {
            level.EndLevel(false);
            rotatePole = false;
        }
    }

    protected override void OnContactBegin(Contact contact)
    {
        foreach (var c in SceneObject.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;
        var finish = _finish.Finish;
        if (finish.IsAlive()) finish!.FixAllPoles(false);
    }

    /// <summary>Freezes the chain: landed on the end platform (true) or touched the finish line (false).</summary>
    public void FixAllPoles(bool onEnd)
    {
        var anchor = PoleCreator.AnchorOf(Runtime);
        if (onEnd)
        {
            anchor.SceneObject.AddComponent<RigidBody>().IsKinematic = true;
            anchor.SetParent(null, keepWorld: true);
            for (int i = 0; i < _poleObjects.Count; i++)
            {
                _poleObjects[i].SetYBlock();
                _poleObjects[i].FixPole();
            }
        }
        else
        {
            for (int i = 0; i < _poleObjects.Count; i++) _poleObjects[i].FixPole();
            anchor.SetParent(null, keepWorld: true);
            anchor.SceneObject.AddComponent<BoxCollider>().Size = AnchorFinishBoxSize;
        }
    }
}
