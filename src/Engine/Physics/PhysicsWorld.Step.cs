using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>The physics step: syncing bodies and colliders with their objects, Jitter's step and the write-back.</summary>
public sealed partial class PhysicsWorld
{
    private readonly double[] _timings = new double[5];

    /// <summary>Milliseconds spent in the last step: syncing, Jitter's step, write-back, pair bookkeeping, callbacks.</summary>
    public ReadOnlySpan<double> debugTimings => _timings;

    /// <summary>Jitter's own breakdown of its last step, in milliseconds (see Jitter2.World.Timings).</summary>
    public ReadOnlySpan<double> jitterTimings => _world.DebugTimings;

    protected internal override void FixedStep(float dt)
    {
        ThrowIfEnded();
        _stepIndex++;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        SyncBodies(dt);
        SyncColliders();
        UpdateMass();
        _rawTriggers.Clear();
        _triggerKeysThisStep.Clear();
        debugFilterCalls = debugSolidPairs = debugTriggerTests = 0;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        _world.Step(dt, multiThread: false);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        WriteBack();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        GatherContacts();
        UpdateTriggerPairs();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        Dispatch();
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        double ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        _timings[0] = (t1 - t0) * ms;
        _timings[1] = (t2 - t1) * ms;
        _timings[2] = (t3 - t2) * ms;
        _timings[3] = (t4 - t3) * ms;
        _timings[4] = (t5 - t4) * ms;
    }

    private void SyncBodies(float dt)
    {
        foreach (var e in _movedStatics) e.MovedThisStep = false;
        _movedStatics.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var e = _bodies[i];
            var rb = e.Rigidbody!;
            var b = e.Body;
            var t = e.Transform;
            e.MovedThisStep = false;
            if (t.WorldVersion != e.SyncedVersion)
            {
                JVector p = t.position;
                JQuaternion q = t.rotation;
                if (!Near(b.Position, p) || !Near(b.Orientation, q))
                {
                    // Set by game code since the last step: the transform wins.
                    if (b.MotionType == MotionType.Dynamic) SetPose(b, p, q);
                    else MoveNonDynamic(e, p, q);
                    e.MovedThisStep = true;
                }
                e.SyncedVersion = t.WorldVersion;
            }
            if (b.MotionType == MotionType.Dynamic)
            {
                if (rb.accumulatedForce != Vector3.Zero || rb.accumulatedAcceleration != Vector3.Zero)
                {
                    b.Velocity += (JVector)((rb.accumulatedForce / rb.mass + rb.accumulatedAcceleration) * dt);
                    rb.accumulatedForce = Vector3.Zero;
                    rb.accumulatedAcceleration = Vector3.Zero;
                }
            }
            else
            {
                rb.accumulatedForce = Vector3.Zero;
                rb.accumulatedAcceleration = Vector3.Zero;
                if (rb.moveTarget is { } target)
                {
                    b.Velocity = (JVector)((target - (Vector3)b.Position) / dt);
                    e.KinematicMove = true;
                    rb.moveTarget = null;
                }
                if (e.KinematicMove) e.MovedThisStep = true;
            }
        }
    }

    /// <summary>
    /// Brings every collider's Jitter shape in line with its object: colliders on their way out leave the world,
    /// colliders that changed body rejoin, and the rest follow their transform, trigger switch and size.
    /// </summary>
    private void SyncColliders()
    {
        if (_colliderHoles > 0) CompactColliders();
        var list = _colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i]!;
            if (IsUntouchedStatic(c)) continue; // the common case
            SyncCollider(c);
        }
    }

    private static bool IsUntouchedStatic(Collider c) =>
        !c.shapeDirty && c.owner is { IsStatic: true } && c.transform.WorldVersion == c.syncedVersion
        && !c.gameObject.IsPendingDestroy;

    private void SyncCollider(Collider c)
    {
        var owner = c.owner;
        if (!MeasureUnlessLeaving(c, out var body, out var g))
        {
            // Out of the world until the destruction completes; partners get their exits next step.
            if (owner is not null) Detach(c);
            return;
        }
        var target = body?.entry ?? (owner is { IsStatic: true } ? owner : null);
        if (owner is not null && owner != target)
        {
            Detach(c);
            owner = null;
        }
        if (owner is null) Join(c, target, g);
        else FollowObject(c, owner, g);
        c.shapeDirty = false;
    }

    /// <summary>
    /// The collider's shape in the frame of the body it belongs to (null for a static collider); false when the
    /// collider's object or that body's object is being destroyed.
    /// </summary>
    private static bool MeasureUnlessLeaving(Collider c, out Rigidbody? body, out ShapeGeometry g)
    {
        g = default;
        body = null;
        if (c.gameObject.IsPendingDestroy) return false;
        body = ColliderGeometry.MeasureInBody(c, out g);
        return body is null || !body.gameObject.IsPendingDestroy;
    }

    /// <summary>Adds a collider outside the world to its body, or to a new static body of its own.</summary>
    private void Join(Collider c, BodyEntry? target, in ShapeGeometry g)
    {
        target ??= CreateStaticEntry(c);
        Attach(c, target, g);
        if (target.IsStatic) c.syncedVersion = c.transform.WorldVersion;
        else UpdateParking(c.shape!, target);
    }

    /// <summary>Follows a collider already in the world: its static body's pose, its trigger switch and its size.</summary>
    private void FollowObject(Collider c, BodyEntry owner, in ShapeGeometry g)
    {
        if (owner.IsStatic) FollowStaticTransform(c, owner);
        var s = c.shape!;
        if (s.IsTrigger != c.isTrigger)
        {
            s.IsTrigger = c.isTrigger;
            // Contacts made while solid must not keep pushing once it is a trigger.
            owner.Body.ClearContactCache();
        }
        bool changed = ColliderGeometry.Apply(s, g, c.shapeDirty);
        if (!owner.IsStatic)
        {
            if (changed && owner.Container == s) owner.ContainerStamp++;
            if (changed || s.ParkStamp != owner.ContainerStamp) UpdateParking(s, owner);
        }
        if (changed) Resized(s, owner);
    }

    /// <summary>
    /// Teleports a static collider's body to its transform when that moved. The first move makes it a kinematic
    /// body, which meets other static colliders in triggers and stays in the broad phase's cache of moving pairs.
    /// </summary>
    private void FollowStaticTransform(Collider c, BodyEntry owner)
    {
        var t = c.transform;
        var b = owner.Body;
        JVector p = t.position;
        JQuaternion q = t.rotation;
        if (!Near(b.Position, p) || !Near(b.Orientation, q))
        {
            if (!c.hasMoved)
            {
                c.hasMoved = true;
                c.shape!.Moving = true;
                b.MotionType = MotionType.Kinematic;
            }
            MoveNonDynamic(owner, p, q);
            MarkStaticMoved(owner);
        }
        c.syncedVersion = t.WorldVersion;
    }

    /// <summary>A shape changed size or offset: its broad-phase entry, and its body's mass or moved mark, follow.</summary>
    private void Resized(ColliderShape s, BodyEntry owner)
    {
        if (!s.Parked) RefreshBroadPhase(s, owner);
        if (!owner.IsStatic)
        {
            owner.MassDirty = true;
            owner.Body.SetActivationState(true);
        }
        else MarkStaticMoved(owner);
    }

    /// <summary>Marks a static collider's body as moved in this step; the mark is cleared at the next.</summary>
    private void MarkStaticMoved(BodyEntry owner)
    {
        if (owner.MovedThisStep) return;
        owner.MovedThisStep = true;
        _movedStatics.Add(owner);
    }

    /// <summary>Teleports a body with one broad-phase update (each of Jitter's pose setters does a full one).</summary>
    private static void SetPose(RigidBody b, in JVector p, in JQuaternion q)
    {
        b.Data.Orientation = q;
        b.Position = p;
    }

    /// <summary>
    /// Teleports a kinematic body, or a static collider's body, to its transform. Unlike Jitter's pose setters this
    /// keeps its contacts and rebuilds broad-phase entries only for shapes that left their margin.
    /// </summary>
    private void MoveNonDynamic(BodyEntry e, in JVector p, in JQuaternion q)
    {
        ref var data = ref e.Body.Data;
        var sweep = (p - data.Position).Length();
        data.Position = p;
        data.Orientation = q;
        for (int i = 0; i < e.Shapes.Count; i++) RefreshBroadPhase(e.Shapes[i], e, sweep);
    }

    /// <summary>
    /// After a shape changed size or offset: its box is recomputed, and its broad-phase entry is rebuilt when the
    /// box left the margin around it. Shapes of awake bodies inside their margin are left to Jitter's own
    /// end-of-step update, as when they move.
    /// </summary>
    private const float MaxSweepMargin = 2f;

    private void RefreshBroadPhase(ColliderShape s, BodyEntry owner, float sweep = 0)
    {
        var tree = _world.DynamicTree;
        if (owner.Body.IsActive)
        {
            s.UpdateWorldBoundingBox();
            int node = ((IDynamicTreeProxy)s).NodePtr;
            if (node >= 0 && node < tree.Nodes.Length && tree.Nodes[node].ExpandedBox.Contains(s.WorldBoundingBox)) return;
        }
        // A shape moved by its transform has no velocity for Jitter to widen its entry by: give it room for a
        // few more moves of the same length, so that it is not re-entered at every step. A jump gets none.
        s.Margin = sweep <= MaxSweepMargin / 4 ? 4 * sweep : 0;
        tree.Update(s);
        if (s.Margin > 0)
        {
            s.Margin = 0;
            s.UpdateWorldBoundingBox();
        }
    }

    private void CompactColliders()
    {
        int w = 0;
        for (int r = 0; r < _colliders.Count; r++)
        {
            var c = _colliders[r];
            if (c is null) continue;
            c.listIndex = w;
            _colliders[w++] = c;
        }
        _colliders.RemoveRange(w, _colliders.Count - w);
        _colliderHoles = 0;
    }

    private void UpdateMass()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var e = _bodies[i];
            if (!e.MassDirty) continue;
            e.MassDirty = false;
            var mass = e.Rigidbody!.mass;
            try
            {
                e.Body.SetMassInertia(mass);
            }
            catch (InvalidOperationException)
            {
                // Degenerate shapes: fall back to a unit-sphere-like inertia.
                e.Body.SetMassInertia(JSymmetricMatrix.Identity * (0.4f * mass), mass);
            }
        }
    }

    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var e = _bodies[i];
            var b = e.Body;
            // Kinematic bodies follow their transforms, unless something gave them a velocity of their own.
            if (b.MotionType != MotionType.Dynamic && !e.KinematicMove && b.Velocity == JVector.Zero && b.AngularVelocity == JVector.Zero) continue;
            var t = e.Transform;
            Vector3 p = b.Position;
            Quaternion q = b.Orientation;
            if (!Near(t.position, p) || !Near(t.rotation, q))
            {
                t.SetPositionAndRotation(p, q);
                _ = t.position; // read back so that later changes move the change counter again
            }
            e.SyncedVersion = t.WorldVersion;
            if (e.KinematicMove)
            {
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                e.KinematicMove = false;
            }
        }
    }

    private const float PoseTolerance = 1e-6f;

    private static bool Near(in JVector a, in JVector b) =>
        MathF.Abs(a.X - b.X) <= PoseTolerance * (1 + MathF.Abs(b.X))
        && MathF.Abs(a.Y - b.Y) <= PoseTolerance * (1 + MathF.Abs(b.Y))
        && MathF.Abs(a.Z - b.Z) <= PoseTolerance * (1 + MathF.Abs(b.Z));

    private static bool Near(in JQuaternion a, in JQuaternion b) =>
        MathF.Abs(a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W) >= 1f - PoseTolerance;

    private static bool Near(Vector3 a, Vector3 b) => Near((JVector)a, (JVector)b);

    private static bool Near(Quaternion a, Quaternion b) => Near((JQuaternion)a, (JQuaternion)b);
}
