/*
 * Checks the pop-up word by reading the label's text, colour and scale at chosen moments of a
 * stepped clock. PopText has two modes, picked by its second argument: with false, a call during a
 * showing swaps the word and extends the stay; with true, it starts the whole sequence again.
 * Times are measured from host.Now at the call, and the checks sit 0.05 s either side of a change
 * so that the size of a step does not matter.
 */
using Engine.UI;

namespace Game.Tests.UI;

[Collection("engine statics")]
public sealed class PopTextTests
{
    private static TextLabel Label(UIHost host) => host.Find("PopUpText").GetComponent<TextLabel>()!;

    private static float Scale(UIHost host) => host.Find("PopUpText").transform.localScale.X;

    [Fact]
    public void Timed_TwoCallsHalfASecondApart_PopOnce_SwapTheWord_AndHideOneSecondAfterTheLast()
    {
        using var host = UIHost.AtMenu();
        var label = Label(host);
        host.UI.PopText("Delicious", false, "#FFF562");
        Assert.Equal("Delicious", label.text);
        Assert.Equal(1.5f, Scale(host));
        Assert.Equal(0f, label.color.a);
        Assert.Equal(Color.FromHtml("#FFF562") with { a = 0 }, label.color);

        var first = host.Now;
        host.RunTo(first + 0.5);
        Assert.Equal(1f, Scale(host), 4);
        Assert.Equal(1f, label.color.a, 4);

        // Half a second in, the word is fully shown. The swap therefore keeps scale 1 and full
        // alpha, where a fresh pop would go back to 1.5 and 0.
        host.UI.PopText("Yummy", false, "#FFFFFF");
        var second = host.Now;
        Assert.Equal("Yummy", label.text);
        Assert.Equal(Color.white, label.color);
        host.Step();
        Assert.Equal(1f, Scale(host), 4);

        // The hide counts from the second call. Counted from the first, it would begin at second +
        // 0.5, and the label would already be fading at this check.
        host.RunTo(second + 0.95);
        Assert.Equal(1f, label.color.a, 4);
        host.RunTo(second + 1.05);
        Assert.True(label.color.a < 1f);
        host.RunTo(second + 1.55);
        Assert.Equal(0f, label.color.a, 4);
        Assert.Equal(0f, Scale(host), 4);

        // Idle again: the next word pops in from the start.
        host.UI.PopText("Again", false, "#FFF562");
        Assert.Equal(1.5f, Scale(host));
        Assert.Equal(0f, label.color.a);
    }

    [Fact]
    public void Timed_NoWord_ShowsAPraiseWord()
    {
        using var host = UIHost.AtMenu();
        host.UI.PopText(null, false, "#FFF562");
        // The word is picked from four, so the test accepts any of them.
        Assert.Contains(Label(host).text, new[] { "Great!", "Awesome!", "Perfect!", "Success!" });
    }

    [Fact]
    public void Restarting_ACallWhileItRuns_StartsOverAndTheOldHideNeverRuns()
    {
        using var host = UIHost.AtMenu();
        var label = Label(host);
        host.UI.PopText("One", true, "#FFF562");
        Assert.Equal(1.5f, Scale(host));
        var first = host.Now;
        host.RunTo(first + 1.0);
        Assert.Equal(1f, label.color.a, 4);

        host.UI.PopText("Two", true, "#FFF562");
        var second = host.Now;
        Assert.Equal(1.5f, Scale(host));
        Assert.Equal(0f, label.color.a);

        // The first sequence would have started hiding at first + 1.5.
        host.RunTo(second + 1.45);
        // The second call came 1.0 s after the first, so a surviving old hide would begin at
        // second + 0.5 and be over by now. The new one begins at second + 1.5 and is done by 2.05.
        Assert.Equal(1f, label.color.a, 4);
        Assert.Equal(1f, Scale(host), 4);
        host.RunTo(second + 2.05);
        Assert.Equal(0f, label.color.a, 4);
        Assert.Equal(0f, Scale(host), 4);
        Assert.Equal("Two", label.text);
    }
}
