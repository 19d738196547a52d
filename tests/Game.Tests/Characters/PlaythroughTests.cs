using Engine.UI;
using LevelGen;
using static Game.Tests.Characters.CharacterKit;

namespace Game.Tests.Characters;

/// <summary>Whole levels of the real game, menu to result screen, with a simulated finger on the real Level1.</summary>
[Collection("engine statics")]
public sealed class PlaythroughTests
{
    private const string Success = "LevelSuccessSection";

    private static readonly Level1 Layout = new Level1(Generator.DefaultSeed).Build();

    private static GameObject UiObject(GameHarness h, string path) =>
        h.UI.transform.Find(path)?.gameObject ?? throw new InvalidOperationException($"no '{path}' under the canvas");

    /// <summary>Plays with the simulated finger until the win or the death stage.</summary>
    private static void PlayOut(GameHarness h, Pilot pilot, float maxSeconds = 200)
    {
        for (int f = 0; f < (int)(maxSeconds / GameHarness.Frame); f++)
        {
            pilot.Tick(h.Scene);
            h.Frames(1);
            if (h.Session.state is SceneState.WinStage or SceneState.DeadStage) return;
        }
    }

    [Fact]
    public void Playthrough_Level1_MenuToWin_BanksTheCoins_ThenASecondRunOffTheTrackDies()
    {
        // Play is chaotic enough that a good player still loses now and then: give it a few levels to win one.
        GameHarness? h = null;
        int coins = 0;
        float grown = 0;
        int absorbed = 0;
        for (int attempt = 1; attempt <= 4 && h is null; attempt++)
        {
            var run = GameHarness.Boot(seed: attempt);
            Assert.True(run.RunUntil(() => run.UI.guiActiveState == UIState.MainMenu, 3f), "the menu was not reached");
            var player = Player(run);
            PlayOut(run, new Pilot(Layout, PlayStyle.Good, attempt));
            Assert.Empty(run.Errors);
            if (run.Session.state != SceneState.WinStage) { run.Dispose(); continue; }
            h = run;
            coins = run.Session.NumCoins;
            grown = player.transform.localScale.X;
            absorbed = Collecter(player).absorbables.Count;
        }
        Assert.NotNull(h);
        using var _ = h;

        // It grew on the way and picked up coins.
        Assert.True(grown > 3f, $"scale {grown}");
        Assert.True(absorbed > 20, $"{absorbed} absorbed");
        Assert.True(coins > 5, $"{coins} coins");
        Assert.True(h.Session.Bots.Count == 0 || h.Session.state == SceneState.WinStage);

        // The success screen counts up to the coins collected; its normal button banks them.
        h.Release();
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.SuccessLevel, 3f));
        h.Run(1.6f);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), UiObject(h, $"{Success}/EarnedAmountText").GetComponent<Text>()!.text);
        h.Tap(UiObject(h, $"{Success}/ButtonNormal").GetComponent<Button>()!.screenCenter);
        Assert.Equal(coins, PlayerPreferences.Instance.coins);
        Assert.Equal(2, PlayerPreferences.Instance.GetLevel());

        // The next level is built and waits in the menu; a touch starts it.
        var oldPlayer = h.Session.Player;
        Assert.True(h.RunUntil(() => h.Session.Player.Exists() && h.Session.Player != oldPlayer, 2f), "no next level");
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f));
        Assert.Equal(SceneState.MainMenu, h.Session.state);
        Assert.NotEmpty(h.Session.Bots);
        Assert.True(GameObject.FindGameObjectsWithTag("Absorbable").Length >= 250);

        // Second run: straight for the hole in the start plaza.
        var player2 = Player(h);
        h.Press(new Vector2(Screen.width / 2f, Screen.height * 0.35f));
        Assert.True(h.RunUntil(() => h.Session.state == SceneState.InGame, 0.5f));
        var hole = new Vector2(-6, 55);
        float l = 0.4f * Screen.width;
        var anchor = h.PointerPosition;
        for (int f = 0; f < 60 * 20 && h.Session.state == SceneState.InGame; f++)
        {
            var p = player2.transform.position;
            var to = Vector2.Normalize(hole - new Vector2(p.X, p.Z));
            // A drag of 0.4 L towards the heading, never exactly along an axis.
            h.MoveTo(anchor + new Vector2(to.X, to.Y) * 0.4f * l + new Vector2(0.3f, 0.2f));
            h.Frames(1);
        }
        Assert.Equal(SceneState.DeadStage, h.Session.state);
        Assert.True(player2.transform.position.Y < -10, "it did not fall");
        h.Release();
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.FailLevel, 3f));
        Assert.Equal(coins, PlayerPreferences.Instance.coins);
        Assert.Empty(h.Errors);
    }
}
