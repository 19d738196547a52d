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
}
