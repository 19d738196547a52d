using System.Diagnostics;
using System.Globalization;
using System.Text;
using Xunit.Abstractions;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// The real desktop program running on an X display with its own data folder: its window, driven with xdotool, its
/// screenshots, and the screens it reports reaching in its log ("screen reached: MainMenu after …").
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly XSession _x;
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private GameWindow(XSession x, Process process, string dataFolder)
    {
        _x = x;
        _process = process;
        DataFolder = dataFolder;
    }

    public string DataFolder { get; }

    /// <summary>The X window id of the program's window.</summary>
    public string WindowId { get; private set; } = "";

    public string LogFile => Path.Combine(DataFolder, "game.log");

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>The program's standard output and error so far.</summary>
    public string Output { get { lock (_output) return _output.ToString(); } }

    /// <summary>Width and height of the window in pixels.</summary>
    public (int Width, int Height) Size { get; private set; }

    /// <summary>
    /// Launches the program with <paramref name="dataFolder"/> as the test laid it out, plays <paramref name="play"/> in
    /// it and ends it. When the play fails, the screens reached and the game's log go to <paramref name="output"/> first.
    /// The data folder is removed in the end, unless <paramref name="keepData"/> (for a test that launches again on it).
    /// </summary>
    public static void Run(XSession x, string dataFolder, TimeSpan timeout, ITestOutputHelper output, Action<GameWindow> play,
        IReadOnlyDictionary<string, string>? environment = null, bool keepData = false)
    {
        try
        {
            using var game = Launch(x, dataFolder, timeout, environment);
            try
            {
                play(game);
            }
            catch
            {
                output.WriteLine("screens reached: " + string.Join(" → ", game.ScreensReached()));
                output.WriteLine("game.log:\n" + game.LogText());
                throw;
            }
        }
        finally
        {
            if (!keepData) try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Starts the built program (Desktop.dll next to this test's build) and waits for its window to map.</summary>
    public static GameWindow Launch(XSession x, string dataFolder, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var dll = FindProgram();
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        psi.Environment["DISPLAY"] = x.Display;
        psi.Environment["GOBBLEROLL_DATA_DIR"] = dataFolder;
        // The test's own settings must not leak in: the program runs as a player starts it.
        foreach (var name in new[] { "GOBBLEROLL_OVERLAY", "GOBBLEROLL_SCENE", "GOBBLEROLL_UNCAPPED", "GOBBLEROLL_STATS", "GOBBLEROLL_AUTOPLAY", "GOBBLEROLL_DEV" })
            psi.Environment.Remove(name);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            psi.Environment[name] = value;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
        var w = new GameWindow(x, p, dataFolder);
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (w._output) w._output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (w._output) w._output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        var clock = Stopwatch.StartNew();
        string? id = null;
        while (clock.Elapsed < timeout && !p.HasExited)
        {
            try
            {
                id = x.Run("xdotool", "search --onlyvisible --name \"^Gobble Roll$\"", 5000)
                    .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            }
            catch (InvalidOperationException) { } // no window yet: xdotool exits with 1
            if (id is not null) break;
            Thread.Sleep(200);
        }
        if (id is null)
        {
            var why = p.HasExited ? $"the program exited with {p.ExitCode}" : $"no window titled \"Gobble Roll\" within {timeout.TotalSeconds:0} s";
            try { if (!p.HasExited) p.Kill(true); } catch (InvalidOperationException) { }
            throw new InvalidOperationException($"{why}; its output:\n{w.Output}");
        }
        w.WindowId = id.Trim();
        w.ReadGeometry();
        return w;
    }

    private void ReadGeometry()
    {
        var text = _x.Run("xdotool", $"getwindowgeometry --shell {WindowId}");
        int Get(string key) => int.Parse(text.Split('\n').First(l => l.StartsWith(key + "=")).Split('=')[1], CultureInfo.InvariantCulture);
        Size = (Get("WIDTH"), Get("HEIGHT"));
    }

    /// <summary>The program's Desktop.dll in the build folder of the same configuration as this test.</summary>
    public static string FindProgram()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        // …/tests/Desktop.Tests/bin/<Configuration>/<framework>/
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Desktop", "bin", configuration, framework, "Desktop.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"src/Desktop/bin/{configuration}/{framework}/Desktop.dll not found above {here.FullName}; build the solution first");
    }

    /// <summary>Screens the program has reported reaching, in order.</summary>
    public List<string> ScreensReached()
    {
        var list = new List<string>();
        if (!File.Exists(LogFile)) return list;
        using var fs = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(fs);
        const string marker = "screen reached: ";
        while (reader.ReadLine() is { } line)
        {
            int i = line.IndexOf(marker, StringComparison.Ordinal);
            if (i < 0) continue;
            var rest = line[(i + marker.Length)..];
            list.Add(rest.Split(' ')[0]);
        }
        return list;
    }

    /// <summary>Waits until the program has reported reaching one of <paramref name="screens"/> more than <paramref name="after"/> screens into its log; returns which.</summary>
    public string? WaitForScreen(TimeSpan timeout, int after, Action? whileWaiting, params string[] screens)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            var reached = ScreensReached();
            for (int i = after; i < reached.Count; i++)
                if (screens.Contains(reached[i])) return reached[i];
            if (_process.HasExited) return null;
            if (whileWaiting is not null) whileWaiting();
            else Thread.Sleep(100);
        }
        return null;
    }

    /// <summary>A screenshot of the window's contents, saved as PNG at <paramref name="pngFile"/>.</summary>
    public Picture Screenshot(string pngFile)
    {
        var pic = Capture();
        pic.SavePng(pngFile);
        return pic;
    }

    /// <summary>The window's contents now.</summary>
    public Picture Capture()
    {
        var ppm = Path.Combine(DataFolder, $"capture-{Environment.CurrentManagedThreadId}.ppm");
        _x.Run("import", $"-window {WindowId} -depth 8 \"ppm:{ppm}\"");
        var pic = Picture.ReadPpm(ppm);
        File.Delete(ppm);
        return pic;
    }

    // ---- Real input through the X server ---------------------------------------------------

    /// <summary>Moves the window to the screen's top-left corner and resizes it, as a player dragging its border
    /// would; then reads its new size.</summary>
    public void Resize(int width, int height)
    {
        _x.Run("xdotool", $"windowmove --sync {WindowId} 0 0");
        _x.Run("xdotool", $"windowsize --sync {WindowId} {width} {height}");
        ReadGeometry();
    }

    /// <summary>Moves the mouse pointer to a point of the window (pixels from its top-left).</summary>
    public void MoveTo(int x, int y) => _x.Run("xdotool", $"mousemove --window {WindowId} {x} {y}");

    public void ButtonDown() => _x.Run("xdotool", "mousedown 1");

    public void ButtonUp() => _x.Run("xdotool", "mouseup 1");

    public void Click(int x, int y)
    {
        MoveTo(x, y);
        Thread.Sleep(60);
        ButtonDown();
        Thread.Sleep(90);
        ButtonUp();
    }

    /// <summary>Presses and releases a key (with the pointer over the window, which has the focus without a window manager).</summary>
    public void Key(string key) => _x.Run("xdotool", $"key --delay 80 {key}");

    public void KeyDown(string key) => _x.Run("xdotool", $"keydown {key}");

    public void KeyUp(string key) => _x.Run("xdotool", $"keyup {key}");

    /// <summary>Gives the window the keyboard focus, then moves it to the root window, as switching to another program does.</summary>
    public void TakeFocusAway()
    {
        _x.Run("xdotool", $"windowfocus --sync {WindowId}");
        Thread.Sleep(300);
        var info = _x.Run("xwininfo", "-root");
        var root = info.Split('\n').First(l => l.Contains("Window id:", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[3];
        _x.Run("xdotool", $"windowfocus {root}");
    }

    /// <summary>A press and a release sent back to back by one program: far shorter than a frame, as a quick touchpad tap.</summary>
    public void QuickTap(int x, int y)
    {
        MoveTo(x, y);
        Thread.Sleep(60);
        _x.Run("xdotool", "mousedown 1 mouseup 1");
    }

    /// <summary>A point of the game's canvas (laid out for 1080 × 1920 and scaled to fit the window, origin at its centre, y up) in window pixels.</summary>
    public (int X, int Y) CanvasPoint(float x, float y)
    {
        var (w, h) = Size;
        float scale = Math.Min(w / 1080f, h / 1920f);
        return ((int)MathF.Round(w / 2f + x * scale), (int)MathF.Round(h / 2f - y * scale));
    }

    /// <summary>The game's log so far.</summary>
    public string LogText()
    {
        if (!File.Exists(LogFile)) return "";
        using var fs = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs).ReadToEnd();
    }

    /// <summary>Waits until the log has a line containing <paramref name="text"/> more than <paramref name="after"/> times; that line, or null.</summary>
    public string? WaitForLog(string text, TimeSpan timeout, int after = 0)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            var lines = LogText().Split('\n').Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();
            if (lines.Count > after) return lines[after];
            if (_process.HasExited) return null;
            Thread.Sleep(100);
        }
        return null;
    }

    /// <summary>Asks the program to stop as a plain <c>kill</c> does (SIGTERM).</summary>
    public void Terminate()
    {
        if (Kill(_process.Id, 15) != 0) throw new InvalidOperationException($"SIGTERM could not be sent to {_process.Id}");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>Waits for the program to end; false if it is still running after the timeout.</summary>
    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit((int)timeout.TotalMilliseconds);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
