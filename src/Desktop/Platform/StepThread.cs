using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Engine;

namespace Desktop.Platform;

/// <summary>
/// Steps the scene on a thread of its own, then runs <c>afterStep</c> (finding what to draw), while the main thread
/// presents the frame: presenting waits for the rasteriser and the display and touches nothing of the scene, so the
/// two overlap. Only one thread touches the scene at any time: the main thread starts a step and waits for its end
/// before it reads the scene again.
/// </summary>
internal sealed class StepThread(Action<Scene> afterStep) : IDisposable
{
    private readonly ManualResetEventSlim _go = new(false);
    private readonly ManualResetEventSlim _done = new(true);
    private Scene? _scene;
    private float _delta;
    private double _ms;
    private ExceptionDispatchInfo? _error;
    private volatile bool _stopping;

    private Thread? _thread;

    /// <summary>Starts stepping <paramref name="scene"/> by <paramref name="realDelta"/> seconds.</summary>
    public void Start(Scene scene, float realDelta)
    {
        if (_thread is null)
        {
            _thread = new Thread(Loop) { IsBackground = true, Name = "Game step" };
            _thread.Start();
        }
        if (!_done.IsSet) throw new InvalidOperationException("a step is already running");
        _scene = scene;
        _delta = realDelta;
        _done.Reset();
        _go.Set();
    }

    /// <summary>Waits for the step (and what follows it) to end; returns the step's milliseconds, or throws what was thrown.</summary>
    public double Wait()
    {
        _done.Wait();
        if (_error is { } e)
        {
            _error = null;
            e.Throw();
        }
        return _ms;
    }

    private void Loop()
    {
        while (true)
        {
            _go.Wait();
            _go.Reset();
            if (_stopping) return;
            long start = Stopwatch.GetTimestamp();
            try
            {
                _scene!.Step(_delta);
                _ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                afterStep(_scene);
            }
            catch (Exception e)
            {
                _error = ExceptionDispatchInfo.Capture(e);
            }
            _done.Set();
        }
    }

    public void Dispose()
    {
        _done.Wait();
        _stopping = true;
        _go.Set();
        _thread?.Join();
        _go.Dispose();
        _done.Dispose();
    }
}
