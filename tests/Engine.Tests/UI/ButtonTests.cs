/*
 * Sends pointer presses and releases through a whole UI scene and checks which buttons' listeners
 * run. Each test calls Build, which lays out two overlapping buttons and returns a list that the
 * listeners append to, so the list shows both who was clicked and in what order. A click needs two
 * frames, one that sees the pointer down and one that sees it up, and Tap wraps both.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ButtonTests
{
    // Two overlapping buttons; "Front" comes later, so it is drawn over "Back". Screen 1080 x 1920, scale 1.
    private const string Buttons = """
    {
      "name": "Canvas",
      "components": [ { "type": "Canvas" } ],
      "children": [
        { "name": "Back", "position": [0, 0, 0],
          "components": [ { "type": "RectTransform", "sizeDelta": [400, 200] }, { "type": "Image" }, { "type": "Button" } ],
          "children": [
            { "name": "Label", "components": [ { "type": "RectTransform", "sizeDelta": [300, 100] }, { "type": "Text", "text": "Go" } ] }
          ] },
        { "name": "Front", "position": [300, 0, 0],
          "components": [ { "type": "RectTransform", "sizeDelta": [400, 200] }, { "type": "Image" }, { "type": "Button" } ] }
      ]
    }
    """;

    /// <summary>
    /// Back spans x 340 to 740 and Front 640 to 1040, both y 860 to 1060. So x = 390 lies on Back
    /// alone and x = 690 on both.
    /// </summary>
    private static readonly Vector2 BackOnly = new(540 - 150, 960);
    private static readonly Vector2 Overlap = new(540 + 150, 960);

    /// <summary>
    /// Back gets two listeners so that tests can check their order. The caller owns the fixture and
    /// has to dispose it.
    /// </summary>
    private static (UIFixture F, List<string> Clicks) Build()
    {
        var f = new UIFixture(Buttons);
        var clicks = new List<string>();
        var back = f.Get("Back").GetComponent<Button>()!;
        back.onClick.AddListener(() => clicks.Add("back 1"));
        back.onClick.AddListener(() => clicks.Add("back 2"));
        f.Get("Front").GetComponent<Button>()!.onClick.AddListener(() => clicks.Add("front"));
        return (f, clicks);
    }

    [Fact]
    public void Click_OnButtonOrItsChildText_RunsListenersInOrderOnRelease()
    {
        var (f, clicks) = Build();
        using var _ = f;
        // SetPointer only changes the input state; the press takes effect in the frame that
        // follows.
        f.Scene.input.SetPointer(BackOnly, true);
        f.Frame();
        Assert.Empty(clicks);
        f.Scene.input.SetPointer(BackOnly, false);
        f.Frame();
        Assert.Equal(["back 1", "back 2"], clicks);

        // The label over the button's middle hands the press to its button.
        f.Tap(new Vector2(540, 960));
        Assert.Equal(["back 1", "back 2", "back 1", "back 2"], clicks);
    }

    [Fact]
    public void Click_WhereButtonsOverlap_GoesToTheTopmostOnly()
    {
        var (f, clicks) = Build();
        using var _ = f;
        f.Tap(Overlap);
        Assert.Equal(["front"], clicks);
    }

    public static TheoryData<string> Hidden => new() { "inactive", "zero scale", "zero scale x", "transparent", "not interactable", "disabled" };

    [Theory]
    [MemberData(nameof(Hidden))]
    public void Click_OnButtonThatIsHidden_DoesNothingAndDoesNotBlockTheOneBelow(string how)
    {
        var (f, clicks) = Build();
        using var _ = f;
        var front = f.Get("Front");
        // The first four cases take Front out of hit testing, so Back gets the tap. The last two
        // only switch off the button, while its image goes on covering Back.
        switch (how)
        {
            case "inactive": front.SetActive(false); break;
            case "zero scale": front.transform.localScale = Vector3.Zero; break;
            case "zero scale x": front.transform.localScale = new Vector3(0, 1, 1); break;
            case "transparent": front.GetComponent<Image>()!.alpha = 0; break;
            case "not interactable": front.GetComponent<Button>()!.interactable = false; break;
            case "disabled": front.GetComponent<Button>()!.enabled = false; break;
        }
        f.Tap(Overlap);
        // A button that cannot be clicked but is still drawn keeps the press to itself.
        var expected = how is "not interactable" or "disabled" ? Array.Empty<string>() : ["back 1", "back 2"];
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Click_ReleasedOverAnotherButtonOrOutside_CountsForNone()
    {
        var (f, clicks) = Build();
        using var _ = f;
        // The release point, x = 940, is on Front alone, so neither the pressed button nor the one
        // released over may count it.
        f.Tap(BackOnly, new Vector2(540 + 400, 960));
        f.Tap(BackOnly, new Vector2(10, 10));
        Assert.Empty(clicks);
    }

    [Fact]
    public void Click_ButtonScaledToZeroBetweenPressAndRelease_DoesNotCount()
    {
        var (f, clicks) = Build();
        using var _ = f;
        f.Scene.input.SetPointer(BackOnly, true);
        f.Frame();
        // The button vanishes after the press was accepted, so the release has to test the hit
        // again instead of trusting the earlier press.
        f.Get("Back").transform.localScale = Vector3.Zero;
        f.Scene.input.SetPointer(BackOnly, false);
        f.Frame();
        Assert.Empty(clicks);
    }

    [Fact]
    public void Click_ListenerThrows_LaterListenersStillRun()
    {
        var (f, clicks) = Build();
        using var _ = f;
        using var log = Log.Capture();
        var back = f.Get("Back").GetComponent<Button>()!;
        // Removing the listeners added by Build leaves just the throwing one and the one after it.
        back.onClick.RemoveAllListeners();
        back.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        back.onClick.AddListener(() => clicks.Add("after"));
        f.Tap(BackOnly);
        Assert.Equal(["after"], clicks);
        // The exception is logged and does not come out of Tap, which is why the test can go on to
        // check the list.
        Assert.Contains(log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Click_OnRotatedButton_HitTestsItsTurnedRectangle()
    {
        var (f, clicks) = Build();
        using var _ = f;
        // Front would cover the second tap at x = 720, so it is switched off first.
        f.Get("Front").SetActive(false);
        f.Get("Back").transform.localRotation = MathX.Euler(0, 0, 90); // now 200 wide, 400 tall
        // 180 above the middle is inside the turned button (200 each way) but outside the unturned
        // one (100). The next tap, 180 to the right, is the reverse, so exactly one of the two
        // counts.
        f.Tap(new Vector2(540, 960 + 180));
        f.Tap(new Vector2(540 + 180, 960));
        Assert.Equal(["back 1", "back 2"], clicks);
    }
}
