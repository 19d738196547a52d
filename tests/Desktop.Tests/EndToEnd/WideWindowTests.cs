using System.Globalization;
using Xunit.Abstractions;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// The camera in a landscape window on a landscape screen: the ball is drawn at a desktop size, in the middle of the
/// menu and a third of the height up from the bottom in a run (where the view looks ahead).
/// </summary>
[Collection("window")]
public sealed class WideWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(10);

    /// <summary>The ball's white body and pink band. The floor, the lane and the sky are much less red; coins and
    /// cones much less blue.</summary>
    private static bool BallColour(byte r, byte g, byte b) =>
        (r > 230 && g > 230 && b > 220) || (r > 230 && g is > 80 and < 200 && b > 120);

    /// <summary>
    /// The tallest unbroken run of ball-coloured pixels in the columns near the window's middle, between
    /// <paramref name="fromY"/> and <paramref name="toY"/> (shares of the height from the top): its top and bottom row.
    /// </summary>
    private static (int Top, int Bottom) BallRows(Picture p, float fromY, float toY) => BallRows(p, fromY, toY, 1f);

    /// <summary>As <see cref="BallRows(Picture, float, float)"/>, in a picture dimmed to <paramref name="light"/> of its
    /// brightness (under a black backdrop).</summary>
    private static (int Top, int Bottom) BallRows(Picture p, float fromY, float toY, float light)
    {
        (int Top, int Bottom) best = (0, -1);
        for (int x = p.Width / 2 - 12; x <= p.Width / 2 + 12; x += 3)
        {
            int start = -1, end = (int)(toY * p.Height);
            for (int y = (int)(fromY * p.Height); y <= end; y++)
            {
                // The row past the end closes a run still open.
                bool ball = y < end && p[x, y] is var (r, g, b) && BallColour(Lit(r, light), Lit(g, light), Lit(b, light));
                if (ball && start < 0) start = y;
                if (!ball && start >= 0)
                {
                    if (y - 1 - start > best.Bottom - best.Top) best = (start, y - 1);
                    start = -1;
                }
            }
        }
        return best;
    }

    [WindowFact]
    public void Landscape1280x720_BallIsDrawnAtADesktopSize_InTheMiddleOfTheMenu_AThirdUpInARun()
    {
        InALandscapeWindow("gobbleroll-wide-", Play);
    }

    private static byte Lit(byte c, float light) => (byte)Math.Min(255, MathF.Round(c / light));

    /// <summary>Plays the game in a 1280×720 window on a screen of that size, with a data folder of its own; the
    /// pictures go to screenshots/wide.</summary>
    private void InALandscapeWindow(string dataPrefix, Action<GameWindow, string> play, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var x = XSession.Start(1280, 720);
        var data = Directory.CreateTempSubdirectory(dataPrefix).FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), """{ "window": { "x": 0, "y": 0, "width": 1280, "height": 720 } }""");
        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots", "wide");
        Directory.CreateDirectory(shots);
        GameWindow.Run(x, data, StartTimeout, output, game => play(game, shots), environment);
    }

    /// <summary>From the menu, a click in the middle starts the run, which then goes on for a second and a half.</summary>
    private static (int Width, int Height) StartARun(GameWindow game)
    {
        Assert.NotNull(game.WaitForScreen(StartTimeout, 0, null, "MainMenu"));
        Thread.Sleep(1000);
        var (w, h) = game.Size;
        game.Click(w / 2, h / 2);
        Assert.Equal("InGame", game.WaitForScreen(Soon, 1, null, "InGame"));
        Thread.Sleep(1500);
        return (w, h);
    }

    [WindowFact]
    public void Landscape1280x720_PausedRun_ButtonsStandInARowAboveTheBall_WhichStaysInView()
    {
        InALandscapeWindow("gobbleroll-wide-pause-", (game, shots) =>
        {
            var (w, _) = StartARun(game);
            game.MoveTo(w - 5, 5);
            var run = game.Screenshot(Path.Combine(shots, "3-before-pause.png"));
            var before = BallRows(run, 0.45f, 0.9f);
            game.Key("Escape");
            Assert.NotNull(game.WaitForLog("paused at game time", Soon));
            Thread.Sleep(400);
            var paused = game.Screenshot(Path.Combine(shots, "4-paused.png"));
            // The backdrop leaves 0.4 of the picture's light.
            var under = BallRows(paused, 0.45f, 0.9f, 0.4f);
            output.WriteLine($"ball rows {before.Top}–{before.Bottom} in the run, {under.Top}–{under.Bottom} under the pause overlay");
            Assert.True(under.Bottom - under.Top >= 0.8f * (before.Bottom - before.Top) && before.Bottom > before.Top,
                $"the paused picture hides the ball: rows {under.Top}–{under.Bottom}, {before.Top}–{before.Bottom} before");
            Assert.InRange(under.Top, before.Top - 4, before.Top + 4);

            // Resume and Quit side by side above the middle: mostly green and light grey faces where the row stands.
            float Share(float cx, Func<byte, byte, byte, bool> face)
            {
                var (x0, y0) = game.CanvasPoint(cx - 260, 250);
                var (x1, y1) = game.CanvasPoint(cx + 260, 130);
                int n = 0, hits = 0;
                for (int y = y0; y <= y1; y += 2)
                    for (int px = x0; px <= x1; px += 2, n++)
                        if (paused[px, y] is var (r, g, b) && face(r, g, b)) hits++;
                return hits / (float)n;
            }
            float green = Share(-340, (r, g, b) => g > r + 60 && g > b + 60);
            float grey = Share(340, (r, g, b) => r > 190 && g > 190 && b > 190);
            output.WriteLine($"the Resume place is {green:P0} green, the Quit place {grey:P0} light grey");
            Assert.True(green > 0.5f, $"the Resume place is only {green:P0} green");
            Assert.True(grey > 0.5f, $"the Quit place is only {grey:P0} light grey");
            var (qx, qy) = game.CanvasPoint(340, 190);
            Assert.True(game.CanvasPoint(0, 100).Y < under.Top, "the row does not stand above the ball");
            // The Quit there is the real one.
            game.Click(qx, qy);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not quit within 20 s of Quit");
        });
    }

    /// <summary>The warning mark's red; the floor, the lane, the walls' pink and the sky are far from it.</summary>
    private static bool MarkRed(byte r, byte g, byte b) => r > 220 && g is > 40 and < 120 && b is > 30 and < 110;

    /// <summary>
    /// Pixels inside the warning mark's red dot in the bottom tenth of the window, near its middle column:
    /// red themselves and 4 pixels away on every side. A red prop lying there is too small to count.
    /// </summary>
    private static int RedAtTheBottom(Picture p)
    {
        bool Red(int x, int y) => x >= 0 && y >= 0 && x < p.Width && y < p.Height && p[x, y] is var (r, g, b) && MarkRed(r, g, b);
        int n = 0;
        for (int y = p.Height * 9 / 10; y < p.Height; y++)
            for (int x = p.Width * 4 / 10; x < p.Width * 6 / 10; x++)
                if (Red(x, y) && Red(x - 4, y) && Red(x + 4, y) && Red(x, y - 4) && Red(x, y + 4)) n++;
        return n;
    }

    [WindowFact]
    public void Landscape1280x720_SwallowingRivalCloseBehind_IsMarkedRedAtTheBottomEdge_NotOverThePause()
    {
        // The developer key T puts a rival twice the player's size just behind it, below the bottom of the view.
        InALandscapeWindow("gobbleroll-wide-threat-", (game, shots) =>
        {
            var (w, _) = StartARun(game);
            game.MoveTo(w - 5, 5);
            int calm = RedAtTheBottom(game.Screenshot(Path.Combine(shots, "5-no-threat.png")));
            game.Key("t");
            Thread.Sleep(400);
            int warned = RedAtTheBottom(game.Screenshot(Path.Combine(shots, "6-threat.png")));
            game.Key("Escape");
            Assert.NotNull(game.WaitForLog("paused at game time", Soon));
            Thread.Sleep(400);
            int paused = RedAtTheBottom(game.Screenshot(Path.Combine(shots, "7-threat-paused.png")));
            output.WriteLine($"mark-red pixels at the bottom: {calm} before, {warned} with the rival behind, {paused} paused");
            Assert.True(calm < 20, $"{calm} red pixels at the bottom before any rival came near");
            // The dot alone is about 40 pixels across here.
            Assert.True(warned > 300, $"only {warned} red pixels at the bottom with a swallowing rival close behind");
            Assert.True(paused < 20, $"{paused} red pixels at the bottom under the pause overlay");
        }, new Dictionary<string, string> { ["GOBBLEROLL_DEV"] = "1" });
    }

    [WindowFact]
    public void FirstLaunch_OnALandscapeScreen_OpensALandscapeWindowInTheMiddle_AndRemembersIt()
    {
        using var x = XSession.Start(1920, 1080);
        var data = Directory.CreateTempSubdirectory("gobbleroll-first-").FullName;
        GameWindow.Run(x, data, StartTimeout, output, game =>
        {
            Assert.NotNull(game.WaitForScreen(StartTimeout, 0, null, "MainMenu"));
            Thread.Sleep(1500);
            var shell = x.Run("xdotool", $"getwindowgeometry --shell {game.WindowId}");
            int Get(string key) => int.Parse(shell.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal)).Split('=')[1], CultureInfo.InvariantCulture);
            Assert.Equal((1280, 720), (Get("WIDTH"), Get("HEIGHT")));
            Assert.Equal((320, 180), (Get("X"), Get("Y")));
            var settings = File.ReadAllText(Path.Combine(data, "settings.json"));
            Assert.Contains("\"width\": 1280", settings);
            Assert.Contains("\"height\": 720", settings);
        });
    }

    private void Play(GameWindow game, string shots)
    {
        Assert.Equal((1280, 720), game.Size);
        Assert.NotNull(game.WaitForScreen(StartTimeout, 0, null, "MainMenu"));
        Thread.Sleep(1000);
        var (w, h) = game.Size;
        var menu = game.Screenshot(Path.Combine(shots, "1-menu.png"));
        var (top, bottom) = BallRows(menu, 0.35f, 0.65f);
        float share = (bottom - top + 1f) / h, middle = (top + bottom) / 2f / h;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"menu: ball rows {top}–{bottom}, {share:0.000} of the height, centre at {middle:0.000} from the top"));
        // A portrait lens drew it 25 pixels high (0.035 of the height) here.
        Assert.InRange(share, 0.045f, 0.065f);
        Assert.InRange(middle, 0.47f, 0.53f);

        // A click starts the run without steering: the ball rolls straight on, down the middle of the window.
        int seen = game.ScreensReached().Count;
        game.Click(w / 2, h / 2);
        Assert.Equal("InGame", game.WaitForScreen(Soon, seen, null, "InGame"));
        Thread.Sleep(1500);
        // A coin taken flies up out of the ball and may cover it for a moment: of three pictures a fifth
        // of a second apart, the one where the most of the ball shows counts.
        (top, bottom) = (0, -1);
        for (int i = 0; i < 3; i++)
        {
            if (i > 0) Thread.Sleep(200);
            var run = game.Screenshot(Path.Combine(shots, $"2-run-{i}.png"));
            var rows = BallRows(run, 0.45f, 0.9f);
            if (rows.Bottom - rows.Top > bottom - top) (top, bottom) = rows;
        }
        share = (bottom - top + 1f) / h;
        middle = (top + bottom) / 2f / h;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run: ball rows {top}–{bottom}, {share:0.000} of the height, centre at {middle:0.000} from the top"));
        Assert.InRange(share, 0.045f, 0.075f);
        // A third of the height up from the bottom, where the view tilted up to see ahead leaves it.
        Assert.InRange(middle, 0.62f, 0.70f);
    }
}
