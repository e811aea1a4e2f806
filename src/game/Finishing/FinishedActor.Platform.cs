using Polechain.Platform.Rendering;

namespace Polechain.Game.Finishing;

// After the win: the first figure turns to the camera, the others run to their places on the end platform.
public sealed partial class FinishedActor
{
    private void TurnTowardCamera(float f)
    {
        var cam = _finish.FinishCamera;
        if (!cam.IsAlive()) return;
        var t = Transform;
        var point = cam!.Transform.Position - new Vec3(0, WinLookDrop, 0);
        lookOnPointRotation = Rotations.LookRotation(point - t.Position, Vec3.UnitY);
        t.Rotation = Rotations.Nlerp(t.Rotation, lookOnPointRotation, 2f * f);
    }

    /// <summary>
    /// The first figure stands on the platform from its win on; a moment later the platform phase
    /// starts: the camera is told, and the other figures set off.
    /// </summary>
    private void AfterWin()
    {
        if (!_winSeen)
        {
            _winSeen = true;
            _winTime = Runtime.Clock.Time;
            if (_finishReached) AddToEndActorsList();
        }
        if (!_placesStarted && Runtime.Clock.Time - _winTime >= TakePlacesDelay)
        {
            _placesStarted = true;
            StartTakingPlacesOnEnd(Runtime);
        }
    }

    /// <summary>Raises <see cref="onWinEnd"/> and sends every other finished figure to the end platform.</summary>
    internal static void StartTakingPlacesOnEnd() => StartTakingPlacesOnEnd(GameRuntime.Current);

    private static void StartTakingPlacesOnEnd(GameRuntime runtime)
    {
        var finish = FinishState.Of(runtime);
        finish.OnWinEnd?.Invoke();
        var finished = finish.FinishedActors;
        for (int i = 0; i < finished.Count; i++)
        {
            var a = finished[i];
            if (a.isFirst || a._phase is FinishPhase.OnPlace or FinishPhase.RunningToPlace) continue;
            if (a._target.IsAlive()) a.StartRunning();                 // a place is already taken
            else if (a._finishReached) a.StopRunning(onPlatform: true); // on the platform, with no place left
            else
            {
                a.MoveToEndPlatform();
                a.StartRunning();
            }
        }
    }

    /// <summary>Runs toward the place taken on the platform, else straight ahead until the platform gives one.</summary>
    private void UpdatePlatformPhase(float f)
    {
        if (_phase == FinishPhase.OnPlace)
        {
            TurnTowardCamera(f);
            return;
        }
        if (_phase != FinishPhase.RunningToPlace) return;
        var t = Transform;
        Vec3 goal = _target.IsAlive() ? _target!.Position : _targetPoint;
        Vec3 pos = t.Position;
        Vec3 to = goal - pos;
        float dist = to.Length();
        float step = RunToPlaceSpeed * f;
        if (dist <= step)
        {
            t.Position = goal;
            StopRunning(_target.IsAlive());
            return;
        }
        t.Position = pos + to * (step / dist);
        var flat = new Vec3(to.X, 0, to.Z);
        if (flat.LengthSquared() > 1e-6f) t.Rotation = Rotations.LookRotation(flat, Vec3.UnitY);
        if (_renderer != null)
        {
            _runPhase += f / FigurePoses.DefaultLength(FigureClip.Run);
            _renderer.state = "Run";
            _renderer.normalizedTime = _runPhase;
        }
    }

    private void StartRunning()
    {
        _beforeRun = _phase;
        _phase = FinishPhase.RunningToPlace;
    }

    private void StopRunning(bool onPlatform)
    {
        if (_phase == FinishPhase.RunningToPlace) _phase = _beforeRun;
        if (_renderer != null) _renderer.state = null;
        if (!onPlatform) return;
        _phase = FinishPhase.OnPlace;
        AddToEndActorsList();
    }

    /// <summary>Picks a win animation variant: 1, 2 or 4 past mid-clip, any of 1 to 4 while falling.</summary>
    public void PickRandomWinAnimation()
    {
        var a = _animator;
        if (a == null) return;
        var state = a.CurrentState(0);
        if (state.NormalizedTime > 0.5f && !a.IsInTransition(0))
        {
            int w;
            do w = Runtime.Random.Range(1, 5);
            while (w == 3);
            a.SetInteger(FigureAnimator.Win, w);
        }
        else if (state.IsName(FigureAnimator.FallingState))
        {
            a.SetInteger(FigureAnimator.Win, Runtime.Random.Range(1, 5));
        }
    }

    /// <summary>Reserves a free place on the end platform, drawn uniformly among the free ones.</summary>
    public void GoToPlaceOnEndPlatform()
    {
        var points = _finish.Points;
        bool anyFree = false;
        for (int i = 0; i < points.Count; i++)
            if (points[i].free) { anyFree = true; break; }
        if (!anyFree)
        {
            // Drawing for a place that does not exist would never end: the figure stays where it is.
            Runtime.Log.Error($"No free place on the end platform for '{SceneObject.Path}' (the level has {points.Count} places): it stays where it is.");
            _target = null;
            if (_phase == FinishPhase.RunningToPlace) StopRunning(onPlatform: true);
            return;
        }
        int k;
        do k = Runtime.Random.Range(0, points.Count);
        while (!points[k].free);
        var place = points[k];
        place.free = false;
        _target = place.Transform;
    }

    public void SetTargetPointToFollow(Transform target) => _target = target;

    private void SetTargetPointToFollow(Vec3 target) => _targetPoint = target;

    private void MoveToEndPlatform()
    {
        var t = Transform;
        SetTargetPointToFollow(t.Position + MoveToEndPlatformDistance * t.Forward);
    }

    private void AddToEndActorsList()
    {
        var onPlatform = _finish.ActorsOnEndPlatform;
        if (!onPlatform.Contains(this)) onPlatform.Add(this);
    }
}
