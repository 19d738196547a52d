/*
 * Checks the race place shown in the in-game header, from its markup to the way the number is
 * counted. The first three tests drive the canvas through a UIHost and call UpdateRacingPos
 * directly, so they cover the suffix, the pop animation and the state the header must be in. The
 * last one boots a whole level through GameHarness and only moves the balls, so the place has to
 * come from the session's own count. That test strips the size tags before comparing, while the
 * suffix test pins them exactly.
 */
using System.Text.RegularExpressions;
using Engine.Tweening;
using static Game.Tests.Characters.CharacterKit;

namespace Game.Tests.UI;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters because
/// tweens and other engine state are static.
/// </summary>
[Collection("engine statics")]
public sealed class RacePositionTests
{
    private const string Race = "SafeArea/CurrentLevelProgress/RaceTypeLevelText";

    /// <summary>
    /// Waits for the InGame state after starting, because a place set earlier does not reach the
    /// text. The caller disposes the host.
    /// </summary>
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
        // 21, 22 and 23 take "th", so a rule that looks only at the last digit would fail here; 0
        // is covered too.
        var cases = new (int Pos, string Suffix)[]
        {
            (1, "st"), (2, "nd"), (3, "rd"), (0, "th"), (4, "th"), (11, "th"), (12, "th"), (13, "th"), (21, "th"), (22, "th"), (23, "th"),
        };
        foreach (var (pos, suffix) in cases)
        {
            host.UI.UpdateRacingPos(pos);
            Assert.Equal($"<size=55>{pos}</size><size=9> </size>{suffix}", host.Text(Race).text);
        }
        // The text still holds 23 from the last case. The suffix has no size tag, so its run falls
        // back to the text's own font size.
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
        // The jump to 1.5 is read before any time passes, so it must happen inside the call.
        Assert.Equal(1.5f, t.localScale.X);
        host.RunTo(host.Now + 0.4);
        Assert.Equal(1f, t.localScale.X, 4);

        // Repeating the same place must start no tween; otherwise the header would pulse on each
        // update.
        host.UI.UpdateRacingPos(2);
        Assert.False(Tween.IsTweening(t));
        Assert.Equal(1f, t.localScale.X, 4);

        // Stopping 0.1 s in leaves the scale between its two ends, so the next change really does
        // interrupt a running pop.
        host.UI.UpdateRacingPos(3);
        host.RunTo(host.Now + 0.1);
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
        // StartGame has been called but no time has run, so the header is not up yet.
        host.UI.UpdateRacingPos(1);
        Assert.Equal(before, host.Text(Race).text);
    }
    /// <summary>The header as the player reads it ("3rd").</summary>
    private static string Shown(GameHarness h) =>
        Regex.Replace(h.UI.transform.Find(Race)!.gameObject.GetComponent<Engine.UI.Text>()!.text, "<[^>]*>", "").Replace(" ", "");

    [Fact]
    public void Position_OnTheRealLevel_CountsRivalsThatCrossedTheLine_OnceEach_WhileTheyShrinkAndAfter()
    {
        using var h = GameHarness.Boot();
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f));
        var player = Player(h);
        StartLevel(h);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.InGame, 2f));
        // Bigger than every rival: by size the player leads.
        Engine.Tweening.Tween.Kill(player.transform);
        player.transform.localScale = new Vector3(6f);
        PhysicsSteps(h, 2);
        Assert.Equal("1st", Shown(h));

        var finish = GameObject.FindWithTag("FinishLine")!.transform.position;
        var seen = new List<string>();
        // Taken before any rival finishes, since the session's list shrinks as they are removed.
        int racing = h.Session.Bots.Count;
        for (int i = 0; i < 2; i++)
        {
            // Skips rivals within 50 units of the line, so the one moved is still well short of
            // it.
            var bot = h.Session.Bots.First(b => b.transform.position.Z < finish.Z - 50);
            Place(bot, finish + new Vector3(0, 0.6f, 0));
            // Across the line it shrinks away for a while before it is gone; it counts ahead all that time.
            while (bot.Exists())
            {
                PhysicsSteps(h, 1);
                seen.Add(Shown(h));
            }
            Assert.Equal(racing - i - 1, h.Session.Bots.Count);
        }
        PhysicsSteps(h, 10);
        Assert.Equal("3rd", Shown(h));
        // From the step after the first crossing: second, then third once the next one is over the line, never more.
        var firstSteps = seen.SkipWhile(s => s == "1st").ToList();
        // Distinct keeps first-seen order, so this pins which places appeared; the sorted
        // comparison after it rules out falling back from 3rd to 2nd in between.
        Assert.Equal(["2nd", "3rd"], firstSteps.Distinct());
        Assert.Equal(firstSteps.OrderBy(s => s).ToList(), firstSteps);

        // The player crosses third, and the success screen keeps it.
        Place(player, finish + new Vector3(0, 0.6f, -2));
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.SuccessLevel, 6f), "no success screen");
        Assert.Equal("3rd", Shown(h));
        Assert.Empty(h.Errors);
    }
}
