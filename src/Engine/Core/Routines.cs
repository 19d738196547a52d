using System.Collections;

namespace Engine;

/// <summary>What a timed routine yields to wait.</summary>
public abstract class Wait
{
    /// <summary>Seconds of game time (follows the time scale; at scale 0 the wait does not end).</summary>
    public static Wait Seconds(float seconds) => new WaitGame(seconds);

    /// <summary>Seconds of real time (ignores the time scale).</summary>
    public static Wait RealSeconds(float seconds) => new WaitReal(seconds);

    /// <summary>Until the next physics step has run.</summary>
    public static Wait FixedStep() => new WaitFixed();

    /// <summary>Until a condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    internal abstract void Begin(Time time);

    internal abstract bool IsDone(Time time);

    private sealed class WaitGame(float seconds) : Wait
    {
        private double _until;
        internal override void Begin(Time time) => _until = time.timeAsDouble + seconds;
        internal override bool IsDone(Time time) => time.timeAsDouble >= _until - 1e-7;
    }

    private sealed class WaitReal(float seconds) : Wait
    {
        private double _until;
        internal override void Begin(Time time) => _until = time.realtimeAsDouble + seconds;
        internal override bool IsDone(Time time) => time.realtimeAsDouble >= _until - 1e-7;
    }

    private sealed class WaitFixed : Wait
    {
        private long _step;
        internal override void Begin(Time time) => _step = time.fixedStepCount;
        internal override bool IsDone(Time time) => time.fixedStepCount > _step;
    }

    private sealed class WaitUntil(Func<bool> condition) : Wait
    {
        internal override void Begin(Time time) { }
        internal override bool IsDone(Time time) => condition();
    }
}

/// <summary>A running timed routine; stop it with <see cref="Stop"/>.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;

    // A routine that yielded null waits for the frame after this one; kept as a number so waiting allocates nothing.
    private long _waitFrame = -1;

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>Method name for routines started by Invoke; null otherwise.</summary>
    internal string? Name { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Runs the routine until its next wait. Returns false once it has ended.</summary>
    internal bool Step(Time time)
    {
        while (IsRunning)
        {
            if (_waitFrame >= 0)
            {
                if (_waitFrame >= time.frameCount) return true;
                _waitFrame = -1;
            }
            if (_waitingOn is not null)
            {
                if (_waitingOn is Wait w && !w.IsDone(time)) return true;
                if (_waitingOn is Routine r && r.IsRunning) return true;
                _waitingOn = null;
            }

            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"timed routine of {Owner.GetType().Name} on '{Owner.name}'");
                IsRunning = false;
                return false;
            }
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) { IsRunning = false; return false; }
                continue;
            }

            switch (top.Current)
            {
                case null:
                    _waitFrame = time.frameCount;
                    return true;
                case Wait wait:
                    wait.Begin(time);
                    _waitingOn = wait;
                    if (wait.IsDone(time)) { _waitingOn = null; continue; }
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    _waitingOn = other;
                    continue;
                default:
                    _waitFrame = time.frameCount;
                    return true;
            }
        }
        return false;
    }
}

/// <summary>Runs the timed routines of one scene, once per frame after the behaviours' Update.</summary>
public sealed class Scheduler
{
    private readonly Scene _scene;
    private readonly List<Routine> _routines = [];
    private readonly List<Routine> _snapshot = [];

    internal Scheduler(Scene scene) => _scene = scene;

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body, string? name)
    {
        var r = new Routine(owner, body, name);
        if (r.Step(_scene.time)) _routines.Add(r);
        return r;
    }

    internal void Tick()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_routines);
        foreach (var r in _snapshot)
        {
            if (!r.IsRunning) continue;
            if (r.Owner.IsDestroyed) { r.Stop(); continue; }
            if (!r.Owner.isActiveAndEnabled) continue;
            r.Step(_scene.time);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    internal void Clear()
    {
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
    }

    internal void StopNamed(Behaviour owner, string name)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && r.Name == name) r.Stop();
    }

    internal void StopAllNamed(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && r.Name is not null) r.Stop();
    }

}
