using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Makes its object a physics body. Colliders on the object and on descendants without a body of their own
/// belong to it (a compound) and move with it. Without any rigid body a collider is static.
/// A dynamic body moves by velocity, gravity and contacts and writes its pose to its transform after each
/// physics step; a kinematic body follows its transform (or <see cref="MovePosition"/>) and pushes dynamic ones.
/// </summary>
[DisallowMultiple]
public sealed class Rigidbody : Component
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private RigidbodyConstraints _constraints;
    [SerializeField] private float _friction = 0.6f;

    // Runtime state; the physics world owns the Jitter body behind it.
    internal BodyEntry? entry;
    internal PhysicsWorld? world;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    internal Vector3 accumulatedForce;
    internal Vector3 accumulatedAcceleration;
    internal Vector3? moveTarget;

    /// <summary>Mass in kilograms; at least 0.0001.</summary>
    public float mass { get => _mass; set { _mass = MathF.Max(1e-4f, value); world?.SettingsChanged(this); } }

    /// <summary>Linear damping per second (0: none).</summary>
    public float drag { get => _drag; set { _drag = MathF.Max(0, value); world?.SettingsChanged(this); } }

    /// <summary>Angular damping per second.</summary>
    public float angularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); world?.SettingsChanged(this); } }

    /// <summary>Whether the scene's gravity pulls the body.</summary>
    public bool useGravity { get => _useGravity; set { _useGravity = value; world?.SettingsChanged(this); } }

    /// <summary>Moved by its transform (or <see cref="MovePosition"/>), not by forces; pushes dynamic bodies.</summary>
    public bool isKinematic { get => _isKinematic; set { _isKinematic = value; world?.SettingsChanged(this); } }

    /// <summary>World axes along which the body may not move or about which it may not turn; None releases all.</summary>
    public RigidbodyConstraints constraints { get => _constraints; set { _constraints = value; world?.SettingsChanged(this); } }

    /// <summary>Friction coefficient of the body's surfaces; a contact uses the larger of its two sides' values.</summary>
    public float friction { get => _friction; set { _friction = MathF.Max(0, value); world?.SettingsChanged(this); } }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector3 velocity
    {
        get => entry is { } e ? e.Body.Velocity : _velocity;
        set
        {
            if (entry is { } e) e.Body.Velocity = value;
            else _velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second (axis times rate).</summary>
    public Vector3 angularVelocity
    {
        get => entry is { } e ? e.Body.AngularVelocity : _angularVelocity;
        set
        {
            if (entry is { } e) e.Body.AngularVelocity = value;
            else _angularVelocity = value;
        }
    }

    /// <summary>World position of the body; setting it teleports the body and its object.</summary>
    public Vector3 position
    {
        get => entry is { } e ? e.Body.Position : transform.position;
        set
        {
            transform.position = value;
            PhysicsWorld.Teleport(this);
        }
    }

    /// <summary>World rotation of the body; setting it teleports the body and its object.</summary>
    public Quaternion rotation
    {
        get => entry is { } e ? e.Body.Orientation : transform.rotation;
        set
        {
            transform.rotation = value;
            PhysicsWorld.Teleport(this);
        }
    }

    /// <summary>
    /// Moves a kinematic body to a world position over the next physics step, pushing what is in the way;
    /// a dynamic body is teleported.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        if (_isKinematic) moveTarget = target;
        else position = target;
    }

    /// <summary>
    /// Applies a force. <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/> act over the
    /// next physics step; <see cref="ForceMode.Impulse"/> and <see cref="ForceMode.VelocityChange"/> at once.
    /// Kinematic bodies ignore forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: accumulatedForce += force; break;
            case ForceMode.Acceleration: accumulatedAcceleration += force; break;
            case ForceMode.Impulse: velocity += force / _mass; WakeUp(); break;
            case ForceMode.VelocityChange: velocity += force; WakeUp(); break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => entry?.Body.SetActivationState(true);

    /// <summary>Puts the body (and what rests on it) to sleep until something touches or moves it.</summary>
    public void Sleep() => world?.Sleep(this);

    protected internal override void OnEnable() => PhysicsWorld.Of(scene!).AddBody(this);

    protected internal override void OnDisable() => world?.RemoveBody(this);

    protected internal override void OnCloned()
    {
        entry = null;
        world = null;
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        accumulatedForce = Vector3.Zero;
        accumulatedAcceleration = Vector3.Zero;
        moveTarget = null;
    }

    /// <summary>Keeps the velocities of a body leaving the world, so that enabling it again resumes its motion.</summary>
    internal void StoreVelocities(Vector3 v, Vector3 w)
    {
        _velocity = v;
        _angularVelocity = w;
    }

    internal Vector3 storedVelocity => _velocity;

    internal Vector3 storedAngularVelocity => _angularVelocity;
}
