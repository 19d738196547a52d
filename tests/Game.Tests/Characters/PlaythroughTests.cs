using Engine.Rendering;
using Engine.UI;
using LevelGen;
using static Game.Tests.Characters.CharacterKit;

namespace Game.Tests.Characters;

/// <summary>Whole levels of the real game, menu to result screen, with a simulated finger on the real levels.</summary>
[Collection("engine statics")]
public sealed class PlaythroughTests
{
    private const string Success = "LevelSuccessSection";

    private static readonly List<Level> Layouts = Levels.Build(Generator.DefaultSeed);

    private static Level Layout => Layouts[0];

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
        Assert.True(GameObject.FindGameObjectsWithTag("Absorbable").Length >= 200);

        // Second run, on the second level: for the hole in its start plaza, lined up in front of it and then straight in.
        Assert.Equal(2, h.Levels.realLevel);
        var second = Layouts[1];
        Assert.True(second.Holes[0].Center.Y < 90, "the first hole is not in the start plaza");
        var player2 = Player(h);
        h.Press(new Vector2(Screen.width / 2f, Screen.height * 0.35f));
        Assert.True(h.RunUntil(() => h.Session.state == SceneState.InGame, 0.5f));
        var hole = second.Holes[0].Center;
        var front = new Vector2(hole.X, second.Holes[0].Z0 - 4);
        float l = 0.4f * Screen.width;
        var anchor = h.PointerPosition;
        for (int f = 0; f < 60 * 20 && h.Session.state == SceneState.InGame; f++)
        {
            var p = player2.transform.position;
            var at = new Vector2(p.X, p.Z);
            if (Vector2.Distance(at, front) < 1.5f) front = hole;
            var to = Vector2.Normalize(front - at);
            // A drag of 0.4 L towards the heading, never exactly along an axis.
            h.MoveTo(anchor + new Vector2(to.X, to.Y) * 0.4f * l + new Vector2(0.3f, 0.2f));
            h.Frames(1);
        }
        Assert.True(h.Session.state == SceneState.DeadStage, $"still {h.Session.state} at {player2.transform.position}, the hole at {hole}");
        Assert.True(player2.transform.position.Y < -10, "it did not fall");
        h.Release();
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.FailLevel, 3f));
        Assert.Equal(coins, PlayerPreferences.Instance.coins);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Level1_Opening_KeepsANewPlayerEatingAndPicksUpCoinsEarly()
    {
        // Someone who only drags forward eats something every second or two from the start and meets coins early.
        using var h = GameHarness.Boot(seed: 1);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f), "the menu was not reached");
        var player = Player(h);
        var pilot = new Pilot(Layout, PlayStyle.Newcomer, 1);
        float lastEaten = 0, longestGap = 0, firstCoin = float.NaN;
        int eaten = 0;
        for (int f = 0; f < (int)(15f / GameHarness.Frame); f++)
        {
            pilot.Tick(h.Scene);
            h.Frames(1);
            float t = (f + 1) * GameHarness.Frame;
            int now = Collecter(player).absorbables.Count;
            if (now > eaten) { longestGap = MathF.Max(longestGap, t - lastEaten); lastEaten = t; eaten = now; }
            if (float.IsNaN(firstCoin) && h.Session.NumCoins > 0) firstCoin = t;
        }
        longestGap = MathF.Max(longestGap, 15f - lastEaten);
        Assert.Equal(SceneState.InGame, h.Session.state);
        Assert.True(eaten >= 12, $"{eaten} props eaten in 15 s");
        Assert.True(longestGap <= 2.5f, $"{longestGap:0.0} s without eating anything");
        Assert.True(firstCoin < 6f, $"first coin at {firstCoin:0.0} s");
        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EveryShippedLevel_LoadsAndIsWonByAGoodPlayer(int level)
    {
        // Stored level N builds template N; a good player wins it within a few tries.
        var folder = Directory.CreateTempSubdirectory("gobbleroll-level-").FullName;
        try
        {
            bool won = false;
            for (int attempt = 1; attempt <= 3 && !won; attempt++)
            {
                new KeyValueStore(Path.Combine(folder, "progress.json")).SetInt(PlayerPreferences.LEVEL, level);
                using var h = GameHarness.Boot(seed: attempt, dataFolder: folder);
                Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f), "the menu was not reached");
                Assert.Equal(level, h.Levels.realLevel);
                Assert.StartsWith("Level" + level, h.Session.world!.name);
                Assert.Equal(Layouts[level - 1].BotCount, h.Session.Bots.Count);
                // The sky wears the level's own main colour.
                var mood = Layouts[level - 1].Plan.Mood;
                Assert.Equal(new Color(mood[0], mood[1], mood[2], mood[3]), RenderSettings.skybox!.GetColor("_Color2"));
                PlayOut(h, new Pilot(Layouts[level - 1], PlayStyle.Good, attempt));
                Assert.Empty(h.Errors);
                won = h.Session.state == SceneState.WinStage;
            }
            Assert.True(won, $"Level{level} was not won in three tries");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
