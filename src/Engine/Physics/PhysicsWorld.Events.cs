using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>Contact and trigger bookkeeping: begin and end from the difference of consecutive steps.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>One touching or overlapping pair of sides. A side is a body (its solid shapes together) or a trigger collider.</summary>
    private sealed class PairRecord
    {
        public long Key;
        public bool Trigger;
        public int SeenStep;
        public int BeganStep;

        // Side A has the lower group number.
        public ColliderShape ShapeA = null!, ShapeB = null!;
        public Collider ColliderA = null!, ColliderB = null!;
        public int GroupA, GroupB;
        public GameObject ObjectA = null!, ObjectB = null!;
        public GameObject? BodyObjectA, BodyObjectB;
        public Rigidbody? BodyA, BodyB;
        public readonly List<ContactPoint> Points = [];
    }

    private readonly struct RawPair(ColliderShape low, ColliderShape high, Arbiter? arbiter, long key)
    {
        public readonly ColliderShape Low = low;
        public readonly ColliderShape High = high;
        public readonly Arbiter? Arbiter = arbiter;
        public readonly long Key = key;
    }

    /// <summary>Counters of the last step, for profiling: pairs offered by the broad phase, solid pairs, trigger tests.</summary>
    public int debugFilterCalls, debugSolidPairs, debugTriggerTests;

    /// <summary>Pairs in Jitter's broad-phase cache.</summary>
    public int debugPotentialPairs => _world.DynamicTree.HashSetInfo.Count;

    private readonly List<RawPair> _rawContacts = [];
    private readonly List<RawPair> _rawTriggers = [];
    private readonly HashSet<long> _triggerKeysThisStep = [];
    private readonly Dictionary<long, PairRecord> _contacts = [];
    private readonly Dictionary<long, PairRecord> _triggers = [];
    private readonly List<PairRecord> _began = [];
    private readonly List<PairRecord> _ended = [];
    private readonly Stack<PairRecord> _recordPool = new();
    private readonly List<Behaviour> _receivers = [];

    private static readonly Comparison<RawPair> s_rawOrder = static (a, b) =>
    {
        int k = a.Key.CompareTo(b.Key);
        if (k != 0) return k;
        k = a.Low.Collider.seq.CompareTo(b.Low.Collider.seq);
        return k != 0 ? k : a.High.Collider.seq.CompareTo(b.High.Collider.seq);
    };

    private static readonly Comparison<PairRecord> s_recordOrder = static (a, b) =>
    {
        int k = a.Trigger.CompareTo(b.Trigger);
        return k != 0 ? k : a.Key.CompareTo(b.Key);
    };

    /// <summary>The side a shape counts for: its body for a solid shape, itself for a trigger.</summary>
    private static int GroupOf(ColliderShape s) => s.IsTrigger ? s.Collider.seq : s.Collider.owner!.Seq;

    private static long KeyOf(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Drops every pair, without sending exits (the scene has ended).</summary>
    private void ForgetPairs()
    {
        _rawContacts.Clear();
        _rawTriggers.Clear();
        _triggerKeysThisStep.Clear();
        _contacts.Clear();
        _triggers.Clear();
        _began.Clear();
        _ended.Clear();
        _recordPool.Clear();
        _receivers.Clear();
    }

    // ---- Triggers: tested inside Jitter's broad phase -------------------------------------------

    /// <summary>
    /// Called by Jitter for every pair of shapes whose boxes overlap. Pairs with a trigger are tested here and
    /// never reach the contact solver. Reads only; the world is changed after the step.
    /// </summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        debugFilterCalls++;
        if (!a.IsTrigger && !b.IsTrigger) return SolidPair(a, b);
        // Two colliders that never move cannot start or stop overlapping.
        if (!a.Moving && !b.Moving) return false;
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba is null || bb is null) return false;
        // Sleeping or still static pairs keep their state (see UpdateTriggerPairs).
        if (!ba.IsActive && !bb.IsActive && !a.Collider.owner!.MovedThisStep && !b.Collider.owner!.MovedThisStep) return false;
        int ga = GroupOf(a), gb = GroupOf(b);
        if (ga == gb) return false;
        long key = KeyOf(ga, gb);
        // The parts of a compound count as one side: once any of them overlaps, the rest need no test.
        if (_triggerKeysThisStep.Contains(key)) return false;
        ref var da = ref ba.Data;
        ref var db = ref bb.Data;
        debugTriggerTests++;
        if (ShapeTests.TryOverlap(a, b, da, db, out var overlap) ? overlap
            : NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position))
        {
            _triggerKeysThisStep.Add(key);
            _rawTriggers.Add(ga < gb ? new RawPair(a, b, null, key) : new RawPair(b, a, null, key));
        }
        return false;
    }

    /// <summary>
    /// Two solid shapes: with a sphere on one side the contact is computed here and registered with Jitter as its
    /// own narrow phase would (same pair order, same conventions); other pairs go on to Jitter's general test.
    /// </summary>
    private bool SolidPair(ColliderShape a, ColliderShape b)
    {
        debugSolidPairs++;
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba is null || bb is null) return false;
        ref var da = ref ba.Data;
        ref var db = ref bb.Data;
        // As Jitter's narrow phase: nothing to do unless one side is awake and one side is dynamic.
        if (!da.IsActive && !db.IsActive || da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) return false;
        if (!ShapeTests.TryContact(a, b, da, db, out var touching, out var pointA, out var pointB, out var normal)) return true;
        if (touching) _world.RegisterContact(a.ShapeId, b.ShapeId, ba, bb, pointA, pointB, normal);
        return false;
    }

    private void UpdateTriggerPairs()
    {
        _rawTriggers.Sort(s_rawOrder);
        foreach (var raw in _rawTriggers)
        {
            if (!_triggers.TryGetValue(raw.Key, out var rec))
            {
                rec = NewRecord(raw, trigger: true);
                _triggers.Add(raw.Key, rec);
                _began.Add(rec);
            }
            rec.SeenStep = _stepIndex;
        }
        foreach (var rec in _triggers.Values)
        {
            if (rec.SeenStep == _stepIndex) continue;
            if (StillOverlapping(rec)) { rec.SeenStep = _stepIndex; continue; }
            _ended.Add(rec);
        }
        foreach (var rec in _ended)
            if (rec.Trigger) _triggers.Remove(rec.Key);
    }

    /// <summary>
    /// A pair the filter did not report overlaps as before when nothing about it changed: both sides are still
    /// in place as the same sides, and neither is awake or moved (Jitter drops such pairs from its pair cache).
    /// </summary>
    private static bool StillOverlapping(PairRecord rec) =>
        SideUnchanged(rec.ShapeA, rec.GroupA) && SideUnchanged(rec.ShapeB, rec.GroupB);

    private static bool SideUnchanged(ColliderShape s, int group)
    {
        var c = s.Collider;
        if (!c.registered || c.owner is not { Alive: true } owner || c.shape != s || s.RigidBody is null) return false;
        if (GroupOf(s) != group) return false;
        return !owner.MovedThisStep && !s.RigidBody.IsActive;
    }

    // ---- Contacts: read from Jitter's arbiters after the step -----------------------------------

    private void GatherContacts()
    {
        _rawContacts.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var e = _bodies[i];
            foreach (var arbiter in e.Body.Contacts)
            {
                var key = arbiter.Handle.Data.Key;
                if (!_shapesById.TryGetValue(key.Key1, out var s1) || !_shapesById.TryGetValue(key.Key2, out var s2)) continue;
                if (s1.IsTrigger || s2.IsTrigger) continue;
                var e1 = s1.Collider.owner;
                var e2 = s2.Collider.owner;
                if (e1 is null || e2 is null || e1 == e2) continue;
                // Each arbiter is listed by both of its bodies; take it once, from the first moving one.
                if (e != (e1.IsStatic ? e2 : e1)) continue;
                if (arbiter.Handle.Data.UsageMask == 0) continue;
                int g1 = e1.Seq, g2 = e2.Seq;
                _rawContacts.Add(g1 < g2 ? new RawPair(s1, s2, arbiter, KeyOf(g1, g2)) : new RawPair(s2, s1, arbiter, KeyOf(g1, g2)));
            }
        }
        _rawContacts.Sort(s_rawOrder);
        foreach (var raw in _rawContacts)
        {
            if (!_contacts.TryGetValue(raw.Key, out var rec))
            {
                rec = NewRecord(raw, trigger: false);
                _contacts.Add(raw.Key, rec);
                _began.Add(rec);
            }
            rec.SeenStep = _stepIndex;
            if (rec.BeganStep == _stepIndex) AddPoints(rec, raw);
        }
        foreach (var rec in _contacts.Values)
            if (rec.SeenStep != _stepIndex) _ended.Add(rec);
        foreach (var rec in _ended)
            _contacts.Remove(rec.Key);
    }

    private PairRecord NewRecord(in RawPair raw, bool trigger)
    {
        var rec = _recordPool.Count > 0 ? _recordPool.Pop() : new PairRecord();
        rec.Key = raw.Key;
        rec.Trigger = trigger;
        rec.BeganStep = _stepIndex;
        rec.ShapeA = raw.Low;
        rec.ShapeB = raw.High;
        rec.GroupA = GroupOf(raw.Low);
        rec.GroupB = GroupOf(raw.High);
        FillSide(raw.Low, out rec.ColliderA, out rec.ObjectA, out rec.BodyObjectA, out rec.BodyA);
        FillSide(raw.High, out rec.ColliderB, out rec.ObjectB, out rec.BodyObjectB, out rec.BodyB);
        rec.Points.Clear();
        return rec;
    }

    private static void FillSide(ColliderShape s, out Collider collider, out GameObject obj, out GameObject? bodyObj, out Rigidbody? body)
    {
        collider = s.Collider;
        obj = collider.gameObject;
        body = collider.owner?.Rigidbody;
        bodyObj = body is not null && body.gameObject != obj ? body.gameObject : null;
    }

    private static void AddPoints(PairRecord rec, in RawPair raw)
    {
        var arbiter = raw.Arbiter!;
        ref var cd = ref arbiter.Handle.Data;
        // Jitter's normal points from its first body to its second; ours points from the other side to side A.
        bool lowIsFirst = raw.Low.RigidBody == arbiter.Body1;
        var p1 = arbiter.Body1.Position;
        var p2 = arbiter.Body2.Position;
        for (int i = 0; i < 4; i++)
        {
            uint bits = (1u << i) | (1u << (i + 4));
            if ((cd.UsageMask & bits) == 0) continue;
            ref var c = ref Slot(ref cd, i);
            JVector a = p1 + c.RelativePosition1;
            JVector b = p2 + c.RelativePosition2;
            JVector n = c.Normal;
            float separation = JVector.Dot(b - a, n);
            Vector3 point = (a + b) * 0.5f;
            Vector3 normal = lowIsFirst ? -n : n;
            rec.Points.Add(new ContactPoint(point, normal, separation, rec.ColliderA, rec.ColliderB));
        }
    }

    private static ref ContactData.Contact Slot(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    // ---- Dispatch --------------------------------------------------------------------------------

    private void Dispatch()
    {
        if (_began.Count == 0 && _ended.Count == 0) return;
        _ended.Sort(s_recordOrder);
        _began.Sort(s_recordOrder);
        // Handlers may create, destroy or switch colliders; such changes only mark state for the next step.
        foreach (var rec in _ended)
        {
            if (rec.Trigger) SendTrigger(rec, enter: false);
            else SendCollision(rec, enter: false);
        }
        foreach (var rec in _began)
        {
            if (rec.Trigger) SendTrigger(rec, enter: true);
            else SendCollision(rec, enter: true);
        }
        foreach (var rec in _ended) Recycle(rec);
        _ended.Clear();
        _began.Clear();
    }

    private void Recycle(PairRecord rec)
    {
        rec.ShapeA = rec.ShapeB = null!;
        rec.ColliderA = rec.ColliderB = null!;
        rec.ObjectA = rec.ObjectB = null!;
        rec.BodyObjectA = rec.BodyObjectB = null;
        rec.BodyA = rec.BodyB = null;
        rec.Points.Clear();
        _recordPool.Push(rec);
    }

    private void SendTrigger(PairRecord rec, bool enter)
    {
        if (enter)
        {
            Send(rec.ObjectA, rec.BodyObjectA, static (b, other) => b.OnTriggerEnter(other), rec.ColliderB);
            Send(rec.ObjectB, rec.BodyObjectB, static (b, other) => b.OnTriggerEnter(other), rec.ColliderA);
        }
        else
        {
            Send(rec.ObjectA, rec.BodyObjectA, static (b, other) => b.OnTriggerExit(other), rec.ColliderB);
            Send(rec.ObjectB, rec.BodyObjectB, static (b, other) => b.OnTriggerExit(other), rec.ColliderA);
        }
    }

    private void SendCollision(PairRecord rec, bool enter)
    {
        bool wantA = HasReceiver(rec.ObjectA) || HasReceiver(rec.BodyObjectA);
        bool wantB = HasReceiver(rec.ObjectB) || HasReceiver(rec.BodyObjectB);
        if (!wantA && !wantB) return;
        var va = VelocityOf(rec.BodyA);
        var vb = VelocityOf(rec.BodyB);
        int n = enter ? rec.Points.Count : 0;
        var pointsA = RentPoints(n);
        var pointsB = RentPoints(n);
        for (int i = 0; i < n; i++)
        {
            var p = rec.Points[i];
            pointsA[i] = p;
            pointsB[i] = new ContactPoint(p.point, -p.normal, p.separation, rec.ColliderB, rec.ColliderA);
        }
        var ca = RentCollision();
        var cb = RentCollision();
        ca.Set(rec.ColliderB, rec.ColliderA, pointsA, vb - va, rec.BodyB);
        cb.Set(rec.ColliderA, rec.ColliderB, pointsB, va - vb, rec.BodyA);
        if (wantA)
        {
            if (enter) Send(rec.ObjectA, rec.BodyObjectA, static (b, c) => b.OnCollisionEnter(c), ca);
            else Send(rec.ObjectA, rec.BodyObjectA, static (b, c) => b.OnCollisionExit(c), ca);
        }
        if (wantB)
        {
            if (enter) Send(rec.ObjectB, rec.BodyObjectB, static (b, c) => b.OnCollisionEnter(c), cb);
            else Send(rec.ObjectB, rec.BodyObjectB, static (b, c) => b.OnCollisionExit(c), cb);
        }
        if (reuseCollisionCallbacks)
        {
            ReturnCollision(ca);
            ReturnCollision(cb);
        }
    }

    /// <summary>
    /// Whether the <see cref="Collision"/> objects handed to OnCollisionEnter and OnCollisionExit are reused
    /// (no garbage per contact). Turn off to keep them beyond the callback.
    /// </summary>
    public bool reuseCollisionCallbacks = true;

    private readonly Stack<Collision> _collisionPool = new();
    private readonly Stack<ContactPoint[]>[] _pointPools = CreatePointPools();

    private const int PooledPointCounts = 17;

    private static Stack<ContactPoint[]>[] CreatePointPools()
    {
        var pools = new Stack<ContactPoint[]>[PooledPointCounts];
        for (int i = 0; i < pools.Length; i++) pools[i] = new Stack<ContactPoint[]>();
        return pools;
    }

    private Collision RentCollision() =>
        reuseCollisionCallbacks && _collisionPool.Count > 0 ? _collisionPool.Pop() : new Collision();

    private ContactPoint[] RentPoints(int n)
    {
        if (n == 0) return [];
        if (reuseCollisionCallbacks && n < PooledPointCounts && _pointPools[n].Count > 0) return _pointPools[n].Pop();
        return new ContactPoint[n];
    }

    private void ReturnCollision(Collision c)
    {
        var points = c.contacts;
        if (points.Length > 0 && points.Length < PooledPointCounts)
        {
            Array.Clear(points);
            _pointPools[points.Length].Push(points);
        }
        c.Clear();
        _collisionPool.Push(c);
    }

    private static Vector3 VelocityOf(Rigidbody? rb) => rb is not null && rb.entry is not null ? rb.velocity : Vector3.Zero;

    private static bool HasReceiver(GameObject? go)
    {
        if (go is null || GoingAway(go)) return false;
        foreach (var c in go.Components)
            if (c is Behaviour) return true;
        return false;
    }

    /// <summary>Destroyed, or marked for destruction with an ancestor: such objects receive no callbacks.</summary>
    private static bool GoingAway(GameObject go)
    {
        if (go.IsDestroyed) return true;
        for (var t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.IsPendingDestroy || t.gameObject.IsDestroyed) return true;
        return false;
    }

    private void Send<TArg>(GameObject objectSide, GameObject? bodySide, Action<Behaviour, TArg> call, TArg arg)
    {
        SendTo(objectSide, call, arg);
        if (bodySide is not null) SendTo(bodySide, call, arg);
    }

    private void SendTo<TArg>(GameObject go, Action<Behaviour, TArg> call, TArg arg)
    {
        if (GoingAway(go)) return;
        int start = _receivers.Count;
        foreach (var c in go.Components)
            if (c is Behaviour b) _receivers.Add(b);
        for (int i = start; i < _receivers.Count; i++)
        {
            var b = _receivers[i];
            // A handler before this one may have destroyed or disabled it, or its object.
            if (b.IsDestroyed || !b.isActiveAndEnabled || GoingAway(go)) continue;
            Scene.SafeCall(b, call, arg);
        }
        _receivers.RemoveRange(start, _receivers.Count - start);
    }
}
