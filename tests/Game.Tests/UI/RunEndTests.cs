using System.Text.RegularExpressions;
using Engine.UI;
using static Game.Tests.Characters.CharacterKit;

namespace Game.Tests.UI;

/// <summary>What the result screens tell about how the run ended, on the real player, rival and trap templates.</summary>
[Collection("engine statics")]
public sealed class RunEndTests
{
    private static Text CanvasText(GameHarness h, string path) =>
        h.UI.transform.Find(path)?.gameObject.GetComponent<Text>() ?? throw new InvalidOperationException($"no text '{path}'");

    [Theory]
    [InlineData("trap")]
    [InlineData("fall")]
    [InlineData("swallowed")]
    public void FailureScreen_SaysWhatEndedTheRun(string cause)
    {
        var h = BootToMenu("Arena");
        using var _ = h;
        h.Run(0.3f);
        var player = Player(h);
        var ahead = player.transform.position + new Vector3(0, 0, 5);
        string expected = "";
        switch (cause)
        {
            case "trap":
                GameObject.Instantiate(Resources.Load<GameObject>("Prefabs/Props/Spikes")!, ahead with { Y = 0 }, Quaternion.Identity);
                expected = "Caught by a trap";
                break;
            case "swallowed":
                var bot = Bot(ahead with { Y = 0.65f }, 1.3f);
                h.Frames(1);
                var name = bot.GetComponent<Bot>()!.botNameText!.text;
                Assert.False(string.IsNullOrWhiteSpace(name));
                expected = "Swallowed by " + name;
                break;
        }
        StartLevel(h);
        if (cause == "fall") Place(player, new Vector3(150, 1, 0));

        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.FailLevel, 6f), "no failure screen");
        if (cause == "fall") expected = "Fell off the track";
        var line = CanvasText(h, "LevelFailedSection/CauseText");
        Assert.Equal(expected, line.text);
        Assert.Equal(1f, line.color.a, 3);
        // The lost ball is not laid over what hides it (the floor it fell through, the rival that took it in).
        if (player.Exists()) Assert.False(player.GetComponent<Engine.Rendering.Renderer>()!.silhouetteWhenHidden);
        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData(0, "1st")]  // across the line ahead of the rival
    [InlineData(1, "2nd")]  // the last one left, after the rival crossed
    public void SuccessScreen_KeepsThePlaceThePlayerFinishedIn_NotTheSizeRanking(int botsAhead, string place)
    {
        var h = BootToMenu("Arena");
        using var _ = h;
        h.Run(0.3f);
        var player = Player(h);
        // The arena's rival is bigger, so by size the player is second.
        player.transform.localScale = new Vector3(0.8f);
        StartLevel(h);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.InGame, 2f));
        PhysicsSteps(h, 2);
        // Proves the starting point: by size the player ranks second, so a "1st" on the success
        // screen can only come from the finish.
        Assert.EndsWith("2</size><size=9> </size>nd", CanvasText(h, "SafeArea/CurrentLevelProgress/RaceTypeLevelText").text);

        for (int i = 0; i < botsAhead; i++)
        {
            var first = h.Session.Bots[0];
            // Sends the rival to the finish and waits until it is removed. That leaves the player
            // as the last one, which wins the run at second place, and the check below then skips
            // moving the player.
            Place(first, new Vector3(0, 0.5f, 95));
            Assert.True(h.RunUntil(() => !first.Exists(), 1.5f), "the rival at the finish was not removed");
        }
        // With no rival left the player has won already; otherwise it crosses the line.
        if (h.Session.state == SceneState.InGame) Place(player, new Vector3(0, 0.5f, 94));
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.SuccessLevel, 5f), "no success screen");
        var shown = CanvasText(h, "SafeArea/CurrentLevelProgress/RaceTypeLevelText").text;
        // Strips the size tags and the narrow space, so "<size=55>2</size><size=9> </size>nd"
        // becomes "2nd".
        Assert.Equal(place, Regex.Replace(shown, "<[^>]*>", "").Replace(" ", ""));
    }
}
