using System.Numerics;

namespace Engine.Tweening;

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation, never more than half a turn.</summary>
    Fast,

    /// <summary>Each angle runs from its start to its end value, so -360 on one axis is one full turn.</summary>
    FastBeyond360,
}

/// <summary>Tweens of a transform's position, rotation and scale; their target is the transform.</summary>
public static class TransformTweens
{
    // ---- Position ----------------------------------------------------------------------------

    /// <summary>Moves to a world position over <paramref name="duration"/> seconds.</summary>
    public static Tweener<Vector3> DOMove(this Transform t, Vector3 endValue, float duration) =>
        Vector(t, () => t.position, v => t.position = v, endValue, duration);

    public static Tweener<float> DOMoveX(this Transform t, float endValue, float duration) =>
        Float(t, () => t.position.X, x => t.position = t.position with { X = x }, endValue, duration);

    public static Tweener<float> DOMoveY(this Transform t, float endValue, float duration) =>
        Float(t, () => t.position.Y, y => t.position = t.position with { Y = y }, endValue, duration);

    public static Tweener<float> DOLocalMoveX(this Transform t, float endValue, float duration) =>
        Float(t, () => t.localPosition.X, x => t.localPosition = t.localPosition with { X = x }, endValue, duration);

    public static Tweener<float> DOLocalMoveY(this Transform t, float endValue, float duration) =>
        Float(t, () => t.localPosition.Y, y => t.localPosition = t.localPosition with { Y = y }, endValue, duration);

    // ---- Rotation ----------------------------------------------------------------------------

    /// <summary>Turns to angles in degrees relative to the parent (as <see cref="Transform.localEulerAngles"/>).</summary>
    public static Tweener<Vector3> DOLocalRotate(this Transform t, Vector3 endAngles, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(t, () => t.localEulerAngles, () => t.localRotation, q => t.localRotation = q, endAngles, duration, mode);

    // ---- Scale -------------------------------------------------------------------------------

    /// <summary>Scales the local scale to <paramref name="endValue"/> on all three axes.</summary>
    public static Tweener<Vector3> DOScale(this Transform t, float endValue, float duration) =>
        t.DOScale(new Vector3(endValue), duration);

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 endValue, float duration) =>
        Vector(t, () => t.localScale, v => t.localScale = v, endValue, duration);

    /// <summary>For a scale or other vector tween: jumps at once to <paramref name="uniform"/> on all axes and tweens back to the current value.</summary>
    public static Tweener<Vector3> From(this Tweener<Vector3> tween, float uniform) => tween.From(new Vector3(uniform));

    // ---- Paths -------------------------------------------------------------------------------

    /// <summary>
    /// Moves through world <paramref name="waypoints"/>, starting from where the transform is when the tween starts,
    /// at constant speed along the path (with linear easing). With <paramref name="closed"/> the path returns to its start.
    /// A path whose last waypoint is its start is joined smoothly there.
    /// </summary>
    /// <param name="resolution">Samples per segment used to measure the path.</param>
    public static Tweener<Vector3> DOPath(this Transform t, Vector3[] waypoints, float duration,
        PathType pathType = PathType.Linear, bool closed = false, int resolution = 10) =>
        Register(new PathTweener(t, () => t.position, v => t.position = v, waypoints, duration, pathType, closed, resolution));

    /// <summary>As <see cref="DOPath"/>, through points in the parent's space.</summary>
    public static Tweener<Vector3> DOLocalPath(this Transform t, Vector3[] waypoints, float duration,
        PathType pathType = PathType.Linear, bool closed = false, int resolution = 10) =>
        Register(new PathTweener(t, () => t.localPosition, v => t.localPosition = v, waypoints, duration, pathType, closed, resolution));

    // ---- Helpers -----------------------------------------------------------------------------

    private static Tweener<Vector3> Vector(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        Tweener<Vector3>.Create(t, get, set, end, duration, Vector3.Lerp, static (a, b) => a + b);

    private static Tweener<float> Float(Transform t, Func<float> get, Action<float> set, float end, float duration) =>
        Tweener<float>.Create(t, get, set, end, duration, static (a, b, k) => a + (b - a) * k, static (a, b) => a + b);

    private static Tweener<Vector3> Rotation(Transform t, Func<Vector3> getAngles, Func<Quaternion> getRotation,
        Action<Quaternion> setRotation, Vector3 end, float duration, RotateMode mode) =>
        mode switch
        {
            RotateMode.Fast => Register(new SlerpTweener(t, getAngles, setRotation, end, duration)),
            RotateMode.FastBeyond360 => Tweener<Vector3>.Create(t, getAngles, v => setRotation(MathX.Euler(v)), end, duration,
                Vector3.Lerp, static (a, b) => a + b),
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown rotate mode"),
        };

    private static T Register<T>(T tween) where T : Tween
    {
        TweenSystem.For(tween.target).Add(tween);
        return tween;
    }

    /// <summary>Turns the shortest way between two sets of angles.</summary>
    private sealed class SlerpTweener(Transform t, Func<Vector3> getAngles, Action<Quaternion> setRotation, Vector3 end, float duration)
        : Tweener<Vector3>(t, getAngles, _ => { }, end, duration, Vector3.Lerp, static (a, b) => a + b)
    {
        private protected override void Apply(float k) =>
            setRotation(Quaternion.Slerp(MathX.Euler(startValue), MathX.Euler(endValue), k));
    }

    /// <summary>Walks a path that starts where the value is when the tween starts.</summary>
    private sealed class PathTweener : Tweener<Vector3>
    {
        private readonly Vector3[] _waypoints;
        private readonly PathType _type;
        private readonly bool _closed;
        private readonly int _resolution;
        private TweenPath? _path;

        public PathTweener(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3[] waypoints, float duration,
            PathType type, bool closed, int resolution)
            : base(t, get, set, waypoints.Length > 0 ? waypoints[^1] : default, duration, Vector3.Lerp, null)
        {
            if (waypoints.Length == 0) throw new ArgumentException("a path needs at least one waypoint", nameof(waypoints));
            _waypoints = (Vector3[])waypoints.Clone();
            _type = type;
            _closed = closed;
            _resolution = resolution;
        }

        private protected override bool SupportsFrom => false;

        private protected override void Startup()
        {
            base.Startup();
            var points = new List<Vector3>(_waypoints.Length + 2) { startValue };
            points.AddRange(_waypoints);
            if (_closed && points[^1] != startValue) points.Add(startValue);
            bool joined = points[^1] == points[0] && points.Count > 2;
            _path = new TweenPath([.. points], _type, joined, _resolution);
            endValue = points[^1];
        }

        private protected override void Apply(float k) => Write(_path!.PointAt(k));
    }
}
