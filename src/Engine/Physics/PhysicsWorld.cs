using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The scene's rigid-body simulation, on Jitter2. Created when the first collider or body enables.
/// <para>Each physics step, after every FixedUpdate:</para>
/// <list type="number">
/// <item>bodies and colliders are brought in line with their transforms: moved or resized objects, colliders
/// that joined or left a compound, trigger switches, forces and kinematic moves;</item>
/// <item>Jitter steps once, single-threaded; triggers are tested in its broad-phase filter and never collide;</item>
/// <item>dynamic bodies write their pose back to their transforms;</item>
/// <item>contact and trigger pairs are compared with the previous step's, and the ends, then the beginnings,
/// are sent to the behaviours of the objects involved, in registration order.</item>
/// </list>
/// A collider that is disabled, destroyed or marked for destruction leaves the world at once; its partners
/// receive their exits at the next step. Behaviours of objects being destroyed receive nothing.
/// </summary>
public sealed partial class PhysicsWorld : SceneSystem, IBroadPhaseFilter, IDisposable
{
    private readonly World _world;
    private int _nextSeq;
    private int _stepIndex;

    private readonly List<Collider?> _colliders = [];
    private int _colliderHoles;
    private readonly List<BodyEntry> _bodies = [];
    private readonly Dictionary<ulong, ColliderShape> _shapesById = [];
    private readonly List<BodyEntry> _movedStatics = [];

    public PhysicsWorld()
    {
        _world = new World
        {
            // Triggers keep their overlap state across steps; sleeping would hide overlaps from the filter.
            AllowDeactivation = false,
            Gravity = new JVector(0, -9.81f, 0),
            BroadPhaseFilter = this,
            // Only for triangle meshes, which colliders never make.
            NarrowPhaseFilter = null,
            // The broad phase hands pairs over in the order of a hash seeded per process (HashCode.Combine); solving
            // contacts in a sorted order instead makes a seeded run repeat exactly in every process.
            SolveMode = SolveMode.Deterministic,
        };
        _world.DynamicTree.Filter = TreeFilter;
    }

    /// <summary>
    /// Which pairs of shapes the broad phase keeps at all: never two shapes of one body, and never two shapes
    /// that do not move (those can neither collide nor start or stop overlapping).
    /// </summary>
    private static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is ColliderShape sa && b is ColliderShape sb)
            return sa.RigidBody != sb.RigidBody && (sa.Moving || sb.Moving);
        return World.DefaultDynamicTreeFilter(a, b);
    }

    /// <summary>The physics world of a scene, created on first use.</summary>
    public static PhysicsWorld Of(Scene scene) => scene.GetSystem<PhysicsWorld>();

    /// <summary>Runs before the other systems' fixed steps.</summary>
    public override int Order => -1000;

    /// <summary>Acceleration of bodies that use gravity, in units per second squared.</summary>
    public Vector3 gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Whether ray and overlap queries report triggers unless they say otherwise.</summary>
    public bool queriesHitTriggers = true;

    /// <summary>Constraint solver iterations per step (Jitter's default 6, with 4 relaxation passes).</summary>
    public (int solver, int relaxation) solverIterations
    {
        get => _world.SolverIterations;
        set => _world.SolverIterations = value;
    }

    /// <summary>Number of registered colliders, for diagnostics.</summary>
    public int colliderCount => _colliders.Count - _colliderHoles;

    /// <summary>Number of registered rigid bodies.</summary>
    public int bodyCount => _bodies.Count;

    internal World JitterWorld => _world;

    /// <summary>The scene has ended: the Jitter world's native buffers are freed, and the world can no longer be used.</summary>
    protected internal override void SceneEnded() => Dispose();

    /// <summary>Frees the Jitter world's native buffers; the scene does this when it ends.</summary>
    public void Dispose()
    {
        _colliders.Clear();
        _colliderHoles = 0;
        _bodies.Clear();
        _shapesById.Clear();
        _movedStatics.Clear();
        ForgetPairs();
        _world.Dispose();
    }

    private void ThrowIfEnded() => ObjectDisposedException.ThrowIf(_world.IsDisposed, this);

    private int NextSeq() => ++_nextSeq;

    // ---- Registration ------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (c.registered) return;
        c.world = this;
        c.registered = true;
        c.seq = NextSeq();
        c.shapeDirty = true;
        c.hasMoved = false;
        c.listIndex = _colliders.Count;
        _colliders.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered) return;
        if (c.owner is not null) Detach(c);
        c.registered = false;
        _colliders[c.listIndex] = null;
        c.listIndex = -1;
        _colliderHoles++;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.entry is not null) return;
        ThrowIfEnded();
        rb.world = this;
        var body = _world.CreateRigidBody();
        var t = rb.transform;
        body.Position = t.position;
        body.Orientation = t.rotation;
        var e = new BodyEntry(body, rb, null, NextSeq());
        e.SyncedVersion = t.WorldVersion;
        rb.entry = e;
        ApplySettings(e);
        body.Velocity = rb.storedVelocity;
        body.AngularVelocity = rb.storedAngularVelocity;
        _bodies.Add(e);
        // Colliders below may have belonged to another body, or been static.
        MarkCollidersBelow(t);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.entry is not { } e) return;
        rb.StoreVelocities(e.Body.Velocity, e.Body.AngularVelocity);
        for (int i = e.Shapes.Count - 1; i >= 0; i--)
        {
            var c = e.Shapes[i].Collider;
            Detach(c);
            c.shapeDirty = true;
        }
        rb.entry = null;
        e.Alive = false;
        _world.Remove(e.Body);
        _bodies.Remove(e);
    }

    private static void MarkCollidersBelow(Transform t)
    {
        foreach (var c in t.gameObject.GetComponents<Collider>()) c.shapeDirty = true;
        for (int i = 0; i < t.childCount; i++) MarkCollidersBelow(t.GetChild(i));
    }

    /// <summary>Applies a body's settings to its Jitter body at once; the world is never stepping when this runs.</summary>
    internal void SettingsChanged(Rigidbody rb)
    {
        if (rb.entry is { } e) ApplySettings(e);
    }

    private void ApplySettings(BodyEntry e)
    {
        var rb = e.Rigidbody!;
        var b = e.Body;
        var type = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != type)
        {
            var v = b.Velocity;
            var w = b.AngularVelocity;
            b.MotionType = type;
            if (type == MotionType.Dynamic) { b.Velocity = v; b.AngularVelocity = w; }
            else { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
        }
        b.AffectedByGravity = rb.useGravity;
        var dt = Scene?.time.fixedDeltaTime ?? 0.02f;
        // Jitter damps by a factor per step; drag is per second.
        b.Damping = (Math.Clamp(rb.drag * dt, 0f, 1f), Math.Clamp(rb.angularDrag * dt, 0f, 1f));
        var allowed = ToMotionAxes(rb.constraints);
        if (b.AllowedMotion != allowed) b.AllowedMotion = allowed;
        b.Friction = rb.friction;
        e.MassDirty = true;
        b.SetActivationState(true);
    }

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    internal static void Teleport(Rigidbody rb)
    {
        if (rb.entry is not { } e) return;
        var t = e.Transform;
        e.Body.Position = t.position;
        e.Body.Orientation = t.rotation;
        e.SyncedVersion = t.WorldVersion;
        e.MovedThisStep = true;
    }

    internal void Sleep(Rigidbody rb)
    {
        if (rb.entry is { } e && e.Body.Island is { } island) _world.ForceSleepIsland(island);
    }

    // ---- Shapes in bodies ---------------------------------------------------------------------

    private void Attach(Collider c, BodyEntry target, in ShapeGeometry g)
    {
        var s = c.shape ??= new ColliderShape(c);
        ColliderGeometry.Apply(s, g, force: true);
        s.IsTrigger = c.isTrigger;
        s.Moving = !target.IsStatic || c.hasMoved;
        s.Parked = false;
        if (target.IsStatic && c.hasMoved && target.Body.MotionType == MotionType.Static)
            target.Body.MotionType = MotionType.Kinematic;
        target.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
        target.Shapes.Add(s);
        _shapesById[s.ShapeId] = s;
        c.owner = target;
        if (!target.IsStatic)
        {
            if (target.Container is null && c is SphereCollider && !c.isTrigger && c.gameObject == target.GameObject)
            {
                target.Container = s;
                target.ContainerStamp++;
            }
            target.MassDirty = true;
            target.Body.SetActivationState(true);
        }
    }

    /// <summary>
    /// Takes a solid part that lies wholly inside its body's own sphere out of Jitter, or puts it back once it
    /// pokes out. Nothing can touch such a part without first touching the sphere, and for triggers the body
    /// counts as one side; leaving it out spares the broad phase and the narrow phase the absorbed objects
    /// that a character has drawn into itself.
    /// </summary>
    private void UpdateParking(ColliderShape s, BodyEntry owner)
    {
        s.ParkStamp = owner.ContainerStamp;
        bool park = !s.IsTrigger && owner.Container is { Parked: false } box && box != s && box.RigidBody is not null
            && ColliderGeometry.Inside(s, box);
        if (park == s.Parked) return;
        if (park)
        {
            owner.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            _shapesById.Remove(s.ShapeId);
        }
        else
        {
            owner.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapesById[s.ShapeId] = s;
        }
        s.Parked = park;
        owner.MassDirty = true;
    }

    private void Detach(Collider c)
    {
        var e = c.owner!;
        var s = c.shape!;
        c.owner = null;
        _shapesById.Remove(s.ShapeId);
        e.Shapes.Remove(s);
        if (e.IsStatic)
        {
            e.Alive = false;
            _world.Remove(e.Body);
        }
        else
        {
            if (!s.Parked) e.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            if (e.Container == s)
            {
                e.Container = null;
                e.ContainerStamp++;
            }
            e.MassDirty = true;
            e.Body.SetActivationState(true);
        }
        s.Parked = false;
    }

    private BodyEntry CreateStaticEntry(Collider c)
    {
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var t = c.transform;
        body.Position = t.position;
        body.Orientation = t.rotation;
        body.Friction = c.friction;
        return new BodyEntry(body, null, c, NextSeq());
    }
}
