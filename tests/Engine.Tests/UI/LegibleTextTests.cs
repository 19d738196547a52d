using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small texts marked to keep legible, drawn on a game screen stretched over windows of several shapes.</summary>
public sealed class LegibleTextTests
{
    [Theory]
    [InlineData(1280, 720, 18)]
    [InlineData(1920, 1080, 18)]
    [InlineData(2560, 1080, 18)]
    [InlineData(720, 1280, 18)]
    [InlineData(540, 960, 13.5)]
    [InlineData(360, 640, 9)]
    public void Floor_IsFullFromAShorterSideOf720_AndShrinksInProportionBelow(int width, int height, float floor) =>
        Assert.Equal(floor, LegibleText.FloorPixels(width, height), 4);

    // A corner text kept legible, one beside it left as it is, and a big one that needs no help; laid out for a
    // 1080 x 1920 portrait screen and fitted whole to any other.
    private const string Corner = """
    {
      "name": "Canvas",
      "components": [ { "type": "Canvas", "referenceResolution": [1080, 1920], "scaleMode": "Expand" } ],
      "children": [
        { "name": "Small", "position": [36, 36, 0],
          "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [300, 70] },
                          { "type": "Text", "text": "SOUND OFF", "fontSize": 40, "alignment": "MiddleLeft", "keepLegible": true } ] },
        { "name": "Plain", "position": [36, 136, 0],
          "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [300, 70] },
                          { "type": "Text", "text": "plain", "fontSize": 40 } ] },
        { "name": "Big", "position": [0, 0, 0],
          "components": [ { "type": "RectTransform", "sizeDelta": [600, 140] }, { "type": "Text", "text": "Paused", "fontSize": 110, "keepLegible": true } ] }
      ]
    }
    """;

    /// <summary>The game's screen is 480 pixels wide at the window's shape, as the desktop shows it.</summary>
    private static UIFixture OnWindow(int windowWidth, int windowHeight)
    {
        int screenHeight = (int)MathF.Round(480f * windowHeight / windowWidth);
        var f = new UIFixture(Corner, 480, screenHeight);
        f.Scene.screen.SetWindowSize(windowWidth, windowHeight);
        return f;
    }

    private static float WindowLinePixels(UIFixture f, UIDrawItem item) =>
        item.text!.fontSize * item.pixelScale * f.Scene.screen.windowSize.height / f.Scene.screen.height;

    [Theory]
    [InlineData(1280, 720, 18, 15)]      // 40 units of a 1920-unit-high canvas on 720 pixels
    [InlineData(1920, 1080, 22.5, 22.5)] // tall enough already
    [InlineData(2560, 1080, 22.5, 22.5)]
    [InlineData(540, 960, 20, 20)]       // the portrait window as it was
    [InlineData(360, 640, 13.33, 13.33)] // a small window's floor (9) is under it
    public void MarkedText_IsDrawnAtLeastAtTheFloor_OthersAsTheCanvasScalesThem(int w, int h, float small, float plain)
    {
        using var f = OnWindow(w, h);
        var items = f.System.GetDrawList().ToDictionary(i => i.graphic.name);
        Assert.Equal(small, WindowLinePixels(f, items["Small"]), 1);
        Assert.Equal(plain, WindowLinePixels(f, items["Plain"]), 1);
        // A big text keeps the canvas's scale: 110 units are above every floor.
        Assert.Equal(f.Canvas.scaleFactor, items["Big"].pixelScale, 4);
    }

    [Fact]
    public void EnlargedText_GrowsWithItsRectangleAboutItsPivot_SoItStaysInItsCorner()
    {
        using var f = OnWindow(1280, 720);
        var item = f.System.GetDrawList().Single(i => i.graphic.name == "Small");
        var laidOut = f.Rect("Small").worldRect;
        const float k = 18f / 15f;
        // The bottom-left corner (the pivot) stays; width, height and the type grow alike.
        Assert.Equal(new Vector2(laidOut.xMin, laidOut.yMin), new Vector2(item.corners[0].X, item.corners[0].Y));
        Assert.Equal(laidOut.width * k, item.size.X, 3);
        Assert.Equal(laidOut.height * k, item.size.Y, 3);
        Assert.Equal(f.Canvas.scaleFactor * k, item.pixelScale, 4);
        // Its layout and its clicks are the canvas's as before: only the drawing grows.
        Assert.Equal(new Vector2(laidOut.xMin, laidOut.yMin) + new Vector2(laidOut.width, laidOut.height) / 2, f.Rect("Small").worldCenter);
    }

    [Fact]
    public void WindowSize_IsTheScreensUntilOneIsReported()
    {
        var screen = new ScreenState();
        screen.SetSize(480, 270);
        Assert.Equal((480, 270), screen.windowSize);
        screen.SetWindowSize(1280, 720);
        screen.SetResolution(480, 300, true);
        Assert.Equal((1280, 720), screen.windowSize);
    }
}
