using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Audio;
using Raylib_cs;

namespace Desktop.Platform;

/// <summary>
/// Puts the remembered settings into effect once the window is open (its place, full screen, mute) and writes them back
/// when they change: half a second after the last change, so that dragging a window's border does not write at every
/// frame, and once more at quitting.
/// </summary>
/// <param name="firstLaunch">No settings file was read: the window takes the first-launch size for its monitor.</param>
internal sealed class SettingsKeeper(string path, Settings loaded, bool firstLaunch)
{
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(0.5);

    private Settings _saved = loaded;
    private Settings _current = loaded;
    private readonly Stopwatch _sinceChange = new();

    public Settings Current => _current;

    /// <summary>The window's place (where it lies on a monitor) and full screen, and the sound's mute, as remembered.</summary>
    public void Apply()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int monitorWidth = Raylib.GetMonitorWidth(monitor), monitorHeight = Raylib.GetMonitorHeight(monitor);
        if (firstLaunch)
        {
            var (w, h) = Settings.FirstWindow(monitorWidth, monitorHeight, _current.Width, _current.Height);
            _current = _current with { Width = w, Height = h };
        }
        if (_current.X is { } x && _current.Y is { } y && OnAMonitor(x, y, _current.Width, _current.Height))
            Raylib.SetWindowPosition(x, y);
        // A window remembered from a larger monitor is brought within this one.
        int width = Math.Min(_current.Width, Math.Max(Settings.MinSide, monitorWidth));
        int height = Math.Min(_current.Height, Math.Max(Settings.MinSide, monitorHeight));
        if (width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(width, height);
            if (_current.X is null)
            {
                var origin = Raylib.GetMonitorPosition(monitor);
                Raylib.SetWindowPosition((int)origin.X + (monitorWidth - width) / 2, (int)origin.Y + (monitorHeight - height) / 2);
            }
        }
        if (_current.FullScreen && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        AudioListener.mute = _current.Mute;
        var place = _current.X is { } px && _current.Y is { } py ? $" at ({px}, {py})" : "";
        Log.Info($"settings: window {_current.Width} x {_current.Height}{place}, full screen {(_current.FullScreen ? "on" : "off")}, sound {(_current.Mute ? "muted" : "on")}");
    }

    /// <summary>Notes this frame's window and mute; writes the settings once they have settled.</summary>
    public void Frame()
    {
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        var next = _current with { FullScreen = full, Mute = AudioListener.mute };
        // In full screen the window's place and size are the monitor's: the windowed ones stay remembered.
        if (!full)
        {
            var at = Raylib.GetWindowPosition();
            next = next with { X = (int)at.X, Y = (int)at.Y, Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        }
        if (next != _current)
        {
            _current = next;
            _sinceChange.Restart();
        }
        if (_current != _saved && _sinceChange.Elapsed >= Settle) Save();
    }

    /// <summary>Writes the settings now if they differ from the file.</summary>
    public void Save()
    {
        if (_current == _saved) return;
        if (_current.Save(path)) _saved = _current;
        else _sinceChange.Restart();
    }

    /// <summary>Whether a window there would show at least a corner of itself on one of the monitors.</summary>
    private static bool OnAMonitor(int x, int y, int width, int height)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            Vector2 p = Raylib.GetMonitorPosition(m);
            int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            const int Visible = 64;
            if (x + Math.Min(width, Visible) > p.X && x < p.X + mw - Visible && y >= p.Y && y < p.Y + mh - Visible) return true;
        }
        return false;
    }
}
