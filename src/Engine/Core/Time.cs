namespace Engine;

/// <summary>
/// The clock of one scene. Game time follows <see cref="timeScale"/>; real time ignores it.
/// The clock only moves when the scene is stepped, by the frame loop or by a test, so runs repeat exactly.
/// </summary>
public sealed class Time
{
    /// <summary>Seconds of game time per physics step (50 steps per second).</summary>
    public float fixedDeltaTime = 0.02f;

    /// <summary>A frame longer than this many real seconds counts as this long, so a stall does not spiral.</summary>
    public float maximumDeltaTime = 1f / 3f;

    private float _timeScale = 1f;

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 && !float.IsNaN(value) ? value : throw new ArgumentOutOfRangeException(nameof(timeScale), value, "the time scale cannot be negative");
    }

    /// <summary>Seconds of game time since the scene began.</summary>
    public float time => (float)timeAsDouble;

    public double timeAsDouble { get; private set; }

    public double realtimeAsDouble { get; private set; }

    /// <summary>Game seconds of the current frame; during a physics step, the fixed step.</summary>
    public float deltaTime => inFixedStep ? fixedDeltaTime : frameDeltaTime;

    /// <summary>Game seconds of the current frame.</summary>
    public float frameDeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Game time at the current or last physics step.</summary>
    public float fixedTime { get; private set; }

    public long frameCount { get; private set; }

    public long fixedStepCount { get; private set; }

    public bool inFixedStep { get; internal set; }

    internal double FixedAccumulator;

    internal void BeginFrame(float realDelta)
    {
        var real = Math.Clamp(realDelta, 0f, maximumDeltaTime);
        unscaledDeltaTime = real;
        frameDeltaTime = real * _timeScale;
        realtimeAsDouble += real;
        timeAsDouble += frameDeltaTime;
        FixedAccumulator += frameDeltaTime;
    }

    internal void BeginFixedStep()
    {
        fixedStepCount++;
        fixedTime += fixedDeltaTime;
        inFixedStep = true;
    }

    internal void EndFrame() => frameCount++;
}
