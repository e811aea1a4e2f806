using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Polechain.Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Polechain.Platform.Physics;

// The broad-phase pair filter (layers, joints, triggers) and the trigger and contact events: pairs are
// gathered after the solver, then dispatched once every pair is known.
public sealed partial class PhysicsWorld
{
    private sealed class PairFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => w.FilterPair(proxyA, proxyB);
    }

    private bool FilterPair(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        var a = ColliderShapes.InfoOf(pa);
        var b = ColliderShapes.InfoOf(pb);
        if (a == null || b == null) return true;
        if (!PairAllowed(a, b)) return false;
        if (a.Trigger || b.Trigger)
        {
            // Jitter never responds to triggers; their overlaps are tested after the step.
            AddTriggerCandidate(a, b);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Called from Jitter's worker threads when the step runs on several: each call takes its own slot,
    /// and the slots are put in pair order after the step, so the order of the calls does not matter.
    /// </summary>
    private void AddTriggerCandidate(PairInfo a, PairInfo b)
    {
        if (a.PairId > b.PairId) (a, b) = (b, a);
        int i = Interlocked.Increment(ref _candidateCount) - 1;
        var slots = _candidates;
        if (i < slots.Length)
        {
            slots[i] = new Candidate(a.Collider, b.Collider);
            return;
        }
        lock (_candidateOverflow) _candidateOverflow.Add(new Candidate(a.Collider, b.Collider));
    }

    /// <summary>Puts this step's trigger candidates in pair order, each pair once; returns how many.</summary>
    private int SortCandidates()
    {
        int n = Math.Min(_candidateCount, _candidates.Length);
        if (_candidateOverflow.Count > 0)
        {
            // Grown once for good: the next steps of this size fit.
            int total = n + _candidateOverflow.Count;
            Array.Resize(ref _candidates, Math.Max(total, 2 * _candidates.Length));
            Array.Resize(ref _candidateKeys, _candidates.Length);
            _candidateOverflow.CopyTo(_candidates, n);
            _candidateOverflow.Clear();
            n = total;
        }
        _candidateCount = 0;
        for (int i = 0; i < n; i++) _candidateKeys[i] = Key(_candidates[i].A.PairId, _candidates[i].B.PairId);
        Array.Sort(_candidateKeys, _candidates, 0, n);
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            if (kept > 0 && _candidateKeys[i] == _candidateKeys[kept - 1]) continue;
            _candidateKeys[kept] = _candidateKeys[i];
            _candidates[kept++] = _candidates[i];
        }
        Array.Clear(_candidates, kept, n - kept);
        return kept;
    }

    private readonly record struct Candidate(Collider A, Collider B);

    /// <summary>
    /// The tree's own pair test: layers that never meet never become a pair to look at, so a packed crowd
    /// costs the broad phase its real pairs only. The tree keeps its pairs until a shape moves, so a shape whose
    /// layer changes is put back into the tree, and all are when the matrix changes.
    /// </summary>
    private bool LayersMeet(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        var a = ColliderShapes.InfoOf(pa);
        var b = ColliderShapes.InfoOf(pb);
        return a == null || b == null || (_matrix[a.Layer] & (1u << b.Layer)) != 0;
    }

    private bool PairAllowed(PairInfo a, PairInfo b)
    {
        // The layers first: they turn most pairs away.
        if ((_matrix[a.Layer] & (1u << b.Layer)) == 0) return false;
        if (a.Host == b.Host) return false;
        if (a.BodyId == 0 && b.BodyId == 0) return false;     // a pair needs a body that is not static
        if (!a.Detects || !b.Detects) return false;
        if (a.JointFiltered && b.JointFiltered && _noCollide.Contains(Key(a.BodyId, b.BodyId))) return false;
        return true;
    }


    private struct Pair
    {
        public Collider A, B;
        public int IdA, IdB;
        public ulong Key;
    }

    private enum PhysEventKind
    {
        TriggerEnter,
        ContactBegin,
        ContactStay,
    }

    private struct PhysEvent
    {
        public PhysEventKind Kind;
        public Collider A, B;
        public int IdA, IdB;
        public int PointStart, PointCount;
        public bool NormalsFromA;
    }

    private static bool Valid(Collider c, int id) => c.PairId == id && c.Shape != null && !Leaving(c);

    /// <summary>Destroyed or about to be (destruction waits for the frame's end, which may be several steps away).</summary>
    private static bool Leaving(Collider c)
    {
        if (c.DestroyRequested || c.Stage == ComponentStage.Destroyed) return true;
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.SceneObject.DestroyRequested) return true;
        return false;
    }

    private HookMask ListenMask(Collider c)
    {
        // Kept until a component of its scene starts or stops, or the collider moves to another body.
        long stamp = c.SceneObject.Runtime.Scene.RunningChanges;
        if (c.ListenStamp == stamp) return c.ListenMask;
        c.ListenStamp = stamp;
        var m = ObjectMask(c.SceneObject);
        if (c.Owner != null && c.Owner.SceneObject != c.SceneObject) m |= ObjectMask(c.Owner.SceneObject);
        c.ListenMask = m;
        return m;
    }

    private static HookMask ObjectMask(SceneObject o)
    {
        var m = HookMask.None;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRunning) m |= c.Hooks;
        }
        return m & (HookMask.Contacts | HookMask.Trigger);
    }

    private static bool Inactive(JBody b) => b.MotionType == MotionType.Static || !b.IsActive;

    private void CollectTriggers()
    {
        _events.Clear();
        _pointCount = 0;
        _triggerNow.Clear();
        _triggerNowSet.Clear();
        int n = SortCandidates();
        for (int i = 0; i < n; i++)
        {
            var (a, b) = _candidates[i];
            _candidates[i] = default;
            if (a.Shape == null || b.Shape == null) continue;
            if (!Overlaps(a, b)) continue;
            AddTriggerPair(a, b, _candidateKeys[i]);
        }
        // Jitter skips pairs whose bodies are both asleep; such a pair still overlaps.
        for (int i = 0; i < _triggerPrev.Count; i++)
        {
            var p = _triggerPrev[i];
            if (_triggerNowSet.Contains(p.Key) || !Valid(p.A, p.IdA) || !Valid(p.B, p.IdB)) continue;
            if (!(p.A.SimTrigger || p.B.SimTrigger) || !PairAllowed(p.A.Pair!, p.B.Pair!)) continue;
            if (!Inactive(p.A.Host!) || !Inactive(p.B.Host!)) continue;
            AddTriggerPair(p.A, p.B, p.Key);
        }
        (_triggerPrev, _triggerNow) = (_triggerNow, _triggerPrev);
        (_triggerPrevSet, _triggerNowSet) = (_triggerNowSet, _triggerPrevSet);
    }

    private void AddTriggerPair(Collider a, Collider b, ulong key)
    {
        _triggerNowSet.Add(key);
        _triggerNow.Add(new Pair { A = a, B = b, IdA = a.PairId, IdB = b.PairId, Key = key });
        if (_triggerPrevSet.Contains(key)) return;
        if (((ListenMask(a) | ListenMask(b)) & HookMask.Trigger) == 0) return;
        _events.Add(new PhysEvent { Kind = PhysEventKind.TriggerEnter, A = a, B = b, IdA = a.PairId, IdB = b.PairId });
    }

    private static bool Overlaps(Collider a, Collider b)
    {
        var sa = a.Shape!;
        var sb = b.Shape!;
        var ha = a.Host!;
        var hb = b.Host!;
        JVector pa = ha.Position, pb = hb.Position;
        JQuaternion oa = ha.Orientation, ob = hb.Orientation;
        sa.CalculateBoundingBox(oa, pa, out var ba);
        sb.CalculateBoundingBox(ob, pb, out var bb);
        if (JBoundingBox.Disjoint(ba, bb)) return false;
        // Two boxes in world axes: the boxes' overlap is the answer.
        if (sa is ColliderBoxShape && sb is ColliderBoxShape && Unturned(oa) && Unturned(ob)) return true;
        return NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb);
    }

    private static bool Unturned(in JQuaternion q) => MathF.Abs(q.W) > 1f - 1e-6f;

    private int CollectContacts()
    {
        _contactNow.Clear();
        int firstContact = _events.Count;
        int count = 0;
        var raw = _world.RawData;
        foreach (ref var cd in raw.Contacts)
        {
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (!_byShape.TryGetValue(cd.Key.Key1, out var a) || !_byShape.TryGetValue(cd.Key.Key2, out var b)) continue;
            count++;
            // Only pairs someone listens to are remembered: a listener that comes later sees its contact begin.
            var listen = (ListenMask(a) | ListenMask(b)) & HookMask.Contacts;
            if (listen == 0) continue;
            ulong key = Key(a.PairId, b.PairId);
            _contactNow.Add(key);
            var kind = _contactPrev.Contains(key) ? PhysEventKind.ContactStay : PhysEventKind.ContactBegin;
            // A crowd standing on its track makes a contact a figure every step; most listen for the begin only.
            if ((listen & (kind == PhysEventKind.ContactStay ? HookMask.ContactStay : HookMask.ContactBegin)) == 0) continue;
            int start = _pointCount;
            JVector p1 = cd.Body1.Data.Position, p2 = cd.Body2.Data.Position;
            if ((cd.UsageMask & ContactData.MaskContact0) != 0) AddPoint(cd.Contact0, p1, p2);
            if ((cd.UsageMask & ContactData.MaskContact1) != 0) AddPoint(cd.Contact1, p1, p2);
            if ((cd.UsageMask & ContactData.MaskContact2) != 0) AddPoint(cd.Contact2, p1, p2);
            if ((cd.UsageMask & ContactData.MaskContact3) != 0) AddPoint(cd.Contact3, p1, p2);
            // The side that came first is told first, whichever shape Jitter put first; the points'
            // normals run from Jitter's first shape to its second.
            bool firstIsA = a.PairId < b.PairId;
            _eventKeys.Add(key);
            _events.Add(new PhysEvent
            {
                Kind = kind,
                A = firstIsA ? a : b, B = firstIsA ? b : a, IdA = firstIsA ? a.PairId : b.PairId, IdB = firstIsA ? b.PairId : a.PairId,
                PointStart = start, PointCount = _pointCount - start, NormalsFromA = firstIsA,
            });
        }
        // Jitter's order of contacts differs when its step runs on several threads: ours does not.
        var contactEvents = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events)[firstContact..];
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_eventKeys).Sort(contactEvents);
        _eventKeys.Clear();
        (_contactPrev, _contactNow) = (_contactNow, _contactPrev);
        return count;
    }

    private void AddPoint(in ContactData.Contact c, JVector body1, JVector body2)
    {
        if (_pointCount == _points.Length) Array.Resize(ref _points, _points.Length * 2);
        Vec3 w1 = body1 + c.RelativePosition1;
        Vec3 w2 = body2 + c.RelativePosition2;
        Vec3 n = c.Normal;                     // from the first shape toward the second
        _points[_pointCount++] = new ContactPoint((w1 + w2) * 0.5f, n, Vec3.Dot(w2 - w1, n));
    }

    private void Dispatch()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (!Valid(e.A, e.IdA) || !Valid(e.B, e.IdB)) continue;
            if (e.Kind == PhysEventKind.TriggerEnter)
            {
                SendTrigger(e.A, e.B);
                if (Valid(e.A, e.IdA) && Valid(e.B, e.IdB)) SendTrigger(e.B, e.A);
            }
            else
            {
                var points = new ReadOnlySpan<ContactPoint>(_points, e.PointStart, e.PointCount);
                bool begin = e.Kind == PhysEventKind.ContactBegin;
                SendContact(e.A, e.B, points, flip: e.NormalsFromA, begin);
                if (Valid(e.A, e.IdA) && Valid(e.B, e.IdB)) SendContact(e.B, e.A, points, flip: !e.NormalsFromA, begin);
            }
        }
        _events.Clear();
    }

    private void SendTrigger(Collider self, Collider other)
    {
        SendTrigger(self.SceneObject, other);
        var owner = self.Owner;
        if (owner != null && owner.SceneObject != self.SceneObject) SendTrigger(owner.SceneObject, other);
    }

    private void SendTrigger(SceneObject target, Collider other)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Hooks & HookMask.Trigger) == 0 || !c.IsRunning || c.Stage == ComponentStage.Destroyed || c.DestroyRequested) continue;
            try { c.RunTriggerEnter(other); }
            catch (Exception ex) when (_runtime != null) { _runtime.ReportException(ex, c, Component.HookName.TriggerEnter); }
        }
    }

    private void SendContact(Collider self, Collider other, ReadOnlySpan<ContactPoint> points, bool flip, bool begin)
    {
        SendContact(self.SceneObject, self, other, points, flip, begin);
        var owner = self.Owner;
        if (owner != null && owner.SceneObject != self.SceneObject) SendContact(owner.SceneObject, self, other, points, flip, begin);
    }

    private void SendContact(SceneObject target, Collider self, Collider other, ReadOnlySpan<ContactPoint> points, bool flip, bool begin)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Hooks & (begin ? HookMask.ContactBegin : HookMask.ContactStay)) == 0 || !c.IsRunning || c.Stage == ComponentStage.Destroyed || c.DestroyRequested) continue;
            _contact.Set(self, other, points, flip);
            try
            {
                if (begin) c.RunContactBegin(_contact);
                else c.RunContactStay(_contact);
            }
            catch (Exception ex) when (_runtime != null)
            {
                _runtime.ReportException(ex, c, begin ? Component.HookName.ContactBegin : Component.HookName.ContactStay);
            }
        }
    }
}
