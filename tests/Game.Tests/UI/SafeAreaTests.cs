/*
 * Checks how UISafeArea fits the child named SafeArea to the screen's safe rectangle and when it
 * reports a change of size or orientation. Tests build small canvases from JSON, change Screen,
 * and step the scene, since the checks run during a step. The list of instances and the event are
 * static, so the constructor and Dispose both reset them, along with the mobile flag.
 */
using Engine.UI;

namespace Game.Tests.UI;

[Collection("engine statics")]
public sealed class SafeAreaTests : IDisposable
{
    private readonly Scene _scene;
    /// <summary>
    /// Counts how often the event was raised in this test; xUnit builds a new instance of the class
    /// for each test, so it starts at 0.
    /// </summary>
    private int _events;

    public SafeAreaTests()
    {
        GameBoot.Prepare();
        UISafeArea.ResetForTests();
        Application.isMobilePlatform = false;
        _scene = new Scene("SafeArea");
        UISafeArea.OnResolutionOrOrientationChanged += () => _events++;
    }

    public void Dispose()
    {
        UISafeArea.ResetForTests();
        Application.isMobilePlatform = false;
        _scene.Dispose();
    }

    /// <summary>
    /// The default child fills its parent with zero offsets, so its anchors alone decide its
    /// rectangle. Other children can be passed in as JSON.
    /// </summary>
    private GameObject Canvas(string child = """{ "name": "SafeArea", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } ] }""")
    {
        var json = $$"""{ "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "UISafeArea" } ], "children": [ {{child}} ] }""";
        return _scene.InstantiateAll([TemplateLoader.FromJson(json)])[0];
    }

    private static (Vector2 Min, Vector2 Max) Anchors(GameObject canvas)
    {
        var rt = canvas.transform.Find("SafeArea")!.gameObject.GetComponent<RectTransform>()!;
        return (rt.anchorMin, rt.anchorMax);
    }

    [Fact]
    public void SafeArea_WholeScreen_GivesFullAnchors_AndANotchInsetsThem()
    {
        var canvas = Canvas();
        Assert.Equal((Vector2.Zero, Vector2.One), Anchors(canvas));

        // The safe rectangle leaves out 96 pixels at each end of the height: 96 / 1920 = 0.05 and
        // (96 + 1728) / 1920 = 0.95.
        Screen.SetSize(1080, 1920, new Rect(0, 96, 1080, 1728));
        _scene.Step(1f / 60);
        var (min, max) = Anchors(canvas);
        Assert.Equal(0.05f, min.Y, 5);
        Assert.Equal(0.95f, max.Y, 5);
        // The rectangle follows its anchors with its zero offsets.
        Engine.UI.Canvas.ForceUpdateCanvases();
        var rect = canvas.transform.Find("SafeArea")!.gameObject.GetComponent<RectTransform>()!.worldRect;
        Assert.Equal(96, rect.y, 2);
        Assert.Equal(1728, rect.height, 2);
    }

    [Fact]
    public void SafeArea_TwoCanvases_FirstRunsTheChecksAndASafeAreaChangeRefitsBoth()
    {
        var a = Canvas();
        var b = Canvas();
        Assert.Equal(2, UISafeArea.Helpers.Count);
        // Only the safe rectangle changes, to start at 54 / 1080 = 0.05. Both canvases are
        // refitted, yet the event stays silent because it reports size and orientation only.
        Screen.SetSize(1080, 1920, new Rect(54, 0, 972, 1920));
        _scene.Step(1f / 60);
        Assert.Equal(0.05f, Anchors(a).Min.X, 5);
        Assert.Equal(0.05f, Anchors(b).Min.X, 5);
        Assert.Equal(0, _events);

        // Removes the canvas whose instance ran the checks. The other one has to take over, or its
        // anchor would stay at 0.05 and not move to 108 / 1080 = 0.1.
        GameObject.Destroy(a);
        _scene.Step(1f / 60);
        Assert.Single(UISafeArea.Helpers);
        Screen.SetSize(1080, 1920, new Rect(108, 0, 864, 1920));
        _scene.Step(1f / 60);
        Assert.Equal(0.1f, Anchors(b).Min.X, 5);
    }

    [Fact]
    public void SafeArea_InstancesOfAnAbandonedScene_DoNotHoldTheChecks()
    {
        Canvas();
        var next = new Scene("Next");
        var json = """{ "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "UISafeArea" } ], "children": [ { "name": "SafeArea", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } ] } ] }""";
        var canvas = next.InstantiateAll([TemplateLoader.FromJson(json)])[0];
        // The first scene is left without being disposed, and nothing steps it any more. Its
        // instance must be gone from the list, or it would stay first and the checks would never
        // run.
        Assert.Single(UISafeArea.Helpers);
        Screen.SetSize(1080, 1920, new Rect(0, 96, 1080, 1728));
        next.Step(1f / 60);
        Assert.Equal(0.05f, Anchors(canvas).Min.Y, 5);
    }

    [Fact]
    public void Resize_RaisesTheEventOnce_AndTurningIsIgnoredOffMobile()
    {
        Canvas();
        Screen.SetSize(1920, 1080);
        _scene.Step(1f / 60);
        // The second step shows that the event is raised for the change and not again in each
        // frame.
        _scene.Step(1f / 60);
        Assert.Equal(1, _events);

        Screen.orientation = ScreenOrientation.PortraitUpsideDown;
        _scene.Step(1f / 60);
        Assert.Equal(1, _events);
        // The turn made above has not been reported. Once the platform counts as mobile, the next
        // step picks it up, and the step after that adds nothing.
        Application.isMobilePlatform = true;
        _scene.Step(1f / 60);
        _scene.Step(1f / 60);
        Assert.Equal(2, _events);
    }

    [Fact]
    public void Turning_OnMobileWithANewSize_RaisesTheEventOnceInThatFrame()
    {
        Application.isMobilePlatform = true;
        Canvas();
        // A landscape size on mobile can count both as a resize and as a turn; the two must give a
        // single event.
        Screen.SetSize(1920, 1080);
        _scene.Step(1f / 60);
        Assert.Equal(1, _events);
    }

    /// <summary>
    /// Two ways to have nothing to fit: no child of the expected name, or one without a
    /// RectTransform.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Other", "components": [ { "type": "RectTransform" } ] }""")]
    [InlineData("""{ "name": "SafeArea" }""")]
    public void SafeArea_MissingOrNotARectangle_IsLeftAlone_ButTheInstanceStillChecks(string child)
    {
        // A plain object under a canvas gets a rectangle only when laid out; built off-canvas it has none.
        var template = TemplateLoader.FromJson($$"""{ "name": "Canvas", "components": [ { "type": "UISafeArea" } ], "children": [ {{child}} ] }""");
        var canvas = _scene.InstantiateAll([template])[0];
        Screen.SetSize(1080, 1920, new Rect(0, 96, 1080, 1728));
        _scene.Step(1f / 60);
        // The first change touched only the safe rectangle. This one changes the width, so the
        // single event shows that the checks still run with no rectangle to fit.
        Screen.SetSize(1000, 1920);
        _scene.Step(1f / 60);
        Assert.Equal(1, _events);
        Assert.Null(canvas.transform.Find("SafeArea")?.gameObject.GetComponent<RectTransform>());
    }
}
