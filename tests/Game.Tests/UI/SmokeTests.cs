/*
 * Boots the main scene headless and checks that it reaches the menu, and that a touch then leads
 * into the level, with no errors logged. One test goes through UIHost, the other drives
 * GameHarness directly.
 */
namespace Game.Tests.UI;

[Collection("engine statics")]
public sealed class SmokeTests
{
    [Fact]
    public void MainScene_Boots_WithoutErrors_AndReachesTheMenu()
    {
        using var host = UIHost.Boot();
        host.RunTo(1);
        Assert.Empty(host.H.Errors);
        Assert.Equal(UIState.MainMenu, host.UI.guiActiveState);
    }

    [Fact]
    public void RealMainScene_FirstTouchStartsTheLevel_AndTheRacePositionShows()
    {
        // UIHost.Boot does this reset itself; a direct harness boot has to ask for it first.
        UISafeArea.ResetForTests();
        using var h = GameHarness.Boot();
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 2));
        h.Press(h.ScreenCenter);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.InGame, 2));
        h.Release();
        h.Run(0.5f);
        var race = h.UI.transform.Find("SafeArea/CurrentLevelProgress/RaceTypeLevelText")!.gameObject.GetComponent<Engine.UI.Text>()!;
        Assert.Matches(@"^<size=55>\d+</size><size=9> </size>(st|nd|rd|th)$", race.text);
        Assert.Empty(h.Errors);
    }
}
