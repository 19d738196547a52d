using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Desktop.Audio;
using Desktop.Graphics;
using Desktop.Platform;
using Engine;
using Game;
using Game.Core;
using Game.UI;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The desktop program: opens the window, loads the main scene, then each frame feeds the input to the scene, steps it
/// by the real frame time, plays its sounds and draws it. Closing the window, Ctrl+C or a kill (SIGTERM) quits at once;
/// Escape goes to the game (it pauses a run and quits from the menu), and so does the loss of the window's focus.
/// </summary>
internal static class App
{
    public static string Title => GameBoot.Product.Name;
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public static int Run()
    {
        // ---- Initialisation --------------------------------------------------------------
        var launched = Stopwatch.StartNew();
        GameBoot.Identify();
        // The drawing code (here and in the engine) compiles on a worker while the window opens and the level loads,
        // rather than on the main thread during the first frames.
        PreJit.Start(typeof(App).Assembly, typeof(Scene).Assembly);
        bool stopRequested = false;
        void RequestStop(PosixSignalContext signal)
        {
            signal.Cancel = true;
            Volatile.Write(ref stopRequested, true);
        }
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
        bool StopRequested() => Volatile.Read(ref stopRequested);

        // One game per data folder: a second one would write its own copy of the progress over the first one's.
        using var folderLock = DataFolderLock.Take(GameData.Folder);
        if (folderLock.HeldElsewhere)
        {
            var why = $"{Title} is already running with the data folder {GameData.Folder}. Close it first, or quit this one.";
            Console.Error.WriteLine(why);
            if (DisplayCheck.Problem() is null) FaultScreen.Show(Title, $"{Title} is already running", why, StopRequested);
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            return 2;
        }
        Log.OpenFile(GameData.LogPath, GameData.Files);
        Log.Info($"{Title} starting; data folder {GameData.Folder}");
        if (folderLock.Problem is { } noLock) Log.Warning($"{noLock}; a second copy of the game would not be stopped");
        var options = Options.FromEnvironment();

        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Log.Error(noDisplay);
            Log.CloseFile();
            return 1;
        }
        RasteriserThreads.LeaveCoresForTheGame();
        GameBoot.DeveloperKeys = options.DeveloperKeys;
        var settingsPath = Path.Combine(GameData.Folder, Settings.FileName);
        var loaded = Settings.Load(settingsPath, Settings.Defaults(DefaultWidth, DefaultHeight));
        // The game always writes the window's size into its settings, and a file it could not read has been set aside.
        var settings = new SettingsKeeper(settingsPath, loaded, firstLaunch: !File.Exists(settingsPath));

        // The main scene loads and starts running (the managers start, the level is built, the menu fades in) on a
        // worker thread, frame by frame in real time, while this thread opens the window and warms up the drawing;
        // then this thread takes it over. Only one thread touches the scene at any time. The game's screen is given the
        // size of the default window until the window is there (and corrected then, as after any resize).
        // A fault on the way (a broken asset, a part of the scene that stops in its start) ends the launch on a screen
        // that gives the reason, instead of a window with half a game in it.
        var scene = new Scene("Main");
        Screen.SetSize(GameView.DefaultRenderWidth, GameView.ScreenHeightFor(GameView.DefaultRenderWidth, settings.Current.Width, settings.Current.Height));
        Screen.SetWindowSize(settings.Current.Width, settings.Current.Height);
        GameBoot.Prepare();
        if (options.Overlay is not null) Resources.Overlay = options.Overlay;
        Exception? startupFault = null;
        void OnStartupFault(Exception e, string where) => Interlocked.CompareExchange(ref startupFault, new StartupFault(where, e), null);
        Log.CallbackFailed += OnStartupFault;
        using var warmedUp = new ManualResetEventSlim(false);
        var loading = Task.Run(() =>
        {
            try
            {
                GameBoot.LoadMainScene(scene, options.Scene ?? GameBoot.MainScenePath);
                Log.Info($"main scene loaded after {launched.Elapsed.TotalSeconds:0.000} s");
                var clock = Stopwatch.StartNew();
                double last = 0;
                do
                {
                    double now = clock.Elapsed.TotalSeconds;
                    scene.Step((float)Math.Max(now - last, 1.0 / 240));
                    last = now;
                }
                while (!warmedUp.Wait(TimeSpan.FromMilliseconds(8)) && Volatile.Read(ref startupFault) is null);
            }
            catch (Exception e)
            {
                Log.Exception(e, "loading the main scene");
            }
        });

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(settings.Current.Width, settings.Current.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("the window could not be opened (is there a display?)");
            warmedUp.Set();
            loading.Wait();
            Log.CloseFile();
            return 1;
        }
        Raylib.SetWindowMinSize(135, 240);
        if (Resources.FileFor("Icon/GobbleRoll", ".png") is { } iconFile)
        {
            var icon = Raylib.LoadImage(iconFile);
            Raylib.SetWindowIcon(icon);
            Raylib.UnloadImage(icon);
        }
        Log.Info($"window open after {launched.Elapsed.TotalSeconds:0.000} s");
        // Escape is the game's key (pause, or quit from the menu), not raylib's way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);

        var view = new GameView(WindowSurface.Open(options.PlainWindow), options.AntiAliasing);
        var sound = new SoundOutput();
        settings.Apply();
        using var pointerEvents = PointerEvents.TryOpen(Raylib.GetMousePosition(), out var noPointerEvents);
        Log.Info(pointerEvents is not null ? "mouse buttons read event by event (X Input 2)"
            : $"mouse buttons read once a frame: {noPointerEvents}");
        var input = new InputBridge(pointerEvents);
        var stats = options.StatsFile is null ? null : new StatsWriter(options.StatsFile, launched);

        // Ends the program on the fault screen: what is drawn goes first (the screen draws into the window itself).
        int Fail(Exception fault)
        {
            warmedUp.Set();
            loading.Wait();
            var reason = fault is StartupFault s ? s.Reason : AssetException.Describe(fault);
            for (var e = fault; e is not null; e = e.InnerException)
                if (e is AssetException broken)
                {
                    reason = $"A file of the game is damaged: {broken.File}. Installing the game again should mend it.\n{reason}";
                    break;
                }
            Log.Error($"{Title} cannot go on: {reason}");
            Console.Error.WriteLine($"{Title} cannot go on: {reason}");
            stats?.Dispose();
            sound.Dispose();
            view.Dispose();
            FaultScreen.Show(Title, $"{Title} cannot start", reason + "\n\nThe log has the details: " + (Log.FilePath ?? "standard error"), StopRequested);
            Raylib.CloseWindow();
            Log.CloseFile();
            return 1;
        }

        try
        {
            // The targets for drawing, without telling the game's screen yet: the scene is still the loader's.
            view.UpdateScreenSize(tellGame: false);
            Warmup.Run(view);
        }
        catch (AssetException e)
        {
            return Fail(e);
        }
        Log.Info($"drawing warmed up after {launched.Elapsed.TotalSeconds:0.000} s");
        warmedUp.Set();
        loading.Wait();
        Log.CallbackFailed -= OnStartupFault;
        if (Volatile.Read(ref startupFault) is { } fault) return Fail(fault);
        scene.MakeCurrent();
        Log.Info($"main scene running after {launched.Elapsed.TotalSeconds:0.000} s (game time {scene.time.time:0.000} s, frames {scene.time.frameCount}, ui {RootManager.uiManager?.guiActiveState})");
        var lastUiState = UIState.Preload;

        // ---- Frame loop ------------------------------------------------------------------
        // While a frame is presented (waiting for the rasteriser and the display) the game steps on the step thread,
        // which then finds what the camera sees. The next frame puts the picture drawn last time and the new UI in the
        // window, then draws the stepped scene into the other target: a software rasteriser draws the window's
        // picture while the scene is being set up, and presenting waits only for the scene's last part. The picture
        // shown is one step behind the UI.
        // A request to stop from outside (Ctrl+C in a terminal, a plain kill) ends the loop as closing the window does,
        // so that the step thread stops and the window and the log close in order.
        using var stepper = new StepThread(view.PrepareScene);
        view.UpdateScreenSize();
        view.PrepareScene(scene);
        while (true)
        {
            // The scene is this thread's again from here until the next step starts.
            double stepMs = stepper.Wait();
            if (Raylib.WindowShouldClose() || Application.isQuitting || Volatile.Read(ref stopRequested)) break;
            int fps = options.Uncapped ? 0 : Math.Max(0, Application.targetFrameRate);
            view.TargetFrameRate = fps;
            var ui = RootManager.uiManager;
            if (ui is not null && ui.guiActiveState != lastUiState)
            {
                lastUiState = ui.guiActiveState;
                Log.Info($"screen reached: {lastUiState} after {launched.Elapsed.TotalSeconds:0.000} s");
            }
            stats?.Frame(view.Renderer.Stats, stepMs, view.LastTimings, lastUiState);
            try
            {
                sound.Update();

                if (input.Tapped.Contains(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                settings.Frame();
                view.DrawShadows();
                view.DrawWindow(scene);
                view.DrawScene();
                view.UpdateScreenSize();
                input.Feed(scene.input, view);
            }
            catch (AssetException e)
            {
                // A font or picture first drawn now turned out broken; the step thread is idle until the next start.
                return Fail(e);
            }
            stepper.Start(scene, view.FrameSeconds);
            view.Present();
        }

        // ---- De-initialisation -----------------------------------------------------------
        Application.isQuitting = true;
        Log.Info($"{Title} quitting");
        settings.Save();
        scene.Dispose();
        stats?.Dispose();
        sound.Dispose();
        view.Dispose();
        Raylib.CloseWindow();
        Log.CloseFile();
        return 0;
    }
}

/// <summary>A fault met while the game started: the callback it ended and why.</summary>
internal sealed class StartupFault(string where, Exception inner) : Exception($"exception in {where}", inner)
{
    public string Reason => $"{AssetException.Describe(InnerException!)} (in {where})";
}

/// <summary>Settings of the front-end read from the environment (benchmarks and tests use them).</summary>
internal sealed record Options(bool Uncapped, bool PlainWindow, string? StatsFile, string? Overlay, string? Scene,
    bool DeveloperKeys, AntiAliasing AntiAliasing = AntiAliasing.Auto)
{
    /// <summary>
    /// GOBBLEROLL_DEV=1 turns the developer keys on; GOBBLEROLL_UNCAPPED=1 draws as fast as possible; GOBBLEROLL_PLAIN_WINDOW=1 presents from the window's own
    /// framebuffer, never a child window; GOBBLEROLL_STATS=file appends one line of figures per second;
    /// GOBBLEROLL_OVERLAY=folder is searched for resources before the assets; GOBBLEROLL_SCENE=path loads another scene;
    /// GOBBLEROLL_ANTIALIAS=multisample|postprocess|off picks how the scene's edges are smoothed (by default
    /// multisampling where the driver offers it).
    /// </summary>
    public static Options FromEnvironment() => new(
        Environment.GetEnvironmentVariable("GOBBLEROLL_UNCAPPED") == "1",
        Environment.GetEnvironmentVariable("GOBBLEROLL_PLAIN_WINDOW") == "1",
        Env("GOBBLEROLL_STATS"),
        Env("GOBBLEROLL_OVERLAY"),
        Env("GOBBLEROLL_SCENE"),
        Environment.GetEnvironmentVariable("GOBBLEROLL_DEV") == "1",
        Env("GOBBLEROLL_ANTIALIAS")?.ToLowerInvariant() switch
        {
            "multisample" => AntiAliasing.Multisample,
            "postprocess" => AntiAliasing.PostProcess,
            "off" => AntiAliasing.Off,
            _ => AntiAliasing.Auto,
        });

    private static string? Env(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : null;
}

/// <summary>Appends a line of frame figures once a second: frames per second, time per frame part, draw calls, resident memory.</summary>
internal sealed class StatsWriter(string file, Stopwatch launched) : IDisposable
{
    private readonly StreamWriter _out = new(file, append: true) { AutoFlush = true };
    private double _windowStart = launched.Elapsed.TotalSeconds;
    private int _frames;
    private double _step, _scene, _window, _present;
    private TimeSpan _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;

    public void Frame(RenderStats s, double stepMs, (double Scene, double Window, double Present) timings, UIState ui)
    {
        _frames++;
        _step += stepMs;
        _scene += timings.Scene;
        _window += timings.Window;
        _present += timings.Present;
        var now = launched.Elapsed.TotalSeconds;
        if (now - _windowStart < 1) return;
        var fps = _frames / (now - _windowStart);
        using var p = Process.GetCurrentProcess();
        var cpu = p.TotalProcessorTime;
        double cpuMs = (cpu - _cpuAtStart).TotalMilliseconds / _frames;
        _cpuAtStart = cpu;
        _out.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"t={now:0.000} fps={fps:0.0} stepMs={_step / _frames:0.00} sceneMs={_scene / _frames:0.00} windowMs={_window / _frames:0.00} presentMs={_present / _frames:0.00} cpuMsPerFrame={cpuMs:0.00} draws={s.DrawCalls} shadowDraws={s.ShadowDrawCalls} renderers={s.Renderers} culled={s.Culled} submeshes={s.Submeshes} silhouettes={s.Silhouettes} renderW={s.Width} renderH={s.Height} vertices={s.Vertices} shadowVertices={s.ShadowVertices} rssMB={p.WorkingSet64 / 1048576.0:0.0} peakMB={p.PeakWorkingSet64 / 1048576.0:0.0} ui={ui}"));
        _windowStart = now;
        _frames = 0;
        _step = _scene = _window = _present = 0;
    }

    public void Dispose() => _out.Dispose();
}
