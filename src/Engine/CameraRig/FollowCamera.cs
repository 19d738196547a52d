using System.Numerics;
using Engine.Rendering;

namespace Engine.CameraRig;

/// <summary>The follow-offset body of a <see cref="FollowCamera"/>: where the camera sits relative to its follow target.</summary>
[Serializable]
public sealed class Transposer
{
    /// <summary>World-space offset from the follow target to the camera, in world units.</summary>
    public Vector3 m_FollowOffset = new(0, 0, -10);

    /// <summary>
    /// Seconds the camera takes to make up all but 1% of a move of its target, along world x; 0 keeps it rigidly at the offset.
    /// </summary>
    public float m_XDamping = 1f;

    /// <summary>As <see cref="m_XDamping"/>, along world y.</summary>
    public float m_YDamping = 1f;

    /// <summary>As <see cref="m_XDamping"/>, along world z.</summary>
    public float m_ZDamping = 1f;
}

/// <summary>
/// A virtual camera that drives the scene's main camera (the active camera tagged "MainCamera").
/// <para>Every frame, after every LateUpdate: its position moves towards <see cref="Follow"/>'s position plus the
/// transposer's follow offset, smoothly (exponential damping per world axis, independent of the frame rate); then it turns
/// to look at <see cref="LookAt"/> with world up. Its own transform and the main camera's both take the pose.</para>
/// <para>Without a follow target the position stays where it is, and the camera still turns to its look-at target.
/// A new follow target (also the first one, or the same one set again after being cleared) is a cut: the camera jumps to
/// the offset position at once instead of gliding there. A destroyed target counts as none.</para>
/// <para>With <see cref="wideFraming"/> set it also drives the main camera's lens: in a window wider than tall the lens
/// zooms in, and the view may tilt up from the look-at target and aim beside it (gliding; a new look-at target is a
/// cut).</para>
/// </summary>
public sealed class FollowCamera : Behaviour
{
    private const float LogNegligibleResidual = -4.6051702f; // ln(0.01)

    /// <summary>The object whose position the camera keeps at its follow offset; null keeps the camera in place.</summary>
    public Transform? Follow;

    /// <summary>The object the camera looks at; null keeps its rotation.</summary>
    public Transform? LookAt;

    /// <summary>The follow-offset body.</summary>
    public Transposer transposer = new();

    /// <summary>How to frame the target in windows wider than tall; null leaves the lens alone and looks straight at
    /// the target.</summary>
    public WideFraming? wideFraming;

    private Transform? _followed;
    private Transform? _lookedAt;
    /// <summary>Radians the view is tilted up from the look-at target.</summary>
    private float _tilt;
    /// <summary>World units from the look-at target to the point the view looks at, on its way to the framing's.</summary>
    private Vector3 _aimShift;
    private Transform? _camera;
    private Camera? _lens;

    /// <summary>The follow-offset body (the same object as <see cref="transposer"/>).</summary>
    public Transposer GetTransposer() => transposer;

    protected internal override void OnEnable() => scene?.GetSystem<CameraRigSystem>().Add(this);

    protected internal override void OnDisable() => scene?.FindSystem<CameraRigSystem>()?.Remove(this);

    protected internal override void OnCloned()
    {
        _followed = null;
        _lookedAt = null;
        _tilt = 0f;
        _aimShift = Vector3.Zero;
    }

    /// <summary>Moves the camera by one frame of <paramref name="dt"/> game seconds.</summary>
    internal void Step(float dt)
    {
        var pos = transform.position;
        var rot = transform.rotation;
        var follow = Follow.Exists() ? Follow : null;
        if (follow is not null)
        {
            var desired = follow.position + transposer.m_FollowOffset;
            if (!ReferenceEquals(follow, _followed))
                pos = desired;
            else
                pos = new Vector3(
                    Damp(pos.X, desired.X, transposer.m_XDamping, dt),
                    Damp(pos.Y, desired.Y, transposer.m_YDamping, dt),
                    Damp(pos.Z, desired.Z, transposer.m_ZDamping, dt));
        }
        _followed = follow;
        var cam = MainCamera();
        var lens = cam is not null && _lens.Exists() ? _lens : null;
        float aspect = lens?.aspect ?? 1f;
        if (wideFraming is not null && lens is not null) lens.fieldOfView = wideFraming.FieldOfViewFor(aspect);
        var lookAt = LookAt.Exists() ? LookAt : null;
        if (lookAt is not null)
        {
            float goal = wideFraming?.ReachTilt(aspect) ?? 0f;
            var shift = wideFraming?.AimShiftFor(aspect) ?? Vector3.Zero;
            if (ReferenceEquals(lookAt, _lookedAt))
            {
                _tilt = DampTilt(_tilt, goal, wideFraming?.tiltDamping ?? 0f, dt);
                _aimShift = DampShift(_aimShift, shift, wideFraming?.aimDamping ?? 0f, dt);
            }
            else
            {
                _tilt = goal;
                _aimShift = shift;
            }
            var dir = lookAt.position + _aimShift - pos;
            if (dir.LengthSquared() > 1e-10f) rot = MathX.LookRotation(_tilt > 0f ? TiltedUp(dir, _tilt) : dir, Vector3.UnitY);
        }
        _lookedAt = lookAt;
        transform.SetPositionAndRotation(pos, rot);
        if (cam is not null && !ReferenceEquals(cam, transform)) cam.SetPositionAndRotation(pos, rot);
    }

    /// <summary>A tilt on its way to <paramref name="goal"/>; it lands on the goal exactly once within a hair of it.</summary>
    private static float DampTilt(float tilt, float goal, float dampTime, float dt)
    {
        float next = Damp(tilt, goal, dampTime, dt);
        return MathF.Abs(goal - next) < 1e-5f ? goal : next;
    }

    /// <summary>An aim shift on its way to <paramref name="goal"/>; it lands on the goal exactly once within a hair of it.</summary>
    private static Vector3 DampShift(Vector3 shift, Vector3 goal, float dampTime, float dt)
    {
        var next = new Vector3(Damp(shift.X, goal.X, dampTime, dt), Damp(shift.Y, goal.Y, dampTime, dt), Damp(shift.Z, goal.Z, dampTime, dt));
        return Vector3.DistanceSquared(goal, next) < 1e-8f ? goal : next;
    }

    /// <summary><paramref name="dir"/> turned up by <paramref name="radians"/> about the horizontal axis across it.</summary>
    private static Vector3 TiltedUp(Vector3 dir, float radians)
    {
        var f = Vector3.Normalize(dir);
        var right = Vector3.Cross(Vector3.UnitY, f);
        if (right.LengthSquared() < 1e-10f) return dir; // straight up or down: no up to tilt towards
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(f, right);
        return f * MathF.Cos(radians) + up * MathF.Sin(radians);
    }

    private static float Damp(float current, float target, float dampTime, float dt)
    {
        if (dampTime <= 0f) return target;
        var k = 1f - MathF.Exp(LogNegligibleResidual * dt / dampTime);
        return current + (target - current) * k;
    }

    private Transform? MainCamera()
    {
        if (_camera.Exists() && _camera.gameObject.activeInHierarchy && _camera.CompareTag("MainCamera")) return _camera;
        _camera = scene?.FindWithTag("MainCamera")?.transform;
        _lens = _camera?.GetComponent<Camera>();
        return _camera;
    }
}

/// <summary>Moves the scene's follow cameras once per frame, after every behaviour's LateUpdate.</summary>
public sealed class CameraRigSystem : SceneSystem
{
    private readonly List<FollowCamera> _cameras = [];

    /// <summary>Before the other systems' late update, so that UI placed from world positions sees this frame's camera.</summary>
    public override int Order => -100;

    internal void Add(FollowCamera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Remove(FollowCamera camera) => _cameras.Remove(camera);

    protected internal override void LateUpdate(float dt)
    {
        foreach (var c in _cameras.ToArray())
            if (c.isActiveAndEnabled) Scene.SafeCall(c, static (c, dt) => c.Step(dt), dt);
    }
}
