/*
 * Checks when the canvas moves between the menu, in-game, success and fail screens, and what is
 * shown and clickable on the way. Each test boots its own host and triggers a change through the
 * session, a click, a key or SetUIState. The timing tests then step frames until a condition holds
 * and compare the elapsed game time with the expected one. guiActiveState changes only when a
 * transition completes, so it lags behind the session state and the visible sections.
 */
namespace Game.Tests.UI;

/// <summary>The screen cycle with the default timings, driven frame by frame at 60 frames per second.</summary>
[Collection("engine statics")]
public sealed class StateMachineTests
{
    // Completion steps land on frame boundaries: allow one and a half frames either way.
    private const double Slack = 1.5 / 60;

    /// <summary>
    /// Both ends are inclusive: with a slack of 0.025 s, an expected 0.5 accepts 0.475 to 0.525.
    /// </summary>
    private static void AssertAbout(double expected, double actual) =>
        Assert.InRange(actual, expected - Slack, expected + Slack);

    [Fact]
    public void Start_MenuIsReachedHalfASecondAfterTheUIManagerStarts_AndNotBefore()
    {
        using var host = UIHost.Boot();
        host.Step(); // every Start runs in the first frame: the menu is requested now
        var started = host.Now;
        // The request alone does not change the state; Preload stays until the transition has
        // finished.
        Assert.Equal(UIState.Preload, host.UI.guiActiveState);
        Assert.False(host.Active("SafeArea/LevelsSection"));

        host.RunTo(started + 0.3);
        // The strip is fading in: a touch now would not start the level.
        Assert.True(host.Active("SafeArea/LevelsSection"));
        Assert.True(host.UI.IsTransition);
        // Called in mid-transition on purpose: the session must refuse and stay in its menu state.
        host.H.Session.StartGame();
        Assert.Equal(SceneState.MainMenu, host.H.Session.state);

        var reached = host.TimeWhen(() => host.UI.guiActiveState == UIState.MainMenu);
        AssertAbout(0.5, reached - started);
        Assert.False(host.UI.IsTransition);
        Assert.True(host.Active("SafeArea/ControllerSection"));
        Assert.True(host.Active("SafeArea/CollectibleSection"));
        Assert.Empty(host.H.Errors);
    }

    [Fact]
    public void FirstTouch_InGameIsReached0Point8SecondsLater_MenuSectionsGoAndTheHeaderComes()
    {
        using var host = UIHost.AtMenu();
        var touched = host.Now;
        host.H.Session.StartGame();
        // The session switches at once, while the UI state follows only after its own transition;
        // the two must not be read as one.
        Assert.Equal(SceneState.InGame, host.H.Session.state);
        Assert.Equal(UIState.MainMenu, host.UI.guiActiveState);

        var reached = host.TimeWhen(() => host.UI.guiActiveState == UIState.InGame);
        AssertAbout(0.8, reached - touched);
        Assert.False(host.Active("SafeArea/LevelsSection"));
        Assert.False(host.Active("SafeArea/ControllerSection"));
        Assert.True(host.Active("SafeArea/CurrentLevelProgress"));
        Assert.Equal(1f, host.Alpha("SafeArea/CurrentLevelProgress/RaceTypeLevelText"));
        Assert.Equal("0", host.Text("SafeArea/CollectibleSection/CollectibleText").text);
    }

    [Fact]
    public void WinStage_SuccessButtonsAnswer2Point75SecondsAfterItBegan_AndNotBefore()
    {
        using var host = UIHost.AtMenu();
        host.H.Session.StartGame();
        host.TimeWhen(() => host.UI.guiActiveState == UIState.InGame);

        var won = host.Now;
        host.H.Session.RunWinStage();
        // 2.6 s is late enough for the section to be visible but too early for its buttons. The
        // tap adds about two frames, so it ends near 2.63 s, still before the earliest accepted
        // arming time of 2.725 s.
        host.RunTo(won + 2.6);
        Assert.True(host.Active("LevelSuccessSection"));
        Assert.True(host.Active("SafeArea/DIMBg"));
        host.Click("LevelSuccessSection/ButtonRewarded");
        // The level is still 1, so the early click was ignored.
        Assert.Equal(1, PlayerPreferences.Instance.GetLevel());

        var answering = host.TimeWhen(() => host.UI.ButtonsArmed);
        AssertAbout(2.75, answering - won);
        Assert.Equal(UIState.SuccessLevel, host.UI.guiActiveState);
        Assert.Equal(0.5f, host.Alpha("SafeArea/DIMBg"), 3);

        host.Click("LevelSuccessSection/ButtonRewarded");
        Assert.Equal(2, PlayerPreferences.Instance.GetLevel());
        // Plays counts the whole history, so a total of 1 after two clicks shows that the ignored
        // one was silent too.
        Assert.Equal(1, host.Plays("Button"));
    }

    [Fact]
    public void ResultButton_BacksToTheMenuWithTheNewLevel_HalfASecondLater()
    {
        using var host = UIHost.AtMenu();
        host.H.Session.StartGame();
        host.TimeWhen(() => host.UI.guiActiveState == UIState.InGame);
        host.H.Session.Die();
        // The buttons ignore clicks until they are armed, so clicking as soon as the section
        // appears would do nothing.
        host.TimeWhen(() => host.UI.ButtonsArmed);
        Assert.Equal(UIState.FailLevel, host.UI.guiActiveState);
        Assert.Contains(host.Text("LevelFailedSection/TitleText").text, new[] { "Unlucky", "Failed", "Try Again" });

        host.Click("LevelFailedSection/ButtonRewarded");
        // Read after Click returns, so the frames used by the tap itself are not counted in the
        // half second.
        var pressed = host.Now;
        Assert.Equal(1, PlayerPreferences.Instance.GetLoseCount());
        var menu = host.TimeWhen(() => host.UI.guiActiveState == UIState.MainMenu);
        AssertAbout(0.5, menu - pressed);
        Assert.False(host.Active("LevelFailedSection"));
        Assert.False(host.Active("SafeArea/DIMBg"));
        Assert.False(host.Active("SafeArea/CurrentLevelProgress"));
        Assert.Empty(host.H.Errors);
    }

    [Fact]
    public void Request_DuringTheStripsFadeIn_IsDropped()
    {
        using var host = UIHost.Boot();
        host.Step();
        // Waits for the transition to be running, because requests are dropped only then; made
        // earlier or later, these two would test something else.
        host.TimeWhen(() => host.UI.IsTransition);
        host.UI.SetUIState(UIState.InGame, true, 0, 1);
        host.UI.SetUIState(UIState.MainMenu, true, 0, 1);
        host.TimeWhen(() => host.UI.guiActiveState == UIState.MainMenu);
        // The extra 1.5 s gives a request that was queued instead of dropped time to show its
        // sections.
        host.RunTo(host.Now + 1.5);
        Assert.Equal(UIState.MainMenu, host.UI.guiActiveState);
        Assert.True(host.Active("SafeArea/LevelsSection"));
        Assert.False(host.Active("SafeArea/CurrentLevelProgress"));
    }

    [Fact]
    public void Request_Preload_RaisesTheUiStateErrorAndChangesNoSection()
    {
        using var host = UIHost.AtMenu();
        var before = ActiveSections(host);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => host.UI.SetUIState(UIState.Preload, true, 0, 1));
        Assert.Equal("uiState", e.ParamName);
        // C# does not range-check a cast to an enum, so the rejection has to come from SetUIState
        // itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.UI.SetUIState((UIState)9, true, 0, 1));
        // Lets a second pass, so that a fade or section change begun before the exception would be
        // seen below.
        host.RunTo(host.Now + 1);
        Assert.Equal(before, ActiveSections(host));
        Assert.Equal(UIState.MainMenu, host.UI.guiActiveState);
        Assert.Equal(1f, host.Alpha("SafeArea/LevelsSection/ShineEffect"));
    }

    /// <summary>
    /// The flag picks between two delays. With the slack, the accepted ranges are 0.225 to 0.275 s
    /// and 0.075 to 0.125 s; they do not overlap, so a swapped flag fails.
    /// </summary>
    [Theory]
    [InlineData(true, 0.25)]
    [InlineData(false, 0.1)]
    public void Request_DelayFlag_OpensTheSectionsAfterThatDelay(bool delay, double seconds)
    {
        using var host = UIHost.AtMenu();
        var asked = host.Now;
        host.UI.SetUIState(UIState.InGame, delay, 0, 1);
        var shown = host.TimeWhen(() => host.Active("SafeArea/CurrentLevelProgress"));
        AssertAbout(seconds, shown - asked);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KeyH_InTheMenu_SwitchesToTheInGameScreensWithoutStartingTheLevel_OnlyWithTheDeveloperKeys(bool developerKeys)
    {
        using var host = UIHost.AtMenu();
        // A static switch that outlives the host, so the finally block must clear it even when an
        // assertion fails or the test returns early.
        GameBoot.DeveloperKeys = developerKeys;
        try
        {
            host.Scene.input.SetKey(KeyCode.H, true);
            host.Step();
            host.Scene.input.SetKey(KeyCode.H, false);
            host.H.Run(1.5f);
            Assert.Equal(developerKeys ? UIState.InGame : UIState.MainMenu, host.UI.guiActiveState);
            // Holds in both cases: the key changes the screens only and leaves the session in the
            // menu.
            Assert.Equal(SceneState.MainMenu, host.H.Session.state);
            Assert.Equal(!developerKeys, host.Active("SafeArea/LevelsSection"));
            if (developerKeys) return;
            // Without them the menu still starts the level on a touch.
            host.H.Session.StartGame();
            Assert.Equal(SceneState.InGame, host.H.Session.state);
        }
        finally
        {
            GameBoot.DeveloperKeys = false;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KeyG_PopsTheLastFrameTimeInWhite_OnlyWithTheDeveloperKeys(bool developerKeys)
    {
        using var host = UIHost.AtMenu();
        GameBoot.DeveloperKeys = developerKeys;
        try
        {
            host.Scene.input.SetKey(KeyCode.G, true);
            host.Step();
            var label = host.Find("PopUpText").GetComponent<Engine.UI.TextLabel>()!;
            if (!developerKeys)
            {
                Assert.Equal("", label.text);
                return;
            }
            // The frame time as a float text of at most 7 significant digits.
            Assert.Equal("asd0.01666667", label.text);
            // Takes the alpha from the label itself, so only red, green and blue are compared with
            // white.
            Assert.Equal(Color.white with { a = label.color.a }, label.color);
        }
        finally
        {
            GameBoot.DeveloperKeys = false;
        }
    }

    /// <summary>
    /// Joins the active sections in a fixed order, so two snapshots can be compared as strings. A
    /// path that is not under the canvas throws in Find instead of counting as inactive.
    /// </summary>
    private static string ActiveSections(UIHost host) =>
        string.Join(",", new[]
        {
            "SafeArea/LevelsSection", "SafeArea/ControllerSection", "SafeArea/CollectibleSection", "SafeArea/CurrentLevelProgress",
            "SafeArea/DIMBg", "LevelSuccessSection", "LevelFailedSection",
        }.Where(host.Active));
}
