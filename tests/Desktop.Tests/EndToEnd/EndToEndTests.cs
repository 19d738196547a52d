using System.Diagnostics;
using System.Numerics;
using Xunit.Abstractions;

namespace Desktop.Tests.EndToEnd;

/// <summary>A test that needs an X display and the X tools; skipped, saying what to install, when they are missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var missing = XSession.MissingTools();
        if (missing.Count > 0)
            Skip = $"the window test needs {string.Join(", ", missing)} (apt-get install xvfb xdotool imagemagick; .ci/run installs them)";
        else if (!MainSceneHasUi())
            Skip = "the main scene (assets/Scenes/Main.json) has no UI canvas part yet, so there is no menu to reach";
    }

    private static bool MainSceneHasUi()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var main = Path.Combine(dir.FullName, "assets", "Scenes", "Main.json");
            if (File.Exists(main)) return File.ReadAllText(main).Contains("Scenes/Parts/Canvas", StringComparison.Ordinal);
        }
        return false;
    }
}

/// <summary>A <see cref="WindowFactAttribute"/> with cases.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = new WindowFactAttribute().Skip;
}

/// <summary>
/// The real program in a real window on a private X display, driven with real mouse events; screenshots of each stage
/// are saved under the test's output folder (screenshots/) and checked. Each test class starts its own display and
/// program, so the classes run side by side.
/// </summary>
public abstract class WindowTest
{
    protected WindowTest(ITestOutputHelper output) => this.output = output;

    protected readonly ITestOutputHelper output;

    protected static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);
    protected static readonly TimeSpan PlayTimeout = TimeSpan.FromSeconds(330);
    protected static readonly TimeSpan MenuTimeout = TimeSpan.FromSeconds(30);
    protected static readonly TimeSpan GiveUpAfter = TimeSpan.FromSeconds(75);

    protected string _shots = "";
    protected GameWindow? _game;

    /// <summary>The share of near-black pixels right of <paramref name="fromX"/> and below <paramref name="fromY"/>
    /// (fractions of the picture).</summary>
    protected static float BlackShare(Picture p, float fromX, float fromY)
    {
        int black = 0, all = 0;
        for (int y = (int)(p.Height * fromY); y < p.Height; y++)
            for (int x = (int)(p.Width * fromX); x < p.Width; x++, all++)
                if (p.Luma(x, y) < 12) black++;
        return all == 0 ? 0 : (float)black / all;
    }

    protected void Scenario(GameWindow game)
    {
        var (w, h) = game.Size;
        output.WriteLine($"window {game.WindowId}: {w} x {h}");
        Assert.True(w >= 300 && h > w, $"expected a portrait window, got {w} x {h}");

        // ---- The menu ----------------------------------------------------------------------
        Assert.True(game.WaitForScreen(StartTimeout, 0, null, "MainMenu") is not null,
            $"the menu was not reached within {StartTimeout.TotalSeconds:0} s");
        Thread.Sleep(700); // the sections finish fading in
        var menu = Shot("1-menu");
        CheckDrawn(menu, "menu");
        CheckSky(menu, "menu");
        CheckTexts(menu, "menu");

        // ---- A drag starts the level and steers it ---------------------------------------------
        var start = new Vector2(w / 2f, h * 0.8f);
        game.MoveTo((int)start.X, (int)start.Y);
        game.ButtonDown();
        var dragStart = Shot("2-drag-start");
        var pilot = new TrackPilot(game, dragStart, start);
        for (int i = 0; i < 25; i++) pilot.Advance();
        var dragging = Shot("3-dragging");
        float change = dragging.DifferenceFrom(dragStart);
        output.WriteLine($"picture change while dragging: {change:0.00}");
        Assert.True(change > 1.5f, $"the picture hardly changed while dragging (mean difference {change:0.00} of 255)");

        // ---- Play until a result screen ---------------------------------------------------------
        int seen = game.ScreensReached().Count;
        var playing = Stopwatch.StartNew();
        int playShots = 0;
        var result = game.WaitForScreen(PlayTimeout, seen, () =>
        {
            // A run that has not ended after a while is played on carelessly, which ends it in a hole, on a trap or in a bot.
            if (playing.Elapsed > GiveUpAfter) pilot.Wander = true;
            pilot.Advance();
            // A picture every 20 s of play shows where a run that never ends got stuck.
            if (playing.Elapsed.TotalSeconds > 20 * (playShots + 1) && playShots < 12) Shot($"3-play-{++playShots:00}");
        }, "SuccessLevel", "FailLevel");
        game.ButtonUp();
        output.WriteLine("headings steered (degrees from straight up the window): " + string.Join(" ", pilot.Headings));
        Assert.True(result is not null, $"no result screen within {PlayTimeout.TotalSeconds:0} s of play");
        output.WriteLine($"result: {result}");
        Thread.Sleep(2200); // the normal button grows in 1.5 s after the screen opens
        var resultShot = Shot("4-result-" + result);
        CheckDrawn(resultShot, "result screen");
        CheckTexts(resultShot, "result screen");
        Assert.True(resultShot.DifferenceFrom(dragging) > 3, "the result screen looks like the game under it");

        // ---- Its button leads to the next menu ----------------------------------------------------
        seen = game.ScreensReached().Count;
        Assert.True(ClickResultButton(game, resultShot, seen), "clicking the result screen's buttons did not lead to the menu");
        Thread.Sleep(700);
        var next = Shot("5-next-menu");
        CheckDrawn(next, "next menu");
        CheckTexts(next, "next menu");
        var store = new Engine.KeyValueStore(Path.Combine(game.DataFolder, "progress.json"));
        int level = store.GetInt("level", 1);
        output.WriteLine($"stored level after the result: {level}");
        if (result == "SuccessLevel") Assert.True(level >= 2, $"a won level should advance the stored level, it reads {level}");

        // ---- Escape quits cleanly -------------------------------------------------------------------
        game.MoveTo(w / 2, h / 2);
        game.Key("Escape");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not quit within 20 s of Escape");
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("quitting", File.ReadAllText(game.LogFile));
    }

    /// <summary>Clicks the result screen's button: the largest green or blue button-like patch first, then a sweep of the lower screen.</summary>
    protected bool ClickResultButton(GameWindow game, Picture shot, int seen)
    {
        var (w, h) = game.Size;
        var candidates = new List<(int X, int Y)>();
        if (shot.FindBlob(static (r, g, b) => g > 150 && g > r + 40 && g > b + 20, 0.35f, 1f) is { } green) candidates.Add(green);
        if (shot.FindBlob(static (r, g, b) => b > 170 && b > r + 60 && g > 80, 0.35f, 1f) is { } blue) candidates.Add(blue);
        for (float fy = 0.9f; fy >= 0.45f; fy -= 0.05f)
            foreach (var fx in new[] { 0.5f, 0.3f, 0.7f })
                candidates.Add(((int)(w * fx), (int)(h * fy)));
        foreach (var (cx, cy) in candidates)
        {
            output.WriteLine($"clicking the result screen at {cx}, {cy}");
            game.Click(cx, cy);
            if (game.WaitForScreen(TimeSpan.FromSeconds(1.2), seen, null, "MainMenu") is not null) return true;
        }
        return game.WaitForScreen(MenuTimeout, seen, null, "MainMenu") is not null;
    }

    // ---- Checks on screenshots ------------------------------------------------------------------

    protected Picture Shot(string name)
    {
        var file = Path.Combine(_shots, name + ".png");
        var pic = _game!.Screenshot(file);
        output.WriteLine($"screenshot: {file}");
        Console.WriteLine($"screenshot: {file}");
        return pic;
    }

    protected static void CheckDrawn(Picture p, string stage)
    {
        float dev = p.LumaDeviation();
        int colours = p.DistinctColours();
        Assert.True(dev > 8, $"{stage}: the picture is nearly blank (luminance deviation {dev:0.0})");
        Assert.True(colours > 60, $"{stage}: only {colours} distinct colours: the scene was not drawn");
    }

    /// <summary>
    /// The sky: a smooth band along the top or the bottom edge (wherever the camera sees past the level) whose colour lies
    /// on the sky material's gradient, from its horizon colour ("_Color1") to its top colour ("_Color2").
    /// </summary>
    protected void CheckSky(Picture p, string stage)
    {
        var (horizon, zenith) = SkyColours();
        var report = new List<string>();
        foreach (var (from, to, where) in new[] { (0f, 0.03f, "top"), (0.97f, 1f, "bottom") })
        {
            var c = p.MeanColour(from, to);
            var colour = new Vector3(c.R, c.G, c.B);
            int edges = p.SharpEdges(from, to, jump: 40);
            float off = DistanceToSegment(colour, horizon, zenith);
            report.Add($"{where} band {colour:0} ({edges} edges, {off:0} from the gradient)");
            if (edges < p.Width / 4 && off < 24) { output.WriteLine($"{stage}: sky at the {where}: {colour:0}"); return; }
        }
        Assert.Fail($"{stage}: no sky band found; expected colours between {horizon:0} and {zenith:0}; {string.Join("; ", report)}");
    }

    /// <summary>The sky material's horizon and top colours (0 to 255) as the main scene's world part and mood make them.</summary>
    protected static (Vector3 Horizon, Vector3 Top) SkyColours()
    {
        Game.GameBoot.Prepare();
        using var scene = new Engine.Scene("SkyProbe");
        var world = Engine.Resources.Load<Engine.GameObject>("Scenes/Parts/World")
            ?? throw new InvalidOperationException("Scenes/Parts/World not found");
        scene.InstantiateAll([world]);
        var sky = scene.renderSettings.skybox ?? throw new InvalidOperationException("the world part sets no sky material");
        static Vector3 Bytes(Engine.Color c) => Vector3.Clamp(new Vector3(c.r, c.g, c.b), Vector3.Zero, Vector3.One) * 255;
        return (Bytes(sky.GetColor("_Color1")), Bytes(sky.GetColor("_Color2")));
    }

    protected static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>Texts: many sharp luminance edges, which letters make and flat shading does not.</summary>
    protected void CheckTexts(Picture p, string stage)
    {
        int edges = p.SharpEdges(0f, 1f, jump: 70);
        output.WriteLine($"{stage}: {edges} sharp edges");
        Assert.True(edges > 400, $"{stage}: only {edges} sharp edges: no UI text seems to be drawn");
    }

    protected static string Tail(string text, int lines)
    {
        var all = text.Split('\n');
        return string.Join('\n', all.Skip(Math.Max(0, all.Length - lines)));
    }
}

/// <summary>
/// Played through: the real program in a real window on a private X display, played with real mouse events: menu, drag, a level to
/// its result screen, the result button, the next menu, and quitting with Escape. Screenshots of each stage are saved
/// under the test's output folder (screenshots/) and checked.
/// </summary>
public sealed class EndToEndTests : WindowTest
{
    public EndToEndTests(ITestOutputHelper output) : base(output) { }

    [WindowFact]
    public void RealWindow_MenuDragPlayResultButton_ReachesNextMenuAndQuitsCleanly()
    {
        using var x = XSession.Start();
        var data = Directory.CreateTempSubdirectory("gobbleroll-e2e-").FullName;
        _shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(_shots);
        foreach (var old in Directory.GetFiles(_shots, "*.png")) File.Delete(old);
        output.WriteLine($"display {x.Display}, data folder {data}, screenshots in {_shots}");

        using var game = GameWindow.Launch(x, data, StartTimeout);
        _game = game;
        try
        {
            Scenario(game);
        }
        catch
        {
            output.WriteLine("screens reached: " + string.Join(" → ", game.ScreensReached()));
            output.WriteLine("program output (last lines):\n" + Tail(game.Output, 40));
            if (File.Exists(game.LogFile)) output.WriteLine("game.log (last lines):\n" + Tail(File.ReadAllText(game.LogFile), 60));
            throw;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>The window's own life: quitting on SIGTERM, and each way of presenting the picture before and after a resize.</summary>
public sealed class WindowLifecycleTests : WindowTest
{
    public WindowLifecycleTests(ITestOutputHelper output) : base(output) { }

    [WindowFact]
    public void RealWindow_AskedToStopBySigterm_QuitsCleanly()
    {
        using var x = XSession.Start();
        var data = Directory.CreateTempSubdirectory("gobbleroll-e2e-").FullName;
        try
        {
            using var game = GameWindow.Launch(x, data, StartTimeout);
            Assert.NotNull(game.WaitForScreen(MenuTimeout, 0, null, "MainMenu"));
            game.Terminate();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not quit within 20 s of SIGTERM");
            Assert.Equal(0, game.ExitCode);
            Assert.Contains("quitting", File.ReadAllText(game.LogFile));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Both ways of presenting the picture: the default one (under Xvfb's software rasteriser, a child window without
    /// depth buffer laid over the window) and the window's own framebuffer. Each must show the menu, take a drag into
    /// the level and, once the window is resized larger and to another shape, draw the scene at the new size and fill
    /// the whole window; the console shows no font warnings.
    /// </summary>
    [WindowTheory]
    [InlineData(false, "auto")]
    [InlineData(true, "multisample")]
    public void RealWindow_EachWayOfPresenting_ShowsTheMenu_TakesADrag_AndFillsTheWindowAfterAResize(bool plainWindow, string antiAliasing)
    {
        using var x = XSession.Start();
        var data = Directory.CreateTempSubdirectory("gobbleroll-e2e-").FullName;
        _shots = Path.Combine(AppContext.BaseDirectory, "screenshots", plainWindow ? "own-framebuffer" : "default-surface");
        Directory.CreateDirectory(_shots);
        try
        {
            // The default smoothing (a post-process pass on the software rasteriser), and multisampling with the
            // window's own framebuffer.
            var environment = new Dictionary<string, string>();
            if (plainWindow) environment["GOBBLEROLL_PLAIN_WINDOW"] = "1";
            if (antiAliasing != "auto") environment["GOBBLEROLL_ANTIALIAS"] = antiAliasing;
            using var game = GameWindow.Launch(x, data, StartTimeout, environment);
            _game = game;
            Assert.NotNull(game.WaitForScreen(StartTimeout, 0, null, "MainMenu"));
            var log = File.ReadAllText(game.LogFile);
            if (plainWindow) Assert.Contains("presented from the window's own framebuffer", log);
            else Assert.True(log.Contains("presented from a child window without depth buffer") || log.Contains("is not Mesa's software rasteriser"),
                "the default surface was not used, and not for want of the software rasteriser:\n" + log);
            Thread.Sleep(700);
            var menu = Shot("1-menu");
            CheckDrawn(menu, "menu");
            CheckTexts(menu, "menu");

            var (w, h) = game.Size;
            game.MoveTo(w / 2, h * 8 / 10);
            game.ButtonDown();
            for (int i = 1; i <= 8; i++)
            {
                game.MoveTo(w / 2 + i * 3, h * 8 / 10 - i * 12);
                Thread.Sleep(60);
            }
            game.ButtonUp();
            Assert.True(game.WaitForScreen(TimeSpan.FromSeconds(10), 0, null, "InGame") is not null, "a drag on the menu did not start the level");

            Assert.Contains($"the scene is drawn at {w} x {h} pixels, anti-aliased by", File.ReadAllText(game.LogFile));
            if (antiAliasing == "multisample") Assert.Contains("by 4x multisampling", File.ReadAllText(game.LogFile));
            game.Resize(w + 160, h + 100);
            Thread.Sleep(1000);
            var resized = Shot("2-resized");
            Assert.Equal((w + 160, h + 100), (resized.Width, resized.Height));
            // The scene follows the window's own pixels rather than being stretched.
            Assert.Contains($"the scene is drawn at {w + 160} x {h + 100} pixels", File.ReadAllText(game.LogFile));
            CheckDrawn(resized, "resized window");
            float black = Math.Max(BlackShare(resized, fromX: 0.9f, fromY: 0f), BlackShare(resized, fromX: 0f, fromY: 0.9f));
            Assert.True(black < 0.05f, $"after the resize {black:P0} of the window's right or bottom edge is black: the picture does not fill it");

            // During the run Escape pauses; Quit on the overlay ends the program.
            game.MoveTo(game.Size.Width / 2, game.Size.Height / 2);
            game.Key("Escape");
            Assert.NotNull(game.WaitForLog("paused at game time", TimeSpan.FromSeconds(10)));
            var (qx, qy) = game.CanvasPoint(0, -230);
            game.Click(qx, qy);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not quit within 20 s of Quit");
            Assert.Equal(0, game.ExitCode);
            // Texts of the menu and the level were rasterised at several sizes by now.
            Assert.DoesNotContain("FONT:", game.Output);
            // Without a sound card (as under Xvfb here) opening the audio device leaves the one warning of the game's
            // own log, not libasound's probing.
            Assert.DoesNotContain("ALSA lib", game.Output);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
