/*
 * Checks how anchors, pivots, offsets and the canvas scale turn into pixel rectangles, and how
 * those rectangles react to a new screen size, moved transforms and copied objects. Most tests lay
 * out the same small canvas through UIFixture, whose constructor already runs a frame, so
 * positions are ready to read at once. After a change, a test needs either another frame or
 * ForceUpdateCanvases before it reads world rectangles.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// With match 0 the scale is the screen width over 1080, whatever the height. TopLeft is pinned
    /// to a corner, Stretch fills the screen, and Centre sits at an offset from the middle of
    /// Stretch.
    /// </summary>
    private const string Corners = """
    {
      "name": "Canvas",
      "components": [ { "type": "Canvas", "scaleMode": "MatchWidthOrHeight", "matchWidthOrHeight": 0 } ],
      "children": [
        { "name": "TopLeft", "position": [40, -60, 0],
          "components": [ { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [200, 100] } ] },
        { "name": "Stretch",
          "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } ],
          "children": [
            { "name": "Centre", "position": [10, 20, 5], "components": [ { "type": "Image" } ] }
          ] }
      ]
    }
    """;

    /// <summary>
    /// The expected values follow from a 1080 x 1920 reference. On 1920 x 1080 the ratios are
    /// 1.7778 across and 0.5625 down: Expand takes the smaller, Shrink the larger. Match 0 uses the
    /// width ratio and match 1 the height ratio.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0f, 540, 960, 0.5f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0f, 1080, 1080, 1f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 1f, 1080, 1080, 0.5625f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0.5f, 2160, 960, 1f)] // sqrt(2 * 0.5)
    [InlineData(CanvasScaleMode.Expand, 0f, 1920, 1080, 0.5625f)]
    [InlineData(CanvasScaleMode.Shrink, 0f, 1920, 1080, 1.7777778f)]
    public void Canvas_ScaleFactor_FollowsModeAndScreen(CanvasScaleMode mode, float match, int w, int h, float expected)
    {
        var c = GameObject.CreateTemplate("c").AddComponent<Canvas>();
        c.scaleMode = mode;
        c.matchWidthOrHeight = match;
        Assert.Equal(expected, c.ComputeScaleFactor(w, h), 4);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(720, 1600)]
    public void RectTransform_AnchoredToCorner_StaysAtThatScreenCornerInPixels(int w, int h)
    {
        using var f = new UIFixture(Corners, w, h);
        float s = w / 1080f;
        // Corner 0 is bottom left, 1 top left and 2 top right, and Y grows upwards, so the top
        // edge is at h. At 720 x 1600 the scale is 2/3, which puts corner 1 at about (26.67,
        // 1560).
        var c = f.Rect("TopLeft").GetWorldCorners();
        // Top-left corner 40 units right of and 60 below the screen's top-left; 200 x 100 units.
        Assert.Equal(40 * s, c[1].X, 3);
        Assert.Equal(h - 60 * s, c[1].Y, 3);
        Assert.Equal(200 * s, c[2].X - c[1].X, 3);
        Assert.Equal(100 * s, c[1].Y - c[0].Y, 3);
        AssertRect(new Rect(0, 0, w, h), f.Rect("Stretch").worldRect);
    }

    [Fact]
    public void RectTransform_CentreOfStretchedParent_IsScreenCentrePlusOffset()
    {
        using var f = new UIFixture(Corners, 540, 960);
        var centre = f.Get("Stretch/Centre").transform;
        // The offset of 10, 20 units becomes 5, 10 pixels at scale 0.5. Z is left out here and
        // checked below in local units.
        Assert.Equal(new Vector3(270 + 5, 480 + 10, 0), centre.position with { Z = 0 });
        Assert.Equal(new Vector2(10, 20), f.Rect("Stretch/Centre").anchoredPosition);
        Assert.Equal(5, centre.localPosition.Z);
    }

    [Fact]
    public void RectTransform_MovedThroughTransform_KeepsThatPlaceWhenTheScreenChanges()
    {
        using var f = new UIFixture(Corners, 1080, 1920);
        var tl = f.Get("TopLeft").transform;
        // Another system (a tween, say) moves it: the move becomes its anchored position.
        tl.localPosition += new Vector3(100, 0, 0);
        f.Frame();
        // The frame has taken the move over: 40 + 100 = 140 units, with Y unchanged.
        Assert.Equal(new Vector2(140, -60), f.Rect("TopLeft").anchoredPosition);

        Screen.SetSize(540, 960);
        f.Frame();
        var corner = f.Rect("TopLeft").GetWorldCorners()[1];
        // On the half-size screen the scale is 0.5, so 140 units become 70 pixels and 60 become
        // 30. A layout that had kept the old anchored position would give 20.
        Assert.Equal(70, corner.X, 3);
        Assert.Equal(960 - 30, corner.Y, 3);
    }

    [Fact]
    public void RectTransform_AnchorsChanged_ChildFollowsAtOnceAfterForcedLayout()
    {
        using var f = new UIFixture(Corners, 1080, 1920);
        var stretch = f.Rect("Stretch");
        stretch.anchorMin = new Vector2(0.1f, 0.2f);
        stretch.anchorMax = new Vector2(0.9f, 0.8f);
        Canvas.ForceUpdateCanvases();
        // With a zero sizeDelta the rectangle is exactly the anchor area: 0.1 x 1080 = 108, 0.2 x
        // 1920 = 384, 0.8 x 1080 = 864 and 0.6 x 1920 = 1152.
        AssertRect(new Rect(108, 384, 864, 1152), stretch.worldRect);
        // The child keeps its offset from the middle of the smaller rectangle.
        Assert.Equal(540 + 10, f.Get("Stretch/Centre").transform.position.X, 3);
    }

    [Fact]
    public void RectTransform_Offsets_DescribeEdgesRelativeToAnchors()
    {
        using var f = new UIFixture(Corners);
        var rt = f.Rect("Stretch");
        // offsetMin moves the lower left corner from its anchor and offsetMax the upper right one.
        // sizeDelta is their difference: -20 - 20 = -40 and -30 - 30 = -60.
        rt.offsetMin = new Vector2(20, 30);
        rt.offsetMax = new Vector2(-20, -30);
        Canvas.ForceUpdateCanvases();
        AssertRect(new Rect(20, 30, 1040, 1860), rt.worldRect);
        Assert.Equal(new Vector2(-40, -60), rt.sizeDelta);
    }

    [Fact]
    public void Instantiate_CopyOfLaidOutObject_KeepsItsPlaceAndTakesANewOne()
    {
        using var f = new UIFixture(Corners, 540, 960);
        var centre = f.Get("Stretch/Centre");
        var copy = GameObject.Instantiate(centre, Vector3.Zero, Quaternion.Identity, f.Get("Stretch").transform);
        // The position is set before the next layout, which must treat it as the copy's new place
        // and not put it back where the source was.
        copy.transform.position = new Vector3(100, 200, 0);
        f.Frame();
        Assert.Equal(new Vector3(100, 200, 0), copy.transform.position);
        Assert.Equal(new Vector3(275, 490, 0), centre.transform.position with { Z = 0 });
    }

    /// <summary>
    /// The last argument is the number of decimal places compared, which leaves room for float
    /// rounding in the layout.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }
}
