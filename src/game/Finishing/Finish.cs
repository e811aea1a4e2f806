using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Platform.Audio;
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

    /// <summary>Thickness (m) of the cradle under the chain, and the gap left between it and the poles.</summary>
    public const float CradleThickness = 0.4f, CradleGap = 0.01f;
    /// <summary>How far back from the chain's front the cradle reaches at most (m).</summary>
    public const float CradleReach = 1000f;

    public bool rotatePole;
    /// <summary>
    /// The crowd's carrying hands at the finish: a kinematic board, solid only to the chain's layer, laid
    /// under the chain and turned with the crowd anchor, so the chain swings up over the line as one pole
    /// pivoting at its front instead of sagging off its front end. Past the top the chain falls off it.
    /// </summary>
    public SceneObject? cradle;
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
        LayCradle();
        StartSequence(RotateActorsAnchor());
        Sounds.Play(Runtime, Sounds.Swing);
    }

    /// <summary>Lays the cradle under the whole chain, turned with the crowd anchor.</summary>
    private void LayCradle()
    {
        if (!cradle.IsAlive() || _poleObjects.Count < 2) return;
        var box = cradle!.GetComponent<BoxCollider>();
        if (box == null)
        {
            Runtime.Log.Error($"Finish '{SceneObject.Path}': its cradle '{cradle.Path}' has no BoxCollider; the chain swings without it.");
            return;
        }
        var front = _poleObjects[^1];
        var rear = _poleObjects[0];
        float frontZ = front.Transform.TransformPoint(new Vec3(0, 0, front.HalfLength)).Z;
        float rearZ = MathF.Max(rear.Transform.TransformPoint(new Vec3(0, 0, -rear.HalfLength)).Z, frontZ - CradleReach);
        float bottom = float.MaxValue;
        for (int i = 0; i < _poleObjects.Count; i++)
        {
            var pole = _poleObjects[i];
            float r = pole.Collider != null ? pole.Collider.Radius : 0f;
            bottom = MathF.Min(bottom, pole.Transform.Position.Y - r);
        }
        float x = front.Transform.Position.X;
        var t = cradle.Transform;
        t.SetParent(null, keepWorld: false);
        t.SetPositionAndRotation(new Vec3(x, bottom - CradleGap - CradleThickness * 0.5f, (frontZ + rearZ) * 0.5f), Quat.Identity);
        t.LocalScale = Vec3.One;
        box.Center = Vec3.Zero;
        box.Size = new Vec3(box.Size.X, CradleThickness, MathF.Max(0.1f, frontZ - rearZ));
        t.SetParent(ActorsContoller.AnchorOf(Runtime).Transform, keepWorld: true);
        cradle.SetActive(true);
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
        // Past the top the chain has thrown its rider and falls over on its own: the hands let go.
        if (cradle.IsAlive() && cradle!.ActiveSelf && _finish.FirstFinishedActor.IsAlive() && _finish.FirstFinishedActor!.FirstActorLaunched)
            cradle.SetActive(false);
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
