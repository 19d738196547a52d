using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// What a desktop player expects of the window, with real X input events: a quick tap starts the level, Escape pauses a
/// run (game time and the picture stand still) and resumes it, so does losing the focus, the arrow keys steer, the window's size and the mute
/// survive a relaunch, and the developer keys answer only when asked for.
/// </summary>
public sealed partial class DesktopConventionsTests(ITestOutputHelper output)
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(10);

    // The pause overlay's buttons on the canvas (see Scenes/Parts/Canvas.json).
    private const float ResumeY = 0, QuitY = -230;

    private string Shots(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots", "conventions");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name + ".png");
    }

    /// <summary>Runs <paramref name="play"/> on a launched game in a fresh data folder; on failure prints the screens and the log.</summary>
    private void WithGame(Action<GameWindow> play, IReadOnlyDictionary<string, string>? environment = null, string? dataFolder = null)
    {
        using var x = XSession.Start();
        var data = dataFolder ?? Directory.CreateTempSubdirectory("gobbleroll-conventions-").FullName;
        GameWindow.Run(x, data, StartTimeout, output, game =>
        {
            Assert.NotNull(game.WaitForScreen(StartTimeout, 0, null, "MainMenu"));
            play(game);
        }, environment, keepData: dataFolder is not null);
    }

    private static double GameTime(string logLine) =>
        double.Parse(GameTimeText().Match(logLine).Groups[1].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"game time ([0-9.]+) s")]
    private static partial Regex GameTimeText();

    [WindowFact]
    public void QuickTapStartsTheLevel_EscapeOrALostFocusPausesIt_TimeAndPictureHoldStill()
    {
        WithGame(game =>
        {
            var (w, h) = game.Size;
            Thread.Sleep(500);
            game.QuickTap(w / 2, h * 7 / 10);
            Assert.True(game.WaitForScreen(Soon, 0, null, "InGame") is not null, "a tap shorter than a frame did not start the level");
            Thread.Sleep(1500);

            game.MoveTo(w / 2, h / 2);
            game.Key("Escape");
            var paused = game.WaitForLog("paused at game time", Soon);
            Assert.True(paused is not null, "Escape during the run did not pause it");
            Thread.Sleep(300);
            var first = game.Screenshot(Shots("pause-1"));
            Thread.Sleep(1500);
            var second = game.Screenshot(Shots("pause-2"));
            float still = second.DifferenceFrom(first);
            output.WriteLine($"picture change over 1.5 s of pause: {still:0.000}");
            Assert.True(still < 0.5f, $"the picture moved while paused (mean difference {still:0.00}): the ball or the race position did not hold still");

            // A quick tap on Resume goes on from the very same game time.
            var (rx, ry) = game.CanvasPoint(0, ResumeY);
            game.QuickTap(rx, ry);
            var resumed = game.WaitForLog("resumed at game time", Soon);
            Assert.True(resumed is not null, "a tap on Resume did not resume the run");
            Assert.Equal(GameTime(paused!), GameTime(resumed!), 3);
            Thread.Sleep(1000);
            var rolling = game.Screenshot(Shots("pause-3-resumed"));
            Assert.True(rolling.DifferenceFrom(second) > 1.5f, "after resuming the picture did not move on");

            // Every quick tap counts: Escape pauses, a tap shorter than a frame on Resume resumes, ten times over;
            // and Escape also resumes.
            const int Taps = 10;
            int registered = 0;
            int resumes = 1;
            for (int i = 1; i <= Taps; i++)
            {
                game.MoveTo(w / 2, h / 2);
                game.Key("Escape");
                Assert.NotNull(game.WaitForLog("paused at game time", Soon, after: i));
                game.QuickTap(rx, ry);
                if (game.WaitForLog("resumed at game time", TimeSpan.FromSeconds(3), after: resumes) is not null) registered++;
                else
                {
                    game.MoveTo(w / 2, h / 2);
                    game.Key("Escape");
                    Assert.NotNull(game.WaitForLog("resumed at game time", Soon, after: resumes));
                }
                resumes++;
            }
            output.WriteLine($"quick taps on Resume that registered: {registered} of {Taps}");
            Assert.Equal(Taps, registered);

            // Switching to another window pauses the run too; Quit on the overlay ends the program cleanly.
            game.TakeFocusAway();
            Assert.True(game.WaitForLog("paused at game time", Soon, after: Taps + 1) is not null, "losing the focus did not pause the run");
            var (qx, qy) = game.CanvasPoint(0, QuitY);
            game.QuickTap(qx, qy);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "Quit on the pause overlay did not end the program");
            Assert.Equal(0, game.ExitCode);
        });
    }

    /// <summary>The track's pink side walls.</summary>
    private static bool Wall(byte r, byte g, byte b) => r > 200 && r - g > 60 && b > 110 && b < 230;

    [WindowFact]
    public void ArrowKeysAndWasd_StartTheLevel_AndSteerTheBallTheirWay()
    {
        WithGame(game =>
        {
            var (w, h) = game.Size;
            game.MoveTo(w / 2, h / 2);
            Thread.Sleep(500);
            // The camera follows the ball, which starts in the middle of the track: rolling to the right brings the
            // right wall towards the middle of the window, rolling back to the left takes it away.
            float RightWall() => game.Capture().Share(Wall, 0.5f, 0.3f, 1f, 0.7f);
            float atStart = RightWall();
            game.KeyDown("Right");
            try
            {
                Assert.True(game.WaitForScreen(Soon, 0, null, "InGame") is not null, "the Right key did not start the level");
                Thread.Sleep(400);
            }
            finally
            {
                game.KeyUp("Right");
            }
            float afterRight = RightWall();
            game.Screenshot(Shots("steer-1-right"));
            game.KeyDown("a");
            try
            {
                Thread.Sleep(1200);
            }
            finally
            {
                game.KeyUp("a");
            }
            float afterLeft = RightWall();
            game.Screenshot(Shots("steer-2-left"));
            output.WriteLine($"right wall's share of the window's right half: {atStart:P0} at the start, {afterRight:P0} after Right, {afterLeft:P0} after A");
            Assert.True(afterRight > atStart + 0.1f, "with Right held the ball did not roll towards the right wall");
            Assert.True(afterLeft < afterRight - 0.1f, "with A held the ball did not roll back to the left");
        });
    }

    [WindowFact]
    public void WindowSizeAndMute_SurviveARelaunch()
    {
        var data = Directory.CreateTempSubdirectory("gobbleroll-conventions-").FullName;
        try
        {
            WithGame(game =>
            {
                var (w, h) = game.Size;
                game.MoveTo(w / 2, h / 2);
                game.Key("m");
                game.Resize(600, 880);
                game.MoveTo(300, 440);
                Thread.Sleep(1500); // the settings are written once the window has settled
                game.Key("Escape");
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "Escape in the menu did not quit");
                Assert.Equal(0, game.ExitCode);
            }, dataFolder: data);
            var settings = File.ReadAllText(Path.Combine(data, "settings.json"));
            output.WriteLine(settings);

            WithGame(game =>
            {
                Assert.Equal((600, 880), game.Size);
                var line = game.WaitForLog("settings:", Soon, after: 1);
                Assert.NotNull(line);
                Assert.Contains("window 600 x 880", line);
                Assert.Contains("sound muted", line);
            }, dataFolder: data);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>G pops a text over the menu and H switches to the in-game screens, only with GOBBLEROLL_DEV=1.</summary>
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeveloperKeys_AnswerOnlyWithTheVariable(bool developer)
    {
        WithGame(game =>
        {
            var (w, h) = game.Size;
            game.MoveTo(w / 2, h * 6 / 10);
            Thread.Sleep(800);
            var before = game.Screenshot(Shots($"dev-{developer}-1"));
            game.Key("g");
            Thread.Sleep(400);
            var after = game.Screenshot(Shots($"dev-{developer}-2-g"));
            // The pop-up text's band, above the middle of the screen.
            float change = after.DifferenceFrom(before, 0.2f, 0.27f, 0.8f, 0.33f);
            output.WriteLine($"change where G pops its text: {change:0.00}");
            Assert.Equal(developer, change > 4);

            game.Key("h");
            var inGame = game.WaitForScreen(TimeSpan.FromSeconds(3), 0, null, "InGame");
            Assert.Equal(developer, inGame is not null);
            if (developer) return;
            // Without the variable the menu is as it was: a tap starts the level.
            game.QuickTap(w / 2, h * 7 / 10);
            Assert.True(game.WaitForScreen(Soon, 0, null, "InGame") is not null, "after G and H a tap no longer starts the level");
        }, developer ? new Dictionary<string, string> { ["GOBBLEROLL_DEV"] = "1" } : null);
    }
}
