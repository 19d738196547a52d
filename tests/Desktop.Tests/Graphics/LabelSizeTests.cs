using Desktop.Graphics;

namespace Desktop.Tests.Graphics;

/// <summary>The bots' names far away are drawn no smaller than the UI's small texts, which a wide window's height alone
/// would leave them under; other windows keep the size they had.</summary>
public sealed class LabelSizeTests
{
    [Theory]
    [InlineData(1280, 720, 18)]       // 1.8 % of the height would be 13 pixels
    [InlineData(1920, 1080, 19.44)]   // 1.8 % of the height
    [InlineData(2560, 1080, 19.44)]
    [InlineData(540, 960, 17.28)]     // the portrait window as it was
    [InlineData(360, 400, 11)]        // never under 11 pixels
    public void FarthestLabel_LineHeightInWindowPixels(int width, int height, float expected) =>
        Assert.Equal(expected, LabelOverlay.MinLinePixels(width, height), 2);
}
