using System.Numerics;

namespace Engine.Physics;

/// <summary>A shape that collides, or, as a trigger, reports what overlaps it.</summary>
public abstract class Collider : Component
{
    [SerializeField] private bool _isTrigger;
    [SerializeField] private Vector3 _center;

    /// <summary>A trigger reports overlaps instead of colliding. Can change at run time.</summary>
    public bool isTrigger { get => _isTrigger; set { _isTrigger = value; ShapeChanged(); } }

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>The body this collider belongs to: on its object or the nearest ancestor with one.</summary>
    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();

    protected void ShapeChanged() { }
}

public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }
}

public sealed class SphereCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;

    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
}

public sealed class CapsuleCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;

    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    public float height { get => _height; set { _height = value; ShapeChanged(); } }

    /// <summary>The axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int direction { get => _direction; set { _direction = value; ShapeChanged(); } }
}

/// <summary>The convex hull of a mesh.</summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Rendering.Mesh? _sharedMesh;

    public Rendering.Mesh? sharedMesh { get => _sharedMesh; set { _sharedMesh = value; ShapeChanged(); } }
}
