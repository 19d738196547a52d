/*
 * Checks the parts of the UI that produce something to draw: rich text split into runs, a slider
 * sizing its fill, the draw list and labels in the world. The rich text tests call the parser
 * alone, while the others build a canvas from JSON and read the results back from its components
 * or from UISystem. Expected pixel values come from the screen size, as the canvases are 1080
 * units wide.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class WidgetTests
{
    /// <summary>
    /// Each run is written as text@size, with 40 as the base size. A closing tag goes back to the
    /// enclosing size, so d returns to 20 and e to 40. A bad size or an unmatched closing tag stays
    /// in the text.
    /// </summary>
    [Theory]
    [InlineData("plain", new[] { "plain@40" })]
    [InlineData("<size=55>1</size><size=9> </size>st", new[] { "1@55", " @9", "st@40" })]
    [InlineData("a<size=20>b<size=10>c</size>d</size>e", new[] { "a@40", "b@20", "c@10", "d@20", "e@40" })]
    [InlineData("<b>x</b> < 3 </size>", new[] { "<b>x</b> < 3 </size>@40" })]
    [InlineData("<size=abc>x", new[] { "<size=abc>x@40" })]
    [InlineData("", new string[0])]
    public void RichText_SizeTags_SplitIntoRunsAndUnknownTagsShowAsWritten(string text, string[] expected)
    {
        var runs = RichText.Parse(text, 40, Color.white);
        Assert.Equal(expected, runs.Select(r => $"{r.text}@{r.fontSize}"));
    }

    [Fact]
    public void RichText_ColorTag_KeepsTheTextsOpacityAndOffMeansLiteral()
    {
        var runs = RichText.Parse("a<color=#FF0000>b</color>", 40, new Color(1, 1, 1, 0.5f));
        // The tag supplies red, green and blue only; the alpha of 0.5 comes from the base colour.
        Assert.Equal(new Color(1, 0, 0, 0.5f), runs[1].color);
        Assert.Single(RichText.Parse("<size=5>a</size>", 40, Color.white, rich: false));
    }

    /// <summary>
    /// Bar is 400 wide around x = 540, so its left edge is at 340. The slider finds its fill
    /// through the id "fill".
    /// </summary>
    private const string Slider = """
    {
      "name": "Canvas",
      "components": [ { "type": "Canvas" } ],
      "children": [
        { "name": "Bar", "id": "bar",
          "components": [ { "type": "RectTransform", "sizeDelta": [400, 40] }, { "type": "Slider", "minValue": 0, "maxValue": 100, "fillRect": { "ref": "fill" } } ],
          "children": [
            { "name": "Fill", "id": "fill", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, { "type": "Image" } ] }
          ] }
      ]
    }
    """;

    /// <summary>
    /// 40 of 100 fills 0.4 x 400 = 160. Values beyond either end are clamped first, so -5 gives an
    /// empty fill and 250 a full one.
    /// </summary>
    [Theory]
    [InlineData(40, 40, 160)]
    [InlineData(-5, 0, 0)]
    [InlineData(250, 100, 400)]
    public void Slider_Value_IsClampedAndStretchesTheFill(float set, float expected, float fillWidth)
    {
        using var f = new UIFixture(Slider);
        var slider = f.Get("Bar").GetComponent<Slider>()!;
        slider.value = set;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(expected, slider.value);
        Assert.Equal(fillWidth, f.Rect("Bar/Fill").worldRect.width, 3);
        // The left edge stays put at every value, so the fill grows from left to right.
        Assert.Equal(340, f.Rect("Bar/Fill").worldRect.x, 3);
    }

    private const string Drawn = """
    {
      "name": "Canvas",
      "components": [ { "type": "Canvas" } ],
      "children": [
        { "name": "Panel", "components": [ { "type": "RectTransform", "sizeDelta": [200, 100] }, { "type": "Image", "color": "#FF0000" } ],
          "children": [
            { "name": "Caption", "components": [ { "type": "Text", "text": "Hi", "fontSize": 30 } ] },
            { "name": "Gone", "components": [ { "type": "Image", "color": [1, 1, 1, 0] } ] }
          ] },
        { "name": "Off", "active": false, "components": [ { "type": "Image" } ] },
        { "name": "Pop", "position": [0, 300, 0], "scale": 2, "components": [ { "type": "TextLabel", "text": "Great!" } ] }
      ]
    }
    """;

    [Fact]
    public void DrawList_ListsVisibleGraphicsInHierarchyOrderWithScreenPlacement()
    {
        using var f = new UIFixture(Drawn, 540, 960);
        var items = f.System.GetDrawList();
        // Gone has zero alpha and Off is inactive, so neither is listed. A parent comes before its
        // children, so that they are drawn over it.
        Assert.Equal(["Panel", "Caption", "Pop"], items.Select(i => i.graphic.name));
        Assert.Equal([UIDrawKind.Image, UIDrawKind.Text, UIDrawKind.Label], items.Select(i => i.kind));

        var panel = items[0];
        // The 540 x 960 screen halves everything: the middle is at (270, 480), and 200 x 100 units
        // become 100 x 50 pixels.
        Assert.Equal(new Vector2(270, 480), panel.center);
        Assert.Equal(new Vector2(100, 50), panel.size);
        Assert.Equal(0.5f, panel.pixelScale);
        Assert.Equal(Color.FromHtml("#FF0000"), panel.color);

        var pop = items[2];
        Assert.Equal(new Vector2(270, 480 + 150), pop.center);
        Assert.Equal(new Vector2(100, 100), pop.size); // 100 units, scale 2, canvas 0.5
        // pixelScale multiplies the object's own scale by the canvas scale, 2 x 0.5 = 1, whereas
        // Panel has only the canvas's 0.5.
        Assert.Equal(1f, pop.pixelScale);
        Assert.True(((TextLabel)pop.graphic).isOnCanvas);
    }

    [Fact]
    public void DrawList_TurnedPanel_ReportsItsRotation()
    {
        using var f = new UIFixture(Drawn);
        f.Get("Panel").transform.localRotation = MathX.Euler(0, 0, 30);
        // No frame runs after the turn, so the list must reflect the transform as it is when asked
        // for.
        Assert.Equal(30, f.System.GetDrawList()[0].rotation, 3);
    }

    [Fact]
    public void TextLabel_OutsideCanvas_IsAWorldLabel()
    {
        using var f = new UIFixture(Drawn);
        // This object has no canvas above it, which makes its label a world label. Pop's label,
        // under the canvas, must stay out of WorldLabels.
        var go = new GameObject("Name");
        go.transform.position = new Vector3(1, 2, 3);
        var label = go.AddComponent<TextLabel>();
        label.text = "Bob";
        label.fontSize = 5;
        Assert.False(label.isOnCanvas);
        Assert.Null(label.rectTransform);
        Assert.Equal([label], f.System.WorldLabels());
        Assert.Equal(0.5f, label.worldLineHeight, 5);
    }
}
