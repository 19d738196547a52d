using static Game.Tests.Characters.CharacterKit;

namespace Game.Tests.Characters;

/// <summary>Rival name labels coloured by what meeting that rival would do, on the real player and rival templates.</summary>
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
}
