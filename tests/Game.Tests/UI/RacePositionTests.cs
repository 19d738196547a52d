/*
 * Checks the race position in the header: its rich text, its suffix and the pop it makes on a
 * change. InGame starts a session and waits until the UI itself reports the in-game state, because
 * a position sent earlier is dropped, as the last test shows.
 */
using Engine.Tweening;

namespace Game.Tests.UI;

[Collection("engine statics")]
public sealed class RacePositionTests
{
    private const string Race = "SafeArea/CurrentLevelProgress/RaceTypeLevelText";

    private static UIHost InGame()
    {
        var host = UIHost.AtMenu();
        host.H.Session.StartGame();
        host.TimeWhen(() => host.UI.guiActiveState == UIState.InGame);
        return host;
    }

    [Fact]
    public void Suffix_DependsOnTheWholeValue()
    {
        using var host = InGame();
        // Only the whole values 1, 2 and 3 have a suffix of their own. The last digit does not
        // count, so 21, 22 and 23 take "th" just as 11, 12 and 13 do.
        var cases = new (int Pos, string Suffix)[]
        {
            (1, "st"), (2, "nd"), (3, "rd"), (0, "th"), (4, "th"), (11, "th"), (12, "th"), (13, "th"), (21, "th"), (22, "th"), (23, "th"),
        };
        foreach (var (pos, suffix) in cases)
        {
            host.UI.UpdateRacingPos(pos);
            Assert.Equal($"<size=55>{pos}</size><size=9> </size>{suffix}", host.Text(Race).text);
        }
        // The text still holds the last case, 23. It splits into the number at size 55, a narrow
        // space at 9 and the suffix at the text's own size.
        var runs = host.Text(Race).GetRuns();
        Assert.Equal(["23", " ", "th"], runs.Select(r => r.text));
        Assert.Equal([55f, 9f, host.Text(Race).fontSize], runs.Select(r => r.fontSize));
    }

    [Fact]
    public void Position_PopsOnAChangeOnly_AndASecondChangeSnapsTheFirstPopToItsEnd()
    {
        using var host = InGame();
        var t = host.Find(Race).transform;
        host.UI.UpdateRacingPos(2);
        Assert.Equal(1.5f, t.localScale.X);
        host.RunTo(host.Now + 0.4);
        Assert.Equal(1f, t.localScale.X, 4);

        host.UI.UpdateRacingPos(2);
        Assert.False(Tween.IsTweening(t));
        Assert.Equal(1f, t.localScale.X, 4);

        host.UI.UpdateRacingPos(3);
        host.RunTo(host.Now + 0.1);
        // A tenth of a second in, the pop is part way between 1.5 and 1. If the next pop took this
        // scale as its resting size, it would end above 1.
        Assert.InRange(t.localScale.X, 1.01f, 1.49f);
        host.UI.UpdateRacingPos(1);
        Assert.Equal(1.5f, t.localScale.X);
        host.RunTo(host.Now + 0.4);
        // Back to its resting size, not to where the interrupted pop was.
        Assert.Equal(1f, t.localScale.X, 4);
    }

    [Fact]
    public void Position_BeforeTheHeaderIsShown_LeavesTheTextAlone()
    {
        using var host = UIHost.AtMenu();
        var before = host.Text(Race).text;
        host.H.Session.StartGame();
        // The session has started but no frame has passed, so the UI is not yet in its in-game
        // state.
        host.UI.UpdateRacingPos(1);
        Assert.Equal(before, host.Text(Race).text);
    }
}
