using static Game.Tests.Characters.CharacterKit;

namespace Game.Tests.Characters;

/// <summary>Rival name labels on the real player and rival templates and the real canvas: coloured by what meeting that
/// rival would do, and stepping back while a screen covers the game.</summary>
[Collection("engine statics")]
public sealed class ThreatLabelTests
{
    [Theory]
    [InlineData(1.3f, 1f, "#FF4A3D")]   // it can swallow the player
    [InlineData(1f, 1.3f, "#5CF25C")]   // the player can swallow it
    [InlineData(1.2f, 1f, "#FFFFFF")]   // exactly 1.2 times is not enough to swallow: a bump
    [InlineData(1f, 1.2f, "#FFFFFF")]
    [InlineData(1f, 1f, "#FFFFFF")]
    public void NameLabel_TakesTheColourOfTheThreat_AndFollowsGrowth(float botScale, float playerScale, string color)
    {
        var h = BootToMenu("Arena");
        using var _ = h;
        var player = Player(h);
        player.transform.localScale = new Vector3(playerScale);
        var bot = Bot(new Vector3(20, 0.5f * botScale, 0), botScale);
        h.Frames(2);
        var label = bot.GetComponent<Bot>()!.botNameText!;
        Assert.Equal(Color.FromHtml(color), label.color);

        // The player outgrows it: the label turns green.
        player.transform.localScale = new Vector3(botScale * 1.25f);
        h.Frames(1);
        Assert.Equal(Color.FromHtml("#5CF25C"), label.color);
    }

    /// <summary>The name, fully shown over the game, fades out while the screen covers the game, and (where the game
    /// goes on under it) comes back when the screen goes.</summary>
    [Theory]
    [InlineData("failure screen")]
    [InlineData("success screen")]
    [InlineData("pause overlay")]
    [InlineData("skins screen")]
    public void NameLabel_FadesOutWhileAScreenCoversTheGame(string cover)
    {
        using var h = BootToMenu("Arena");
        var player = Player(h);
        var bot = Bot(player.transform.position + new Vector3(3, 0, 8), 1f);
        h.Frames(2);
        var label = bot.GetComponent<Bot>()!.botNameText!;
        Assert.Equal(1f, label.color.a);

        if (cover == "skins screen")
        {
            h.Tap(h.UI.transform.Find("SafeArea/SkinsButton")!.gameObject.GetComponent<Engine.UI.Button>()!.screenCenter);
            Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.Skins, 2f), "the skins screen did not open");
            h.Run(0.3f);
            Assert.Equal(0f, label.color.a);
            h.PressKey(KeyCode.Escape);
            Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 2f), "the skins screen did not close");
            h.Run(0.3f);
            Assert.Equal(1f, label.color.a);
            return;
        }

        if (cover == "failure screen")
            GameObject.Instantiate(Resources.Load<GameObject>("Prefabs/Props/Spikes")!, player.transform.position with { Y = 0, Z = player.transform.position.Z + 5 }, Quaternion.Identity);
        StartLevel(h);
        h.Run(0.5f);
        Assert.Equal(1f, label.color.a);

        if (cover == "pause overlay")
        {
            h.PressKey(KeyCode.Escape);
            Assert.True(h.UI.IsPaused);
            h.Run(0.3f);
            Assert.Equal(0f, label.color.a);
            h.PressKey(KeyCode.Escape);
            h.Run(0.3f);
            Assert.Equal(1f, label.color.a);
            return;
        }

        if (cover == "success screen") Place(player, new Vector3(0, 0.5f, 94));
        var result = cover == "success screen" ? UIState.SuccessLevel : UIState.FailLevel;
        // Through the end stage the name still shows; it goes as the result screen's dim comes in.
        Assert.True(h.RunUntil(() => h.Session.state != SceneState.InGame, 4f), "the run did not end");
        h.Run(1.5f);
        Assert.Equal(1f, label.color.a);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == result, 4f), $"no {result} screen");
        Assert.Equal(0f, label.color.a);
    }
}
