namespace Engine.Tweening;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/>, read through a getter when it starts and written through a
/// setter on every frame.
/// </summary>
public class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _add;
    private readonly T _endValue;
    private bool _relative;

    /// <summary>The value at the start, known once the tween has started (or at once for a "from" tween).</summary>
    public T startValue { get; private protected set; }

    /// <summary>The value at the end, known once the tween has started (or at once for a "from" tween).</summary>
    public T endValue { get; private protected set; }

    private protected Tweener(object? target, Func<T> getter, Action<T> setter, T endValue, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T>? add)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (float.IsNaN(duration) || duration < 0)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration must be zero or more seconds");
        this.target = target;
        _getter = getter;
        _setter = setter;
        _endValue = endValue;
        _lerp = lerp;
        _add = add;
        lapSeconds = duration;
    }

    internal static Tweener<T> Create(object? target, Func<T> getter, Action<T> setter, T endValue, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T>? add)
    {
        var t = new Tweener<T>(target, getter, setter, endValue, duration, lerp, add);
        TweenSystem.For(target).Add(t);
        return t;
    }

    /// <summary>
    /// Takes the end value as an offset from the start value (for example: move up by 50, turn by -360 degrees).
    /// Set it before <see cref="From()"/>.
    /// </summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        if (_add is null && relative) throw new NotSupportedException($"{GetType().Name} has no relative form");
        if (started) throw new InvalidOperationException("SetRelative must be set before the tween starts");
        _relative = relative;
        return this;
    }

    /// <summary>
    /// Turns the tween around: the value jumps at once to the end value given at creation, and the tween then
    /// goes back to the value it has now.
    /// </summary>
    public Tweener<T> From()
    {
        CheckFrom();
        var now = _getter();
        var from = _relative ? _add!(now, _endValue) : _endValue;
        SetFrom(from, now);
        return this;
    }

    /// <summary>The value jumps at once to <paramref name="fromValue"/>, and the tween goes from there to the end value given at creation.</summary>
    public Tweener<T> From(T fromValue)
    {
        CheckFrom();
        var to = _relative ? _add!(_getter(), _endValue) : _endValue;
        SetFrom(fromValue, to);
        return this;
    }

    private void CheckFrom()
    {
        if (started) throw new InvalidOperationException("From must be set before the tween starts");
        if (!SupportsFrom) throw new NotSupportedException($"{GetType().Name} cannot run from a value");
    }

    private void SetFrom(T from, T to)
    {
        startValue = from;
        endValue = to;
        started = true;
        Apply(0f);
    }

    private protected virtual bool SupportsFrom => true;

    private protected override void Startup()
    {
        startValue = _getter();
        endValue = _relative ? _add!(startValue, _endValue) : _endValue;
    }

    private protected override void RenderLap(int lap, float fraction, bool callbacks)
    {
        if (TargetDestroyed()) return;
        Apply(Easing.Evaluate(ease, IsBackwardLap(lap) ? 1f - fraction : fraction));
    }

    /// <summary>Writes the value at eased progress <paramref name="t"/> (0 = start, 1 = end; beyond for overshooting curves).</summary>
    private protected virtual void Apply(float t) => _setter(_lerp(startValue, endValue, t));

    private protected void Write(T value) => _setter(value);
}
