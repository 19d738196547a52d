namespace Desktop.Platform;

/// <summary>
/// Ends frames: holds each to the target frame rate and measures how long it took, as raylib's EndDrawing does for
/// frames that it presents itself.
/// </summary>
/// <param name="now">Seconds on a monotonic clock.</param>
/// <param name="wait">Waits the given seconds.</param>
internal sealed class FramePacer(Func<double> now, Action<double> wait)
{
    private double _frameStart = now();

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
            double left = _frameStart + 1.0 / TargetFrameRate - end;
            if (left > 0)
            {
                wait(left);
                end = now();
            }
        }
        FrameSeconds = (float)(end - _frameStart);
        _frameStart = end;
    }
}
