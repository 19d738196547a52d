using Engine;
using Raylib_cs;

namespace Desktop.Platform;

/// <summary>What the window's picture is drawn into and presented from.</summary>
internal interface IWindowSurface : IDisposable
{
    /// <summary>Where the picture goes, for the log.</summary>
    string Description { get; }

    /// <summary>Matches the surface to the window's drawable size in pixels; before the picture is drawn.</summary>
    void Fit(int width, int height);

    /// <summary>Puts the picture drawn since the last swap on the screen.</summary>
    void Swap();
}

/// <summary>The window's own framebuffer, as raylib opened it.</summary>
internal sealed class OwnWindowSurface : IWindowSurface
{
    public string Description => "the window's own framebuffer";

    public void Fit(int width, int height)
    {
    }

    public void Swap() => Raylib.SwapScreenBuffer();

    public void Dispose()
    {
    }
}

internal static class WindowSurface
{
    /// <summary>
    /// The surface for the open window: the depthless child where the software rasteriser draws on X11 (unless
    /// <paramref name="ownOnly"/>), otherwise the window's own framebuffer. Says in the log which it is and why.
    /// </summary>
    public static IWindowSurface Open(bool ownOnly)
    {
        IWindowSurface? surface = null;
        string why = ownOnly ? "asked for by GOBBLEROLL_PLAIN_WINDOW" : "";
        if (!ownOnly && OperatingSystem.IsLinux())
            surface = DepthlessChildSurface.TryOpen(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), out why);
        surface ??= new OwnWindowSurface();
        Log.Info(surface is OwnWindowSurface && why.Length > 0
            ? $"the picture is presented from {surface.Description} ({why})"
            : $"the picture is presented from {surface.Description}");
        return surface;
    }
}
