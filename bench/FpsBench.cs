using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// The real window's figures: frames per second on Level1 at the default window size (540 × 960) while a level is
/// played, on a stress version of it with 20 bots and 2,000 props, and on Level1 in full screen on a 1920 × 1080
/// display; the size the scene was drawn at; the time from launch until the menu answers a touch; the peak resident
/// memory. All at the window's own resolution with the default anti-aliasing, and Level1 once more with multisampling. Runs the built program (src/Desktop, Release) on a private Xvfb display when
/// there is no DISPLAY, drawing as fast as it can (GOBBLEROLL_UNCAPPED=1) and reading the figures it writes once a
/// second (GOBBLEROLL_STATS). With xdotool a held, dragged mouse starts the level; without it the menu is measured.
/// </summary>
public sealed class FpsBench : IBenchSuite
{
    private const double WarmUpSeconds = 2.0;
    private const double MeasureSeconds = 6.0;
    private const int LaunchRepeats = 3;

    public string Name => "fps";

    public int Run(string[] args)
    {
        var program = FindProgram();
        if (program is null)
        {
            Console.Error.WriteLine("src/Desktop/bin/Release/net10.0/Desktop.dll not found; build with: dotnet build -c Release src/Desktop");
            return 1;
        }
        using var display = Display.Open();
        if (display is null)
        {
            Console.Error.WriteLine("no DISPLAY and no Xvfb: install xvfb (apt-get install xvfb) or run under xvfb-run");
            return 1;
        }
        bool canTouch = Which("xdotool") is not null;
        if (!canTouch) Console.Error.WriteLine("xdotool not found: measuring the menu instead of a level being played");

        var launches = new List<double>();
        var level = Measure(program, display.Name, overlay: null, canTouch, launches);
        for (int i = 1; i < LaunchRepeats; i++) launches.Add(LaunchToMenu(program, display.Name));
        var multisampled = Measure(program, display.Name, overlay: null, canTouch, launches: null,
            new() { ["GOBBLEROLL_ANTIALIAS"] = "multisample" });
        Result? fullScreen = null;
        using (var large = Display.Open(forcePrivate: true, screen: "1920x1080x24"))
        {
            if (large is null) Console.Error.WriteLine("no Xvfb for a 1920 x 1080 display: the full-screen figure is left out");
            else if (!canTouch) Console.Error.WriteLine("xdotool not found: the full-screen figure is left out");
            else fullScreen = Measure(program, large.Name, overlay: null, canTouch, launches: null, fullScreen: true);
        }

        var overlay = Directory.CreateTempSubdirectory("gobbleroll-stress-").FullName;
        try
        {
            WriteStressLevel(overlay, bots: 20, props: 2000);
            var stress = Measure(program, display.Name, overlay, canTouch, launches: null);

            launches.Sort();
            Print("fps_level1", level.MeanFps, "fps");
            Print("fps_level1_worst_second", level.WorstFps, "fps");
            Print("frame_ms_level1", 1000 / Math.Max(1e-3, level.MeanFps), "ms");
            Print("fps_stress_20_bots_2000_props", stress.MeanFps, "fps");
            Print("fps_stress_worst_second", stress.WorstFps, "fps");
            Print("render_width", level.RenderWidth, "px");
            Print("render_height", level.RenderHeight, "px");
            Print("fps_level1_multisample", multisampled.MeanFps, "fps");
            // Processor time of all the program's threads (the rasteriser's too) per frame: steadier than the frame
            // rate on a machine that other work loads.
            Print("cpu_per_frame_level1", level.CpuMs, "ms");
            Print("cpu_per_frame_level1_multisample", multisampled.CpuMs, "ms");
            Print("cpu_per_frame_stress", stress.CpuMs, "ms");
            if (fullScreen is not null)
            {
                Print("fps_fullscreen_1920x1080_level1", fullScreen.MeanFps, "fps");
                Print("fps_fullscreen_worst_second", fullScreen.WorstFps, "fps");
                Print("render_width_fullscreen", fullScreen.RenderWidth, "px");
                Print("render_height_fullscreen", fullScreen.RenderHeight, "px");
            }
            // Where a frame's time goes on the main thread: the game's step, drawing the scene, the window's picture and UI, presenting.
            foreach (var (name, r) in new[] { ("level1", level), ("stress", stress) })
            {
                Print($"frame_part_{name}_game_step", r.StepMs, "ms");
                Print($"frame_part_{name}_scene", r.SceneMs, "ms");
                Print($"frame_part_{name}_window_and_ui", r.WindowMs, "ms");
                Print($"frame_part_{name}_present", r.PresentMs, "ms");
            }
            Print("launch_to_menu_answers_touch", launches[launches.Count / 2], "s");
            Print("peak_resident_memory_level1", level.PeakMb, "MB");
            Print("peak_resident_memory_stress", stress.PeakMb, "MB");
            return 0;
        }
        finally
        {
            Directory.Delete(overlay, recursive: true);
        }
    }

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));

    private sealed record Result(double MeanFps, double WorstFps, double PeakMb, double StepMs, double SceneMs, double WindowMs, double PresentMs,
        double RenderWidth, double RenderHeight, double CpuMs);

    /// <summary>Launches the program (with <paramref name="environment"/> added), waits for the menu, turns full screen
    /// on when asked (F11), starts the level with the mouse, and averages the frame rate it reports.</summary>
    private static Result Measure(string program, string display, string? overlay, bool canTouch, List<double>? launches,
        Dictionary<string, string>? environment = null, bool fullScreen = false)
    {
        var data = Directory.CreateTempSubdirectory("gobbleroll-bench-").FullName;
        var stats = Path.Combine(data, "stats.txt");
        var clock = Stopwatch.StartNew();
        using var p = Launch(program, display, data, overlay, stats, environment);
        try
        {
            var menuAt = WaitForMenu(p, data, TimeSpan.FromSeconds(60))
                ?? throw new InvalidOperationException($"the menu was not reached; see {Path.Combine(data, "game.log")}");
            launches?.Add(menuAt);
            if (fullScreen)
            {
                // Without a window manager the window under the pointer has the keyboard.
                Xdotool(display, "search --sync --onlyvisible --name \"^Gobble Roll$\" mousemove --window %1 100 100 key --delay 80 F11");
                Thread.Sleep(500);
            }
            if (canTouch) StartLevel(display);
            // The program's figures are timed from its own start, as menuAt is.
            var from = menuAt + WarmUpSeconds;
            var until = from + MeasureSeconds;
            var end = clock.Elapsed.TotalSeconds + WarmUpSeconds + MeasureSeconds;
            var fps = new List<double>();
            var parts = new List<(double Step, double Scene, double Window, double Present)>();
            var cpu = new List<double>();
            double peak = 0, renderWidth = 0, renderHeight = 0;
            while (clock.Elapsed.TotalSeconds < end + 1.2 && !p.HasExited)
            {
                Thread.Sleep(250);
                if (canTouch) Nudge(display, clock.Elapsed.TotalSeconds);
                peak = Math.Max(peak, PeakResidentMb(p.Id));
            }
            // One line per second: "t=… fps=… …"; t counts from the program's start, close to ours.
            foreach (var line in File.Exists(stats) ? File.ReadAllLines(stats) : [])
            {
                var t = Field(line, "t");
                if (t >= from - 0.5 && t <= until + 0.5)
                {
                    fps.Add(Field(line, "fps"));
                    parts.Add((Field(line, "stepMs"), Field(line, "sceneMs"), Field(line, "windowMs"), Field(line, "presentMs")));
                    (renderWidth, renderHeight) = (Field(line, "renderW"), Field(line, "renderH"));
                    cpu.Add(Field(line, "cpuMsPerFrame"));
                }
                peak = Math.Max(peak, Field(line, "peakMB"));
            }
            if (fps.Count == 0) throw new InvalidOperationException($"the program wrote no frame figures to {stats}");
            return new Result(fps.Average(), fps.Min(), peak, parts.Average(p => p.Step), parts.Average(p => p.Scene),
                parts.Average(p => p.Window), parts.Average(p => p.Present), renderWidth, renderHeight, cpu.Average());
        }
        finally
        {
            if (canTouch) Xdotool(display, "mouseup 1");
            Stop(p);
            TryDelete(data);
        }
    }

    /// <summary>Seconds from starting the process until the menu answers a touch (the program logs the screen it reaches).</summary>
    private static double LaunchToMenu(string program, string display)
    {
        var data = Directory.CreateTempSubdirectory("gobbleroll-bench-").FullName;
        try
        {
            var clock = Stopwatch.StartNew();
            using var p = Launch(program, display, data, overlay: null, stats: null);
            var at = WaitForMenu(p, data, TimeSpan.FromSeconds(60)) ?? throw new InvalidOperationException("the menu was not reached");
            Stop(p);
            return at;
        }
        finally
        {
            TryDelete(data);
        }
    }

    private static Process Launch(string program, string display, string data, string? overlay, string? stats,
        Dictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{program}\"")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(program)!,
        };
        psi.Environment["DISPLAY"] = display;
        psi.Environment["GOBBLEROLL_DATA_DIR"] = data;
        psi.Environment["GOBBLEROLL_UNCAPPED"] = "1";
        if (stats is not null) psi.Environment["GOBBLEROLL_STATS"] = stats;
        if (overlay is not null) psi.Environment["GOBBLEROLL_OVERLAY"] = overlay;
        foreach (var (k, v) in environment ?? []) psi.Environment[k] = v;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Waits for the log line saying the menu was reached; returns the seconds since <paramref name="p"/> started.</summary>
    private static double? WaitForMenu(Process p, string data, TimeSpan timeout)
    {
        var log = Path.Combine(data, "game.log");
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout && !p.HasExited)
        {
            if (File.Exists(log))
            {
                using var fs = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                using var r = new StreamReader(fs);
                if (r.ReadToEnd().Contains("screen reached: MainMenu", StringComparison.Ordinal))
                    return (DateTime.Now - p.StartTime).TotalSeconds;
            }
            Thread.Sleep(5);
        }
        return null;
    }

    // The first touch starts the level; the finger then sweeps up the window, so the character rolls along the track.
    private static void StartLevel(string display)
    {
        Xdotool(display, "search --sync --onlyvisible --name \"^Gobble Roll$\" mousemove --window %1 270 760");
        Xdotool(display, "mousedown 1");
        Xdotool(display, "search --onlyvisible --name \"^Gobble Roll$\" mousemove --window %1 272 700");
    }

    private static void Nudge(string display, double t)
    {
        int y = 700 - (int)(t * 40 % 300);
        int x = 270 + (int)(Math.Sin(t) * 20);
        Xdotool(display, $"search --onlyvisible --name \"^Gobble Roll$\" mousemove --window %1 {x} {y}");
    }

    private static void Xdotool(string display, string args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi);
        p?.WaitForExit(5000);
    }

    private static double Field(string line, string key)
    {
        foreach (var part in line.Split(' '))
            if (part.StartsWith(key + "=", StringComparison.Ordinal)
                && double.TryParse(part[(key.Length + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                return v;
        return 0;
    }

    private static double PeakResidentMb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        return 0;
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ---- The stress level ---------------------------------------------------------------------

    /// <summary>
    /// Writes Prefabs/Levels/Level1 into an overlay folder: the real Level1 with bots and props added on its floors until it
    /// holds <paramref name="bots"/> bots and <paramref name="props"/> props.
    /// </summary>
    private static void WriteStressLevel(string overlay, int bots, int props)
    {
        var assets = FindAssets() ?? throw new DirectoryNotFoundException("assets/ not found above the benchmark");
        var text = File.ReadAllText(Path.Combine(assets, "Prefabs", "Levels", "Level1.json"));
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        var groups = root["children"]!.AsArray();
        JsonArray Group(string name) => groups.First(g => (string?)g!["name"] == name)!["children"]!.AsArray();
        var track = Group("Track");
        var propList = Group("Props");
        var botList = Group("Bots");

        var floors = track.Where(n => ((string?)n!["name"])?.StartsWith("Floor", StringComparison.Ordinal) == true)
            .Select(n => (Pos: Vec(n!["position"]!), Size: Vec(n!["scale"]!))).ToList();
        var random = new Random(20240601);
        string[] kinds = ["Crate", "Barrel", "Ball", "TrafficCone", "Hydrant", "Bench", "Lamp", "Fence"];
        (double X, double Z) OnAFloor()
        {
            // Floors in proportion to their area, a point inside with a margin from the walls.
            double total = floors.Sum(f => f.Size[0] * f.Size[2]);
            double pick = random.NextDouble() * total;
            foreach (var f in floors)
            {
                pick -= f.Size[0] * f.Size[2];
                if (pick > 0) continue;
                return (f.Pos[0] + (random.NextDouble() - 0.5) * (f.Size[0] - 2), f.Pos[2] + (random.NextDouble() - 0.5) * (f.Size[2] - 2));
            }
            return (0, 0);
        }
        int id = 0;
        while (propList.Count < props)
        {
            var (x, z) = OnAFloor();
            propList.Add(new JsonObject
            {
                ["name"] = $"BenchProp{id++}",
                ["template"] = "Prefabs/Props/" + kinds[random.Next(kinds.Length)],
                ["position"] = new JsonArray(x, 0.2, z),
                ["rotation"] = new JsonArray(0, random.NextDouble() * 360, 0),
                ["scale"] = 0.25 + random.NextDouble() * 0.3,
            });
        }
        while (botList.Count < bots)
        {
            var (x, z) = OnAFloor();
            botList.Add(new JsonObject
            {
                ["name"] = $"BenchBot{botList.Count + 1}",
                ["template"] = "Prefabs/Player/Bot",
                ["position"] = new JsonArray(x, 0.6, z),
                ["scale"] = 0.9 + random.NextDouble() * 0.6,
            });
        }
        var dir = Path.Combine(overlay, "Prefabs", "Levels");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Level1.json"), root.ToJsonString());
    }

    private static double[] Vec(JsonNode n) => n is JsonArray a ? a.Select(v => (double)v!).ToArray() : [(double)n, (double)n, (double)n];

    // ---- Finding things -----------------------------------------------------------------------

    private static string? FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var a = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(a, ".assets-root"))) return a;
        }
        return null;
    }

    private static string? FindProgram()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Desktop", "bin", "Release", "net10.0", "Desktop.dll");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>The X display to use: DISPLAY when set, otherwise a private Xvfb screen started here.</summary>
    private sealed class Display : IDisposable
    {
        private readonly Process? _xvfb;

        private Display(string name, Process? xvfb)
        {
            Name = name;
            _xvfb = xvfb;
        }

        public string Name { get; }

        /// <summary>DISPLAY unless <paramref name="forcePrivate"/>; else a new Xvfb with a screen of
        /// <paramref name="screen"/> (width x height x depth).</summary>
        public static Display? Open(bool forcePrivate = false, string screen = "720x1280x24")
        {
            var current = Environment.GetEnvironmentVariable("DISPLAY");
            if (!forcePrivate && !string.IsNullOrEmpty(current)) return new Display(current, null);
            if (Which("Xvfb") is null) return null;
            var psi = new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {screen} -nolisten tcp -noreset")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
            {
                p.Kill();
                return null;
            }
            return new Display(":" + line.Result.Trim(), p);
        }

        public void Dispose()
        {
            if (_xvfb is null) return;
            try { _xvfb.Kill(); _xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
            _xvfb.Dispose();
        }
    }
}
