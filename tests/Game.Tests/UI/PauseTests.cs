/*
 * Checks how a run pauses and resumes, how the game is asked to quit, how muting works and how the
 * pause overlay is laid out. Most tests boot the Arena fixture to the menu, with Running going on
 * into a rolling level; the layout test boots its own window size. Input goes through the harness
 * as simulated keys, taps and focus changes, and results are read from the UI, the scene's clocks
 * and the canvas rectangles. Application.isQuitting and AudioListener.mute are static and outlive
 * a harness, so the tests that change them restore them in a finally block.
 */
using Engine.Audio;
using static Game.Tests.Characters.CharacterKit;

namespace Game.Tests.UI;

/// <summary>Pausing a run (Escape, a lost focus), quitting, and muting, on the real canvas with the real player rolling.</summary>
[Collection("engine statics")]
public sealed class PauseTests
{
    private const string Overlay = "PauseSection";

    /// <summary>
    /// The half second gets the ball rolling and game time moving before a test pauses. The caller
    /// disposes the harness.
    /// </summary>
    private static GameHarness Running()
    {
        var h = BootToMenu("Arena");
        StartLevel(h);
        h.Run(0.5f);
        return h;
    }

    /// <summary>
    /// Looks at the whole parent chain, so an element under an inactive parent counts as hidden. A
    /// wrong path throws instead of returning false.
    /// </summary>
    private static bool Shown(GameHarness h, string path) => h.UI.transform.Find(path)!.gameObject.activeInHierarchy;

    /// <summary>
    /// Taps the button's centre with the simulated pointer instead of calling its handler, so the
    /// click takes the same route as a player's. The tap itself steps three frames.
    /// </summary>
    private static void ClickButton(GameHarness h, string path) =>
        h.Tap(h.UI.transform.Find(path)!.GetComponent<Engine.UI.Button>()!.screenCenter);

    private static string RaceText(GameHarness h) =>
        h.UI.transform.Find("SafeArea/CurrentLevelProgress/RaceTypeLevelText")!.GetComponent<Engine.UI.Text>()!.text;

    [Theory]
    [InlineData("Escape")]
    [InlineData("Resume button")]
    public void Escape_DuringARun_StopsGameTimeBehindTheOverlay_UntilResumed(string resumeBy)
    {
        using var h = Running();
        var player = Player(h).transform;
        h.PressKey(KeyCode.Escape);
        Assert.True(h.UI.IsPaused);
        Assert.True(Shown(h, Overlay));

        // PressKey has already stepped two frames, so this snapshot is taken with the pause in
        // force and must match exactly after another second of frames.
        var (time, steps, at, race) = (h.Scene.time.timeAsDouble, h.Scene.time.fixedStepCount, player.position, RaceText(h));
        var real = h.Scene.time.realtimeAsDouble;
        h.Run(1f);
        Assert.Equal(time, h.Scene.time.timeAsDouble);
        Assert.Equal(steps, h.Scene.time.fixedStepCount);
        Assert.Equal(at, player.position);
        Assert.Equal(race, RaceText(h));
        // The real clock must keep running while the game clock stands still; 0.9 leaves slack
        // below the one second run.
        Assert.True(h.Scene.time.realtimeAsDouble > real + 0.9);
        // The pause leaves the session's state alone: the run still counts as InGame.
        Assert.Equal(SceneState.InGame, h.Session.state);

        if (resumeBy == "Escape") h.PressKey(KeyCode.Escape);
        else ClickButton(h, Overlay + "/ButtonResume");
        Assert.False(h.UI.IsPaused);
        Assert.False(Shown(h, Overlay));
        h.Run(0.5f);
        // Half a second was run after resuming; 0.4 leaves a margin.
        Assert.True(h.Scene.time.timeAsDouble > time + 0.4);
        Assert.True(Vector3.Distance(at, player.position) > 1f, "the ball did not roll on after the pause");
        Assert.False(Application.isQuitting);
        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LosingTheFocus_PausesARun_ButNotTheMenu(bool inARun)
    {
        using var h = inARun ? Running() : BootToMenu("Arena");
        h.Scene.input.SetFocused(false);
        // The focus change is set between frames, so frames must run before the game can respond
        // to it.
        h.Frames(2);
        // The parameter doubles as the expected result: a run pauses, the menu does not.
        Assert.Equal(inARun, h.UI.IsPaused);
        Assert.Equal(inARun, Shown(h, Overlay));
        // Coming back keeps the pause: the player resumes when ready.
        h.Scene.input.SetFocused(true);
        h.Frames(2);
        Assert.Equal(inARun, h.UI.IsPaused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_InTheMenu_OrQuitOnTheOverlay_AsksToQuit(bool fromAPausedRun)
    {
        using var h = fromAPausedRun ? Running() : BootToMenu("Arena");
        try
        {
            if (fromAPausedRun)
            {
                h.PressKey(KeyCode.Escape);
                // In a run, Escape only opens the overlay; quitting takes the button as well.
                Assert.False(Application.isQuitting);
                ClickButton(h, Overlay + "/ButtonQuit");
            }
            else h.PressKey(KeyCode.Escape);
            Assert.True(Application.isQuitting);
        }
        finally
        {
            // Disposing the harness does not clear this flag, so it is reset here even when an
            // assertion fails, or later tests would start with a quit pending.
            Application.isQuitting = false;
        }
    }

    [Fact]
    public void KeyM_MutesWithAnIndicator_AndUnmutes()
    {
        using var h = BootToMenu("Arena");
        try
        {
            Assert.False(Shown(h, "SafeArea/MuteIndicator"));
            h.PressKey(KeyCode.M);
            Assert.True(AudioListener.mute);
            Assert.True(Shown(h, "SafeArea/MuteIndicator"));
            // Muting works in a paused run too.
            StartLevel(h);
            h.PressKey(KeyCode.Escape);
            // This second press comes while game time is stopped, so key handling must not depend
            // on the game clock.
            h.PressKey(KeyCode.M);
            Assert.False(AudioListener.mute);
            Assert.False(Shown(h, "SafeArea/MuteIndicator"));
        }
        finally
        {
            // The test ends unmuted when it passes, but a failure between the two presses would
            // leave the sound off for later tests.
            AudioListener.mute = false;
        }
    }

    private static Rect RectOf(GameHarness h, string path) =>
        h.UI.transform.Find(path)!.gameObject.GetComponent<Engine.UI.RectTransform>()!.worldRect;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: 0 to 10
    /// and 10 to 20 are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>The overlay's parts, each wholly in the window and clear of the others.</summary>
    private static Dictionary<string, Rect> OverlayParts(GameHarness h)
    {
        var parts = new Dictionary<string, Rect>
        {
            ["title"] = RectOf(h, Overlay + "/TitleText"),
            ["Resume"] = RectOf(h, Overlay + "/ButtonResume"),
            ["Quit"] = RectOf(h, Overlay + "/ButtonQuit"),
        };
        foreach (var (name, r) in parts)
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= Screen.width && r.yMax <= Screen.height, $"the {name} {r} is not wholly in the window");
        var names = parts.Keys.ToList();
        // Starting j after i compares each pair once: title with Resume, title with Quit, Resume
        // with Quit.
        for (int i = 0; i < names.Count; i++)
            for (int j = i + 1; j < names.Count; j++)
                Assert.False(Overlap(parts[names[i]], parts[names[j]]), $"the {names[i]} and the {names[j]} overlap");
        return parts;
    }

    /// <summary>Resume left of Quit, level with it (otherwise they stand in a column, Resume on top).</summary>
    private static bool InARow(Dictionary<string, Rect> parts)
    {
        var (resume, quit) = (parts["Resume"].center, parts["Quit"].center);
        // Half a pixel of tolerance absorbs rounding in the layout.
        if (MathF.Abs(resume.Y - quit.Y) < 0.5f && resume.X < quit.X) return true;
        // Y grows upwards, so the larger Y is on top. An arrangement that is neither row nor
        // column fails here, so false always means a proper column.
        Assert.True(MathF.Abs(resume.X - quit.X) < 0.5f && resume.Y > quit.Y, $"Resume at {resume}, Quit at {quit}");
        return false;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(540, 960)]
    public void Overlay_InAWideWindow_LeavesTheBallInView_APortraitOneKeepsItsColumn(int width, int height)
    {
        using var h = GameHarness.Boot(screenWidth: width, screenHeight: height);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f), "the menu was not reached");
        h.Run(1f);
        StartLevel(h);
        h.Run(2f);
        h.PressKey(KeyCode.Escape);
        Assert.True(h.UI.IsPaused);
        // The rectangle is null when the ball is out of view; the test then stops here, since
        // there would be nothing to compare the overlay with.
        var ball = h.UI.BallScreenRect() ?? throw new InvalidOperationException("the ball is not in view");
        var parts = OverlayParts(h);
        if (width > height)
        {
            // Besides missing the ball, each part's lower edge must lie above 52% of the height:
            // above 374.4 in a window 720 high.
            foreach (var (name, r) in parts)
            {
                Assert.False(Overlap(r, ball), $"the {name} {r} lies over the ball {ball}");
                // Clear of the middle of the picture too, where the run goes on.
                Assert.True(r.yMin > 0.52f * Screen.height, $"the {name} {r} reaches down into the middle of the picture");
            }
        }
        else
        {
            var quit = h.UI.transform.Find(Overlay + "/ButtonQuit")!.gameObject.GetComponent<Engine.UI.RectTransform>()!;
            Assert.Equal(new Vector2(0, -230), quit.anchoredPosition);
        }

        // The window turned while paused: the overlay follows its shape, and back.
        var (w, hgt) = (Screen.width, Screen.height);
        // Swaps the sides, so 1280 by 720 becomes 720 by 1280 and the portrait case becomes wide.
        // The two layouts must therefore be opposite: a row in the wide shape, a column in the
        // tall one.
        Screen.SetSize(hgt, w);
        h.Frames(2);
        var turned = OverlayParts(h);
        Assert.Equal(w > hgt, InARow(parts));
        Assert.Equal(w < hgt, InARow(turned));
        Screen.SetSize(w, hgt);
        h.Frames(2);
        // Turning back must restore the same rectangle exactly, so a change of shape may leave no
        // leftover offset.
        Assert.Equal(parts["Quit"], OverlayParts(h)["Quit"]);
        Assert.Empty(h.Errors);
    }
}
