using System.Numerics;

namespace Engine.Physics;

/// <summary>Axes a rigid body may not move or turn along.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the step.</summary>
    Force,
    /// <summary>A continuous acceleration, ignoring mass.</summary>
    Acceleration,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity, ignoring mass (a knock).</summary>
    VelocityChange,
}

/// <summary>Where two colliders touch.</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider);

/// <summary>A contact event as a behaviour receives it: about the other object.</summary>
/// <remarks>
/// While <see cref="PhysicsWorld.reuseCollisionCallbacks"/> is on (the default, as in the usual engines), the
/// physics world hands the same instances out again: read what you need during the callback, do not keep it.
/// </remarks>
public sealed class Collision
{
    private Rigidbody? _rigidbody;
    private GameObject _gameObject;

    public Collision(Collider collider, Collider thisCollider, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        _gameObject = null!;
        this.collider = null!;
        this.thisCollider = null!;
        this.contacts = [];
        Set(collider, thisCollider, contacts, relativeVelocity, collider.attachedRigidbody);
    }

    internal Collision()
    {
        _gameObject = null!;
        collider = null!;
        thisCollider = null!;
        contacts = [];
    }

    internal void Set(Collider collider, Collider thisCollider, ContactPoint[] contacts, Vector3 relativeVelocity, Rigidbody? rigidbody)
    {
        this.collider = collider;
        this.thisCollider = thisCollider;
        this.contacts = contacts;
        this.relativeVelocity = relativeVelocity;
        _rigidbody = rigidbody;
        // Taken now: the other side may be destroyed by the time a handler looks.
        _gameObject = rigidbody?.gameObject ?? collider.gameObject;
    }

    /// <summary>Drops the references of a pooled instance.</summary>
    internal void Clear()
    {
        collider = null!;
        thisCollider = null!;
        contacts = [];
        relativeVelocity = Vector3.Zero;
        _rigidbody = null;
        _gameObject = null!;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; private set; }

    /// <summary>Our collider that was touched.</summary>
    public Collider thisCollider { get; private set; }

    /// <summary>The other object: the body's object when the other collider belongs to a body, else the collider's.</summary>
    public GameObject gameObject => _gameObject;

    public Transform transform => _gameObject.transform;

    /// <summary>The other body; null for a static collider.</summary>
    public Rigidbody? rigidbody => _rigidbody;

    /// <summary>Contact points, first point first; empty for the end of a contact. Normals point from the other object towards ours.</summary>
    public ContactPoint[] contacts { get; private set; }

    public int contactCount => contacts.Length;

    public ContactPoint GetContact(int index) => contacts[index];

    /// <summary>Velocity of the other body relative to ours at the time of the event, in units per second.</summary>
    public Vector3 relativeVelocity { get; private set; }
}

/// <summary>Whether a query reports triggers.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray hit.</summary>
public struct RaycastHit
{
    /// <summary>World point where the ray met the surface.</summary>
    public Vector3 point;

    /// <summary>Surface normal at <see cref="point"/>.</summary>
    public Vector3 normal;

    /// <summary>Distance from the ray's origin, in world units.</summary>
    public float distance;

    public Collider collider;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    public readonly Transform transform => (rigidbody?.gameObject ?? collider.gameObject).transform;
}
