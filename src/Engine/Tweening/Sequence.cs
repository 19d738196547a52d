namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Build it with <see cref="Append"/> (after everything so far),
/// <see cref="Join"/> (together with the last thing added), <see cref="Insert"/> (at a time), the interval and callback
/// forms, then chain settings on it like on any tween. Its start delay is waited once, not before every lap.
/// <para>A tween placed in a sequence is driven by it only: it reads its start values when the timeline first reaches it,
/// and its own delay counts inside its slot; an endless loop inside a sequence plays once. The sequence's own curve
/// defaults to linear, so each tween's curve shows as it is.</para>
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item(double start, Tween? tween, Action? callback)
    {
        public double start = start;
        public readonly Tween? tween = tween;
        public readonly Action? callback = callback;

        /// <summary>Seconds of its slot last rendered; below zero while untouched in this lap (a callback: not yet run).</summary>
        public double rendered = -1;

        public double End => start + (tween?.NestedDuration ?? 0);
    }

    private readonly List<Item> _items = [];
    private double _timeline;
    private double _lastAddedAt;
    private double _local;
    private int _lap;

    internal Sequence() => ease = Ease.Linear;

    /// <summary>Adds <paramref name="tween"/> after everything in the sequence so far.</summary>
    public Sequence Append(Tween tween) => Place(_timeline, tween);

    /// <summary>Adds <paramref name="tween"/> at the same time as the tween, interval or callback added last.</summary>
    public Sequence Join(Tween tween) => Place(_lastAddedAt, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds into the sequence.</summary>
    public Sequence Insert(float time, Tween tween) => Place(time, tween);

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckEditable();
        _lastAddedAt = _timeline;
        _timeline += Math.Max(0, seconds);
        lapSeconds = (float)_timeline;
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the beginning, moving everything later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        CheckEditable();
        var s = Math.Max(0, seconds);
        foreach (var item in _items) item.start += s;
        _timeline += s;
        _lastAddedAt = 0;
        lapSeconds = (float)_timeline;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the sequence reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback((float)_timeline, callback);

    /// <summary>Runs <paramref name="callback"/> when the sequence reaches <paramref name="time"/> seconds.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckEditable();
        AddItem(new Item(Math.Max(0, time), null, callback));
        return this;
    }

    private Sequence Place(double time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckEditable();
        if (ReferenceEquals(tween, this)) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (tween.parent is not null) throw new ArgumentException($"{tween} is already in a sequence", nameof(tween));
        if (tween.IsKilled) throw new ArgumentException($"{tween} was killed", nameof(tween));
        if (tween.HasPlayed) throw new ArgumentException($"{tween} has already played; add tweens to a sequence in the frame they are made", nameof(tween));
        tween.parent = this;
        if (tween.loops < 0) tween.loops = 1;
        AddItem(new Item(Math.Max(0, time), tween, null));
        return this;
    }

    private void AddItem(Item item)
    {
        // Kept in order of start time; items starting together keep the order they were added in.
        int i = _items.Count;
        while (i > 0 && _items[i - 1].start > item.start) i--;
        _items.Insert(i, item);
        _lastAddedAt = item.start;
        _timeline = Math.Max(_timeline, item.End);
        lapSeconds = (float)_timeline;
    }

    private void CheckEditable()
    {
        if (started || HasPlayed) throw new InvalidOperationException("a sequence cannot change once it has started playing");
    }

    private protected override void Startup()
    {
        _local = 0;
        _lap = 0;
    }

    private protected override void RenderLap(int lap, float fraction, bool callbacks)
    {
        double target = _timeline * Easing.Evaluate(ease, IsBackwardLap(lap) ? 1f - fraction : fraction);
        if (lap != _lap)
        {
            bool wasBackward = IsBackwardLap(_lap);
            if (lap < _lap)
            {
                // Rewound to an earlier lap (restart or rewind): back to the very start.
                Backward(0);
                ResetLap();
            }
            else
            {
                // Finish the lap that was playing, then begin the next one where its loop type says.
                if (wasBackward) Backward(0); else Forward(_timeline, callbacks);
                if (loopType == LoopType.Restart)
                {
                    Backward(0);
                    ResetLap();
                }
                else if (IsBackwardLap(lap) != wasBackward)
                {
                    ResetCallbacks();
                }
            }
            _lap = lap;
        }
        if (target >= _local) Forward(target, callbacks);
        else Backward(target);
    }

    private void Forward(double to, bool callbacks)
    {
        foreach (var item in _items)
        {
            if (item.start > to) break;
            if (item.tween is null)
            {
                // A render without callbacks (complete, rewind) leaves the callback due for a later replay.
                if (item.rendered >= 0 || !callbacks) continue;
                item.rendered = 0;
                Run(item.callback, "a sequence callback");
                continue;
            }
            var t = item.tween;
            if (t.IsKilled) continue;
            if (t.TargetDestroyed())
            {
                t.MarkKilled();
                continue;
            }
            var full = t.NestedDuration;
            var at = Math.Min(to - item.start, full);
            if (at <= item.rendered && item.rendered >= 0) continue;
            bool wasDone = item.rendered >= full;
            item.rendered = at;
            if (t.GotoNested(at, callbacks) && !wasDone && callbacks) t.Run(t.onComplete, "OnComplete");
        }
        _local = to;
    }

    private void Backward(double to)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.tween is null)
            {
                if (to < item.start) item.rendered = -1;
                continue;
            }
            var t = item.tween;
            if (item.rendered < 0 || t.IsKilled) continue;
            var at = Math.Clamp(to - item.start, 0, t.NestedDuration);
            if (at >= item.rendered) continue;
            item.rendered = at;
            if (t.TargetDestroyed())
            {
                t.MarkKilled();
                continue;
            }
            if (at <= t.delay) t.RewindNested();
            else t.GotoTime(at - t.delay, callbacks: false);
        }
        _local = to;
    }

    private protected override void RenderStart()
    {
        Backward(0);
        ResetLap();
        _lap = 0;
    }

    private void ResetLap()
    {
        foreach (var item in _items) item.rendered = -1;
        _local = 0;
    }

    private void ResetCallbacks()
    {
        foreach (var item in _items)
            if (item.tween is null) item.rendered = -1;
    }
}
