namespace Desktop.Platform;

/// <summary>
/// Ends frames: holds them to the target frame rate and measures how long each took. Frames keep a fixed cadence, so a
/// wait that overshoots is taken off the next one and the rate comes out exact; a frame that ends more than a whole
/// frame late starts the cadence afresh rather than being followed by a rush of short ones.
/// </summary>
/// <param name="now">Seconds on a monotonic clock.</param>
/// <param name="wait">Waits the given seconds (or a little longer).</param>
internal sealed class FramePacer(Func<double> now, Action<double> wait)
{
    private double _lastEnd = now();
    private double _due;

    /// <summary>Frames per second to hold to; 0 or less runs as fast as frames come.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Length in seconds of the last frame, waiting included.</summary>
    public float FrameSeconds { get; private set; } = 1f / 60;

    /// <summary>Ends the frame that began when the last one ended.</summary>
    public void EndFrame()
    {
        double end = now();
        if (TargetFrameRate > 0)
        {
            double slot = 1.0 / TargetFrameRate;
            // Due a slot after the last frame was due; after uncapped frames or a fresh start, a slot after it ended.
            _due = (_due < _lastEnd - slot ? _lastEnd : _due) + slot;
            if (_due < end - slot) _due = end;
            else if (_due > end)
            {
                wait(_due - end);
                end = now();
            }
        }
        FrameSeconds = (float)(end - _lastEnd);
        _lastEnd = end;
    }
}
