using System.Numerics;

namespace Engine.Tweening;

/// <summary>How a looping tween starts each new lap.</summary>
public enum LoopType
{
    /// <summary>Every lap starts again from the start value.</summary>
    Restart,

    /// <summary>Laps alternate: start to end, then end back to start.</summary>
    Yoyo,
}

/// <summary>
/// A timed change of some values: a <see cref="Tweener{T}"/> for one value, or a <see cref="Sequence"/> of tweens.
/// <para>Create tweens with the DO… extension methods (<see cref="TransformTweens"/>, <see cref="ColorTweens"/>),
/// <see cref="To(Func{float}, Action{float}, float, float)"/> or <see cref="Sequence()"/>; chain settings on the result
/// (<see cref="TweenSettings"/>): <c>transform.DOScale(1.15f, 1f).SetLoops(-1, LoopType.Yoyo).SetId("pulse")</c>.</para>
/// <para>Lifecycle: a tween starts playing at once and is advanced by its scene's <see cref="TweenSystem"/> every frame,
/// after the behaviours' Update, by seconds of game time (or real time with <c>SetUpdate(true)</c>). After its delay it
/// reads its start value (so a value set in the same frame counts), plays its laps and, unless it loops forever, completes:
/// OnComplete runs and the tween is killed. A killed tween never runs again; its values stay where they were.
/// A tween whose target object was destroyed is killed quietly, without callbacks.</para>
/// </summary>
public abstract class Tween
{
    internal float delay;
    /// <summary>Seconds of one lap.</summary>
    internal float lapSeconds;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.OutQuad;
    internal bool unscaled;
    internal Action? onComplete;
    internal Action? onUpdate;
    internal Action? onStepComplete;

    internal TweenSystem? system;
    internal Sequence? parent;
    internal bool started;

    private double _elapsedDelay;
    private double _elapsed;
    private int _completedLoops;
    private bool _paused;
    private bool _killed;
    private bool _complete;
    private bool _everUpdated;

    /// <summary>The identifier given by <see cref="TweenSettings.SetId{T}"/>; tweens are found, stopped and restarted by it.</summary>
    public string? id { get; internal set; }

    /// <summary>The object the tween animates (a transform, an image); tweens are found and stopped by it.</summary>
    public object? target { get; internal set; }

    // ---- State -----------------------------------------------------------------------------

    /// <summary>False once the tween was killed, completed, or belongs to a sequence that was.</summary>
    public bool IsActive() => parent is not null ? parent.IsActive() : !_killed;

    /// <summary>Active, not paused and not complete.</summary>
    public bool IsPlaying() => parent is not null ? parent.IsPlaying() : !_killed && !_paused && !_complete;

    /// <summary>Seconds of one lap, or of every lap (infinity for endless loops); the start delay is not included.</summary>
    public float Duration(bool includeLoops = true) =>
        !includeLoops ? lapSeconds : loops < 0 ? float.PositiveInfinity : lapSeconds * loops;

    /// <summary>Seconds played since the start delay ended.</summary>
    public float Elapsed() => (float)_elapsed;

    /// <summary>Laps finished so far.</summary>
    public int CompletedLoops() => _completedLoops;

    // ---- Control -----------------------------------------------------------------------------

    /// <summary>Stops advancing; the values stay where they are.</summary>
    public void Pause()
    {
        if (parent is null) _paused = true;
    }

    /// <summary>Resumes a paused tween.</summary>
    public void Play()
    {
        if (parent is null) _paused = false;
    }

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> the values first jump to their end
    /// (for an endless loop: the end of one forward lap), without running any callback; otherwise they stay where they stand.
    /// Tweens inside a sequence are killed with their sequence only.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (parent is not null || _killed) return;
        if (complete) Complete(withCallbacks: false);
        _killed = true;
    }

    /// <summary>
    /// Jumps to the end values (for an endless loop: the end of one forward lap) and kills the tween.
    /// OnComplete runs only with <paramref name="withCallbacks"/>.
    /// </summary>
    public void Complete(bool withCallbacks = false)
    {
        if (parent is not null || _killed || _complete) return;
        _elapsedDelay = delay;
        var total = loops < 0 ? lapSeconds : (double)lapSeconds * Math.Max(loops, 1);
        _elapsed = total;
        Render(EndLap(), 1f, withCallbacks);
        _completedLoops = loops < 0 ? 1 : Math.Max(loops, 1);
        _complete = true;
        if (withCallbacks) Run(onComplete, "OnComplete");
        if (_complete) _killed = true;
    }

    /// <summary>Puts the values back where the tween started and pauses it; it plays again from its delay after <see cref="Play"/>.</summary>
    public void Rewind()
    {
        if (parent is not null || _killed) return;
        RewindValues();
        _elapsedDelay = 0;
        _paused = true;
    }

    /// <summary>
    /// Puts the values back where the tween started and plays it again from the beginning,
    /// waiting its start delay again when <paramref name="includeDelay"/> is true.
    /// </summary>
    public void Restart(bool includeDelay = true)
    {
        if (parent is not null || _killed) return;
        RewindValues();
        _elapsedDelay = includeDelay ? 0 : delay;
        _paused = false;
    }

    private void RewindValues()
    {
        if (started) RenderStart();
        _elapsed = 0;
        _completedLoops = 0;
        _complete = false;
    }

    // ---- Stepping ----------------------------------------------------------------------------

    /// <summary>Advances a top-level tween by <paramref name="dt"/> seconds.</summary>
    internal void Advance(double dt)
    {
        if (_killed || _paused || _complete || parent is not null) return;
        if (TargetDestroyed())
        {
            _killed = true;
            return;
        }
        if (_elapsedDelay < delay)
        {
            _elapsedDelay += dt;
            if (_elapsedDelay < delay) return;
            dt = _elapsedDelay - delay;
            _elapsedDelay = delay;
        }
        _everUpdated = true;
        _elapsed += dt;
        if (GotoTime(_elapsed, callbacks: true))
        {
            _complete = true;
            Run(onComplete, "OnComplete");
            // OnComplete may have restarted the tween.
            if (_complete) _killed = true;
        }
    }

    /// <summary>
    /// Renders the tween at <paramref name="time"/> seconds after its start delay; true when that is at or past its end.
    /// </summary>
    internal bool GotoTime(double time, bool callbacks)
    {
        var effectiveLoops = lapSeconds <= 0 ? 1 : loops;
        bool completes = effectiveLoops > 0 && time >= (double)lapSeconds * effectiveLoops;
        int lap;
        float fraction;
        if (completes)
        {
            lap = effectiveLoops - 1;
            fraction = 1f;
        }
        else
        {
            lap = (int)Math.Floor(time / lapSeconds);
            fraction = (float)((time - (double)lap * lapSeconds) / lapSeconds);
        }
        Render(lap, fraction, callbacks);
        var done = completes ? effectiveLoops : lap;
        if (callbacks)
        {
            for (int i = _completedLoops; i < done; i++) Run(onStepComplete, "OnStepComplete");
            Run(onUpdate, "OnUpdate");
        }
        _completedLoops = done;
        return completes;
    }

    /// <summary>
    /// Renders a tween inside a sequence, moving forward, at <paramref name="time"/> seconds of its slot (its delay included);
    /// true when that is at or past its end.
    /// </summary>
    internal bool GotoNested(double time, bool callbacks) => time >= delay && GotoTime(time - delay, callbacks);

    /// <summary>Puts a tween inside a sequence back to its start values, if it ever read them.</summary>
    internal void RewindNested()
    {
        if (!started) return;
        RenderStart();
        _completedLoops = 0;
    }

    /// <summary>Seconds a tween occupies inside a sequence: its delay and every lap.</summary>
    internal double NestedDuration => delay + (double)lapSeconds * (loops < 0 || lapSeconds <= 0 ? 1 : loops);

    private int EndLap() => loops < 0 || lapSeconds <= 0 ? 0 : Math.Max(loops, 1) - 1;

    private void Render(int lap, float fraction, bool callbacks)
    {
        if (!started)
        {
            started = true;
            Startup();
        }
        RenderLap(lap, fraction, callbacks);
    }

    /// <summary>Runs a callback; an exception goes to the log and the tween goes on.</summary>
    internal void Run(Action? callback, string what)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{what} of {this}");
        }
    }

    internal bool IsBackwardLap(int lap) => loopType == LoopType.Yoyo && (lap & 1) == 1;

    internal bool TargetDestroyed() => target is EngineObject { IsDestroyed: true };

    internal bool IsKilled => _killed;

    internal bool HasPlayed => _everUpdated || _elapsed > 0;

    internal void MarkKilled() => _killed = true;

    /// <summary>Reads the start values; runs once, when the tween first plays after its delay.</summary>
    private protected abstract void Startup();

    /// <summary>Puts the values back to the start of the first lap, without callbacks.</summary>
    private protected virtual void RenderStart() => RenderLap(0, 0f, callbacks: false);

    /// <summary>Applies the values at a linear <paramref name="fraction"/> (0 to 1) of lap <paramref name="lap"/>.</summary>
    private protected abstract void RenderLap(int lap, float fraction, bool callbacks);

    public override string ToString() => $"{GetType().Name}(id: {id ?? "-"}, target: {target?.ToString() ?? "-"})";

    // ---- Creation and look-up -----------------------------------------------------------------

    /// <summary>Tweens a float through a getter and a setter.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Tweener<float>.Create(null, getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b);

    /// <summary>Tweens an integer through a getter and a setter; in-between values are rounded to the nearest integer.</summary>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Tweener<int>.Create(null, getter, setter, endValue, duration, LerpInt, static (a, b) => a + b);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Tweener<Vector3>.Create(null, getter, setter, endValue, duration, Vector3.Lerp, static (a, b) => a + b);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Tweener<Color>.Create(null, getter, setter, endValue, duration, LerpColor, static (a, b) => a + b);

    /// <summary>A new, empty sequence in the current scene; fill it with Append, Join, Insert and friends.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        TweenSystem.For(null).Add(s);
        return s;
    }

    /// <summary>Kills every tween with the identifier; see <see cref="Kill(bool)"/>. Returns how many there were.</summary>
    public static int Kill(string id, bool complete = false) => ForEach(ById(id), t => t.Kill(complete));

    /// <summary>Kills every tween whose target is <paramref name="target"/>; see <see cref="Kill(bool)"/>. Returns how many there were.</summary>
    public static int Kill(object target, bool complete = false) => ForEach(ByTarget(target), t => t.Kill(complete));

    /// <summary>Completes every tween with the identifier; see <see cref="Complete(bool)"/>.</summary>
    public static int Complete(string id, bool withCallbacks = false) => ForEach(ById(id), t => t.Complete(withCallbacks));

    /// <summary>Completes every tween whose target is <paramref name="target"/>; see <see cref="Complete(bool)"/>.</summary>
    public static int Complete(object target, bool withCallbacks = false) => ForEach(ByTarget(target), t => t.Complete(withCallbacks));

    /// <summary>Rewinds every tween with the identifier; see <see cref="Rewind()"/>.</summary>
    public static int Rewind(string id) => ForEach(ById(id), static t => t.Rewind());

    /// <summary>Rewinds every tween whose target is <paramref name="target"/>; see <see cref="Rewind()"/>.</summary>
    public static int Rewind(object target) => ForEach(ByTarget(target), static t => t.Rewind());

    /// <summary>Restarts every tween with the identifier; see <see cref="Restart(bool)"/>.</summary>
    public static int Restart(string id, bool includeDelay = true) => ForEach(ById(id), t => t.Restart(includeDelay));

    /// <summary>Restarts every tween whose target is <paramref name="target"/>; see <see cref="Restart(bool)"/>.</summary>
    public static int Restart(object target, bool includeDelay = true) => ForEach(ByTarget(target), t => t.Restart(includeDelay));

    /// <summary>The active tweens with the identifier, in the order they were created.</summary>
    public static IReadOnlyList<Tween> TweensById(string id) => ById(id);

    /// <summary>The active tweens whose target is <paramref name="target"/>, in the order they were created.</summary>
    public static IReadOnlyList<Tween> TweensOf(object target) => ByTarget(target);

    /// <summary>True while some active tween has the target.</summary>
    public static bool IsTweening(object target) => ByTarget(target).Count > 0;

    /// <summary>Kills every tween of the current scene.</summary>
    public static int KillAll(bool complete = false) =>
        ForEach(TweenSystem.Find()?.Matching(static _ => true) ?? [], t => t.Kill(complete));

    private static List<Tween> ById(string id) => TweenSystem.Find()?.Matching(t => t.id == id) ?? [];

    private static List<Tween> ByTarget(object target) =>
        TweenSystem.Find()?.Matching(t => ReferenceEquals(t.target, target)) ?? [];

    private static int ForEach(List<Tween> tweens, Action<Tween> action)
    {
        foreach (var t in tweens) action(t);
        return tweens.Count;
    }

    internal static int LerpInt(int a, int b, float t) => (int)Math.Round(a + (double)(b - a) * t, MidpointRounding.AwayFromZero);

    internal static Color LerpColor(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}
