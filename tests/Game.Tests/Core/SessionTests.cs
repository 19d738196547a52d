/*
 * Drives the session through the harness: boot to the menu, touch to start, reach a win or death
 * stage, then end the session and let the level manager build the next level. BootToMenu,
 * StartLevel and OnePhysicsStep are the shared steps and must be called in that order. The
 * "NoBots" fixture wins on its first physics step, while "OneBot" stays in play, so a test picks
 * the fixture by the ending it needs. The last test checks apart from a session how stored level
 * numbers map to templates.
 */
namespace Game.Tests.Core;

/// <summary>The session from the first touch to the result screen, on the real main scene with small fixture levels.</summary>
[Collection("engine statics")]
public sealed class SessionTests
{
    /// <summary>
    /// A data folder is passed when progress has to be seeded before the boot; otherwise the
    /// harness is given null.
    /// </summary>
    private static GameHarness BootToMenu(string fixtures, string? dataFolder = null)
    {
        var h = GameHarness.Boot(fixtures, dataFolder: dataFolder);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f), "the menu was not reached");
        return h;
    }

    /// <summary>Touches the screen and holds until the touch has started the level (read in the physics step).</summary>
    private static void StartLevel(GameHarness h)
    {
        h.Press(h.ScreenCenter);
        Assert.True(h.RunUntil(() => h.Session.state != SceneState.MainMenu, 0.2f), "the touch did not start the level");
        // The wait above ends on any state but MainMenu, so the exact one is checked here. Without
        // bots, one more physics step would already turn InGame into WinStage.
        Assert.Equal(SceneState.InGame, h.Session.state);
        h.Release();
    }

    /// <summary>Runs frames until one more physics step has run.</summary>
    private static void OnePhysicsStep(GameHarness h)
    {
        // Steps are counted because a rendered frame need not contain exactly one physics step.
        var steps = h.Scene.time.fixedStepCount;
        h.RunUntil(() => h.Scene.time.fixedStepCount > steps, 0.1f);
    }

    [Fact]
    public void StartUp_ManagersRegisterFirst_ThenStart_ThenCharactersGetTheSameReferences()
    {
        using var h = GameHarness.Boot("NoBots");
        Assert.NotNull(RootManager.uiManager);
        Assert.NotNull(RootManager.levelManager);
        Assert.NotNull(RootManager.audioManager);
        Assert.NotNull(RootManager.animManager);
        Assert.NotNull(RootManager.gameplayManager);
        Assert.False(h.Session.Player.Exists(), "the level is built in the start phase, not at creation");
        Assert.Equal(1, PlayerPreferences.Instance.launchCount);

        h.Frames(1);
        var player = h.Session.Player;
        Assert.True(player.Exists());
        Assert.Equal(1f, player.GetComponent<CharMovement>()!.initialScale);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void NoBots_WinStageOnTheFirstStep_SuccessScreenTwoSecondsLater()
    {
        using var h = BootToMenu("NoBots");
        StartLevel(h);
        OnePhysicsStep(h);
        Assert.Equal(SceneState.WinStage, h.Session.state);
        h.Run(1.8f);
        Assert.NotEqual(UIState.SuccessLevel, h.UI.guiActiveState);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.SuccessLevel, 2f));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void StagesAreFinal_TrapDuringWin_AndFinishAfterDeath_ChangeNothing()
    {
        using (var h = BootToMenu("NoBots"))
        {
            StartLevel(h);
            OnePhysicsStep(h);
            // The win stage has been entered, so this death must be ignored.
            h.Session.Die();
            Assert.Equal(SceneState.WinStage, h.Session.state);
        }
        // A bot is needed here: on an empty level the win could arrive before Die and the test
        // would no longer show that death is final.
        using (var h = BootToMenu("OneBot"))
        {
            StartLevel(h);
            h.Session.Die();
            h.Session.RunWinStage();
            Assert.Equal(SceneState.DeadStage, h.Session.state);
            Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.FailLevel, 3f));
        }
    }

    [Fact]
    public void RacePosition_ATieCountsAgainstThePlayer_AndTheCameraBacksOffAsThePlayerGrows()
    {
        using var h = BootToMenu("OneBot");
        StartLevel(h);
        h.Frames(2);
        var bot = Assert.Single(h.Session.Bots);
        var player = h.Session.Player!;
        // Equal scales make an exact tie between two characters, and the player is ranked 2, not
        // 1.
        bot.transform.localScale = player.transform.localScale;
        Assert.Equal(2, h.Session.GetCurProgress());
        player.transform.localScale = new Vector3(1.5f);
        h.Frames(2);
        Assert.Equal(1, h.Session.GetCurProgress());
        var offset = h.Session.FollowOffset;
        Assert.Equal(0f, offset.X, 4);
        Assert.Equal(22f, offset.Y, 4);
        // At scale 1.5 the camera offset is (0, 22, -16.5): it stays centred sideways while height
        // and distance follow the player's size.
        Assert.Equal(-16.5f, offset.Z, 4);
    }

    [Fact]
    public void Coins_AreBankedWhenTheSessionEnds_AndTheCountResets()
    {
        using var h = BootToMenu("OneBot");
        StartLevel(h);
        for (int i = 0; i < 7; i++) h.Session.GainCoin(Vector3.Zero);
        h.Session.RunWinStage();
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.SuccessLevel, 3f));
        h.Session.EndSession();
        Assert.Equal(7, PlayerPreferences.Instance.coins);
        Assert.Equal(0, h.Session.NumCoins);
        Assert.Equal(SceneState.MainMenu, h.Session.state);
        // A frame passes before the world and bots are checked, so their removal need not be
        // complete when EndSession returns.
        h.Frames(1);
        Assert.False(h.Session.world.Exists());
        Assert.Empty(h.Scene.FindObjectsWithTag("Bot"));
    }

    [Fact]
    public void LevelCycle_NextLevelBuilt0_2sOfRealTimeAfterTheButton_EvenWithTimeStopped()
    {
        using var h = BootToMenu("NoBots");
        StartLevel(h);
        OnePhysicsStep(h);
        var oldWorld = h.Session.world;
        h.Session.EndSession();
        h.Levels.OnLevelSuccess();
        // With scaled time stopped, only a real-time wait can finish. The checks fall at 0.15 and
        // 0.25 seconds, on either side of the 0.2 second delay; at the first the old world is gone
        // and the new one not yet built.
        h.Scene.time.timeScale = 0;
        h.Run(0.15f);
        Assert.False(oldWorld.Exists());
        Assert.False(h.Session.world.Exists());
        h.Run(0.1f);
        Assert.True(h.Session.world.Exists());
        Assert.Equal(2, h.Levels.currentLevel);
        // currentLevel is the player's running number, while realLevel is the template it folds
        // to. The fixture has one template, so 2 folds to 1.
        Assert.Equal(1, h.Levels.realLevel);
        var finished = Analytics.Recent.Last(e => e.Event == "game_finished");
        // The report names level 1, the one just finished, although currentLevel has moved on to 2
        // by now.
        Assert.Equal(new AnalyticsEvent("game_finished", "1", true, 1f), finished);
        Assert.Equal(new AnalyticsEvent("game_started", "1", null, null), Analytics.Recent[0]);
    }

    [Fact]
    public void LevelCycle_FailureOnLevel7_ReportsIt_AndRebuildsTheSameLevel()
    {
        var folder = Directory.CreateTempSubdirectory("gobbleroll-l7-").FullName;
        try
        {
            // Written before the boot, because the level is read from the store when the game
            // starts.
            new KeyValueStore(Path.Combine(folder, "progress.json")).SetInt(PlayerPreferences.LEVEL, 7);
            using var h = BootToMenu("OneBot", folder);
            Assert.Equal(7, h.Levels.currentLevel);
            Assert.Equal(1, h.Levels.realLevel);
            StartLevel(h);
            h.Session.Die();
            h.Session.EndSession();
            h.Levels.OnLevelFail();
            h.Run(0.25f);
            // This is still the last event after the 0.25 seconds in which the level was rebuilt,
            // so the rebuild itself logs nothing after it.
            Assert.Equal(new AnalyticsEvent("game_finished", "7", false, 0f), Analytics.Recent[^1]);
            Assert.Equal(7, PlayerPreferences.Instance.GetLevel());
            Assert.Equal(1, PlayerPreferences.Instance.GetLoseCount());
            Assert.Equal(7, h.Levels.currentLevel);
            Assert.True(h.Session.world.Exists());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// With five templates the result is the non-negative remainder of (level - 1) by 5, plus 1.
    /// Level 12 gives 11, remainder 1, so 2; level 0 gives -1, remainder 4, so 5. For int.MinValue
    /// the subtraction must not wrap: a wrapped int would give 3, not the expected 2.
    /// </summary>
    [Theory]
    [InlineData("OneBot", 1, 1)]
    [InlineData("OneBot", 2, 1)]
    [InlineData("OneBot", 0, 1)]
    [InlineData("OneBot", -5, 1)]
    [InlineData("OneBot", int.MaxValue, 1)]
    [InlineData("OneBot", int.MinValue, 1)]
    [InlineData(null, 1, 1)]
    [InlineData(null, 5, 5)]
    [InlineData(null, 6, 1)]
    [InlineData(null, 12, 2)]
    [InlineData(null, 0, 5)]
    [InlineData(null, -1, 4)]
    [InlineData(null, -4, 1)]
    [InlineData(null, -5, 5)]
    [InlineData(null, int.MaxValue, 2)]
    [InlineData(null, int.MinValue, 2)]
    public void LevelFold_EveryStoredValueFoldsToAShippedTemplate(string? fixtures, int level, int expected)
    {
        // A fixture folder with its own Level1 only has one level; the shipped assets have five.
        using var h = GameHarness.Empty(fixtures);
        var lm = new GameObject("LevelManager").AddComponent<LevelManager>();
        Assert.Equal(fixtures is null ? 5 : 1, lm.LevelTemplateCount);
        Assert.Equal(expected, lm.Fold(level));
    }
}
