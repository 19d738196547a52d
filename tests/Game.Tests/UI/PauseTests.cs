/*
 * Drives pausing, quitting and muting through simulated keys, focus changes and button taps on a
 * booted arena. Each test owns its harness, started either at the menu or through Running, which
 * hands back a run already half a second old. The tests act on it with Key and ClickButton, then
 * read the outcome from the UI, the session and the clocks. Application.isQuitting and
 * AudioListener.mute are static and outlive a harness, so the tests that turn them on put them
 * back in a finally block.
 */
using Engine.Audio;
using static Game.Tests.Characters.CharacterKit;

namespace Game.Tests.UI;

/// <summary>Pausing a run (Escape, a lost focus), quitting, and muting, on the real canvas with the real player rolling.</summary>
[Collection("engine statics")]
public sealed class PauseTests
{
    private const string Overlay = "PauseSection";

    private static GameHarness Running()
    {
        var h = BootToMenu("Arena");
        StartLevel(h);
        h.Run(0.5f);
        return h;
    }

    /// <summary>
    /// Holds the key for one frame and lets a second frame see it released. Without that second
    /// frame, two calls in a row with the same key would look like one long press, and Escape could
    /// not pause and then resume.
    /// </summary>
    private static void Key(GameHarness h, KeyCode key)
    {
        h.Scene.input.SetKey(key, true);
        h.Frames(1);
        h.Scene.input.SetKey(key, false);
        h.Frames(1);
    }

    private static bool Shown(GameHarness h, string path) => h.UI.transform.Find(path)!.gameObject.activeInHierarchy;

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
        Key(h, KeyCode.Escape);
        Assert.True(h.UI.IsPaused);
        Assert.True(Shown(h, Overlay));

        // Game time, step count, position and race text are compared for exact equality after the
        // wait, as a paused run may not move at all. Real time has to grow by more than 0.9 over
        // the 1 s run, which proves that the frames did go by.
        var (time, steps, at, race) = (h.Scene.time.timeAsDouble, h.Scene.time.fixedStepCount, player.position, RaceText(h));
        var real = h.Scene.time.realtimeAsDouble;
        h.Run(1f);
        Assert.Equal(time, h.Scene.time.timeAsDouble);
        Assert.Equal(steps, h.Scene.time.fixedStepCount);
        Assert.Equal(at, player.position);
        Assert.Equal(race, RaceText(h));
        Assert.True(h.Scene.time.realtimeAsDouble > real + 0.9);
        Assert.Equal(SceneState.InGame, h.Session.state);

        if (resumeBy == "Escape") Key(h, KeyCode.Escape);
        else ClickButton(h, Overlay + "/ButtonResume");
        Assert.False(h.UI.IsPaused);
        Assert.False(Shown(h, Overlay));
        h.Run(0.5f);
        Assert.True(h.Scene.time.timeAsDouble > time + 0.4);
        // The clock moving again is not enough: the ball must also cover more than one unit in the
        // half second after resuming, so a pause that leaves the physics asleep fails here.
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
        h.Frames(2);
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
        // From the menu one Escape is the whole request. In a run Escape only pauses, as the check
        // before the click confirms, and the quit button on the overlay makes the request.
        using var h = fromAPausedRun ? Running() : BootToMenu("Arena");
        try
        {
            if (fromAPausedRun)
            {
                Key(h, KeyCode.Escape);
                Assert.False(Application.isQuitting);
                ClickButton(h, Overlay + "/ButtonQuit");
            }
            else Key(h, KeyCode.Escape);
            Assert.True(Application.isQuitting);
        }
        finally
        {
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
            Key(h, KeyCode.M);
            Assert.True(AudioListener.mute);
            Assert.True(Shown(h, "SafeArea/MuteIndicator"));
            // Muting works in a paused run too.
            StartLevel(h);
            Key(h, KeyCode.Escape);
            // The mute set in the menu is still on when the level starts, so this second press
            // switches it off, and does so while the game is paused.
            Key(h, KeyCode.M);
            Assert.False(AudioListener.mute);
            Assert.False(Shown(h, "SafeArea/MuteIndicator"));
        }
        finally
        {
            AudioListener.mute = false;
        }
    }
}
