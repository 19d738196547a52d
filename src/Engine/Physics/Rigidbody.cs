using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Makes its object a physics body. Colliders on the object and on descendants without a body of their own
/// belong to it (a compound). Without any rigid body a collider is static.
/// </summary>
[DisallowMultiple]
public sealed partial class Rigidbody : Component
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private RigidbodyConstraints _constraints;

    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    public float mass { get => _mass; set { _mass = MathF.Max(1e-4f, value); OnSettingsChanged(); } }

    /// <summary>Linear damping per second.</summary>
    public float drag { get => _drag; set { _drag = MathF.Max(0, value); OnSettingsChanged(); } }

    public float angularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); OnSettingsChanged(); } }

    public bool useGravity { get => _useGravity; set { _useGravity = value; OnSettingsChanged(); } }

    /// <summary>Moved by its transform (or MovePosition), not by forces; pushes dynamic bodies.</summary>
    public bool isKinematic { get => _isKinematic; set { _isKinematic = value; OnSettingsChanged(); } }

    public RigidbodyConstraints constraints { get => _constraints; set { _constraints = value; OnSettingsChanged(); } }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector3 velocity { get => GetVelocity(); set => SetVelocity(value); }

    /// <summary>Angular velocity in radians per second.</summary>
    public Vector3 angularVelocity { get => GetAngularVelocity(); set => SetAngularVelocity(value); }

    partial void OnSettingsChangedImpl();

    private void OnSettingsChanged() => OnSettingsChangedImpl();

    private Vector3 GetVelocity() => _velocity;

    private void SetVelocity(Vector3 v) => _velocity = v;

    private Vector3 GetAngularVelocity() => _angularVelocity;

    private void SetAngularVelocity(Vector3 v) => _angularVelocity = v;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (mode == ForceMode.VelocityChange) velocity += force;
        else if (mode == ForceMode.Impulse) velocity += force / _mass;
    }
}
