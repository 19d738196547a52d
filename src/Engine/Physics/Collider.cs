using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// A shape that collides, or, as a trigger, reports what overlaps it. It follows its object's world pose and
/// scale at every physics step. On an object with a <see cref="Rigidbody"/>, or below one, it is part of that
/// body (a compound); otherwise it is static, and a static collider that its transform moves acts as a
/// kinematic one for triggers.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField] private bool _isTrigger;
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _friction = 0.6f;

    // Runtime state kept by the physics world; never copied by instantiation.
    internal PhysicsWorld? world;
    internal ColliderShape? shape;
    internal BodyEntry? owner;
    internal int seq;
    internal int listIndex = -1;
    internal bool registered;
    internal bool shapeDirty = true;
    internal bool hasMoved;
    internal int syncedVersion = -1;

    /// <summary>A trigger reports overlaps instead of colliding. Can change at run time.</summary>
    public bool isTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); } }

    /// <summary>Friction coefficient of a static collider (read when it joins the world); a collider that belongs to
    /// a body has the body's <see cref="Rigidbody.friction"/>. A contact uses the larger of its two sides' values.</summary>
    public float friction { get => _friction; set => _friction = MathF.Max(0, value); }

    /// <summary>Offset of the shape in the object's local space (scaled with the object).</summary>
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>The body this collider belongs to: on its object or the nearest ancestor with one; null for a static collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (registered && !shapeDirty && owner is not null) return owner.Rigidbody;
            return FindBody(transform);
        }
    }

    /// <summary>Axis-aligned bounds of the shape in world space.</summary>
    public Bounds bounds
    {
        get
        {
            ColliderGeometry.MeasureWorld(this, out var g);
            return ColliderGeometry.Bounds(g);
        }
    }

    /// <summary>Marks the shape for rebuilding at the next physics step.</summary>
    protected void ShapeChanged() => shapeDirty = true;

    internal abstract ShapeKind Kind { get; }

    /// <summary>Writes the kind-specific sizes for an object of world scale <paramref name="scale"/> (absolute values).</summary>
    internal abstract void MeasureSize(Vector3 scale, ref ShapeGeometry g);

    protected internal override void OnEnable() => PhysicsWorld.Of(scene!).AddCollider(this);

    protected internal override void OnDisable() => world?.RemoveCollider(this);

    protected internal override void OnCloned()
    {
        world = null;
        shape = null;
        owner = null;
        registered = false;
        listIndex = -1;
        shapeDirty = true;
        hasMoved = false;
        syncedVersion = -1;
    }

    internal static Rigidbody? FindBody(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            var rb = p.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.isActiveAndEnabled) return rb;
        }
        return null;
    }
}

public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _size = Vector3.One;

    /// <summary>Edge lengths in the object's local space.</summary>
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void MeasureSize(Vector3 scale, ref ShapeGeometry g) =>
        g.HalfExtents = Vector3.Max(Vector3.Abs(_size) * scale * 0.5f, new Vector3(ColliderShape.MinExtent));
}

public sealed class SphereCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;

    /// <summary>Radius in the object's local space; the largest scale axis scales it.</summary>
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override void MeasureSize(Vector3 scale, ref ShapeGeometry g) =>
        g.Radius = MathF.Max(MathF.Abs(_radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), ColliderShape.MinExtent);
}

public sealed class CapsuleCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;

    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    /// <summary>Total height including both caps, in the object's local space.</summary>
    public float height { get => _height; set { _height = value; ShapeChanged(); } }

    /// <summary>The axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int direction { get => _direction; set { _direction = value; ShapeChanged(); } }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override void MeasureSize(Vector3 scale, ref ShapeGeometry g)
    {
        var axis = _direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        float along = _direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        float across = _direction switch
        {
            0 => MathF.Max(scale.Y, scale.Z),
            2 => MathF.Max(scale.X, scale.Y),
            _ => MathF.Max(scale.X, scale.Z),
        };
        var r = MathF.Max(MathF.Abs(_radius) * across, ColliderShape.MinExtent);
        g.Radius = r;
        g.HalfLength = MathF.Max(MathF.Abs(_height) * along * 0.5f - r, 0f);
        g.Axis = Vector3.Transform(axis, g.Rotation);
    }
}

/// <summary>The convex hull of a mesh.</summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? _sharedMesh;

    public Mesh? sharedMesh { get => _sharedMesh; set { _sharedMesh = value; ShapeChanged(); } }

    internal override ShapeKind Kind => ShapeKind.Hull;

    internal override void MeasureSize(Vector3 scale, ref ShapeGeometry g)
    {
        g.Mesh = _sharedMesh;
        g.MeshVersion = _sharedMesh?.Version ?? 0;
        g.HullScale = Vector3.Max(scale, new Vector3(ColliderShape.MinExtent));
        if (_sharedMesh is null || _sharedMesh.vertexCount == 0)
        {
            g.HullMid = Vector3.Zero;
            g.HullHalf = new Vector3(ColliderShape.MinExtent);
            return;
        }
        var b = _sharedMesh.bounds;
        g.HullMid = b.center * g.HullScale;
        g.HullHalf = Vector3.Max(b.extents * g.HullScale, new Vector3(ColliderShape.MinExtent));
    }
}
