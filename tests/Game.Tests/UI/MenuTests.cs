/*
 * Checks the main menu's strip of five level boxes and its animated controls hint, including how
 * both are taken down and shown again. Tests boot a UIHost, advance its clock to a moment or until
 * a condition holds, then read sprites, scales, alphas and running tweens. Loops are looked up by
 * tween id, so an empty list means a loop is gone and a single entry means it was not started
 * twice. Two tests go through a whole win, from StartGame to the rewarded button, to see the menu
 * return.
 */
using Engine.Tweening;
using Engine.UI;

namespace Game.Tests.UI;

[Collection("engine statics")]
public sealed class MenuTests
{
    private const string Strip = "SafeArea/LevelsSection";
    private const string Hint = "SafeArea/ControllerSection";

    /// <summary>
    /// Levels come in groups of five. Level 10 is in the group starting at 6, so it is box 5 with
    /// four boxes completed, and the slider stands at 4 × 20 = 80. Level 6 starts a new group with
    /// the slider back at 0.
    /// </summary>
    public static TheoryData<int, int, int[], int, int[], float, bool> Strips => new()
    {
        // level, first box's level, completed boxes, current box, keys shown, slider, skull pulses
        { 1, 1, [], 1, [2, 4], 0, false },
        { 2, 1, [1], 2, [2, 4], 20, false },
        { 3, 1, [1, 2], 3, [4], 40, false },
        { 4, 1, [1, 2, 3], 4, [4], 60, false },
        { 5, 1, [1, 2, 3, 4], 5, [], 80, true },
        { 6, 6, [], 1, [2, 4], 0, false },
        { 10, 6, [1, 2, 3, 4], 5, [], 80, true },
    };

    [Theory]
    [MemberData(nameof(Strips))]
    public void LevelsStrip_ShowsTheGroupOfTheStoredLevel(int level, int first, int[] completed, int current, int[] keys, float slider, bool skullPulses)
    {
        using var host = UIHost.AtMenu(level: level);
        // Waits until the strip's entrance has finished, so that alphas and scales are at their
        // resting values.
        host.RunTo(host.Now + 1.2);
        for (int i = 1; i <= 5; i++)
        {
            var box = host.Find($"{Strip}/LevelBox{i}");
            // For level 10 the first box shows 6 and the fifth shows 6 + 5 - 1 = 10.
            Assert.Equal((first + i - 1).ToString(), box.GetComponentInChildren<Text>()!.text);
            Assert.Equal(1f, box.GetComponent<Image>()!.color.a);
            var sprite = box.GetComponent<Image>()!.sprite!.path;
            if (completed.Contains(i))
            {
                Assert.Equal("Canvas/levelCompleted", sprite);
                Assert.Equal(0.85f, box.transform.localScale.X);
            }
            else if (i == current)
            {
                Assert.Equal("Canvas/levelCurrent", sprite);
                Assert.True(Tween.IsTweening(box.transform));
                // The pulse can be at any phase when it is read, so a range is checked; the lower
                // bound just above 1 rules out a box at rest.
                Assert.InRange(box.transform.localScale.X, 1.0001f, 1.15f);
            }
            else
            {
                Assert.Equal("Canvas/levelNext", sprite);
                Assert.Equal(1f, box.transform.localScale.X);
            }
            // Only the first four boxes have a key icon; the fifth has the skull checked below.
            if (i < 5) Assert.Equal(keys.Contains(i) ? 1f : 0f, host.Alpha($"{Strip}/Level{i}KeyIcon"));
        }
        Assert.Equal(slider, host.Find($"{Strip}/LevelProgress").GetComponent<Slider>()!.value);
        Assert.Equal(1f, host.Scale($"{Strip}/LevelProgress"));
        Assert.Equal(1f, host.Alpha($"{Strip}/Level5SkullIcon"));
        Assert.Equal(skullPulses, Tween.IsTweening(host.Find($"{Strip}/Level5SkullIcon").transform));
    }

    [Fact]
    public void LevelsStrip_ShownAgainAfterALevel_StopsTheOldPulseAndMovesToTheNextBox()
    {
        using var host = UIHost.AtMenu();
        host.RunTo(host.Now + 0.6); // the first box is mid-pulse
        host.H.Session.StartGame();
        host.TimeWhen(() => host.UI.guiActiveState == UIState.InGame);
        Assert.False(host.Active(Strip));
        host.H.Session.RunWinStage();
        // The success screen's buttons do not react from the start, so the click has to wait until
        // they are armed.
        host.TimeWhen(() => host.UI.ButtonsArmed);
        host.Click("LevelSuccessSection/ButtonRewarded");
        host.TimeWhen(() => host.UI.guiActiveState == UIState.MainMenu);

        var box1 = host.Find($"{Strip}/LevelBox1").transform;
        Assert.False(Tween.IsTweening(box1));
        // A pulse left running would keep overwriting the scale, so the completed box could not
        // rest at 0.85.
        Assert.Equal(0.85f, box1.localScale.X);
        Assert.True(Tween.IsTweening(host.Find($"{Strip}/LevelBox2").transform));
        Assert.Equal(20f, host.Find($"{Strip}/LevelProgress").GetComponent<Slider>()!.value);
    }

    [Fact]
    public void LevelsStrip_Hidden_SwitchesOffWithTheHintAfterAnEighthOfASecond()
    {
        using var host = UIHost.AtMenu();
        var asked = host.Now;
        host.H.Session.StartGame();
        var stripOff = host.TimeWhen(() => !host.Active(Strip));
        // The switch-off is seen only on a frame step, so the eighth of a second (0.125) gets a
        // margin on both sides.
        Assert.InRange(stripOff - asked, 0.1, 0.15);
        Assert.False(host.Active(Hint));
        Assert.False(Tween.IsTweening(host.Find($"{Strip}/ShineEffect").transform));
    }

    [Fact]
    public void ControlsHint_DragFourWays_FingerLapsTheFigureEightInTwoSeconds_WithoutCaption()
    {
        // Starts at boot instead of at the menu, so the loop is caught as it begins and can be
        // followed from its first lap.
        using var host = UIHost.Boot();
        var finger = host.Find($"{Hint}/Finger").transform;
        host.TimeWhen(() => Tween.TweensById("DragFourWaysAnimSeq").Count > 0);
        var lap = Tween.TweensById("DragFourWaysAnimSeq")[0];
        Assert.Equal(2f, lap.Duration(includeLoops: false));
        Assert.Equal(1.25f, finger.localScale.X);

        float nearLeft = float.MaxValue, nearRight = float.MaxValue;
        float minX = float.MaxValue, maxX = float.MinValue;
        bool checkedLapEnd = false;
        while (lap.CompletedLoops() < 2)
        {
            var p = new Vector2(finger.localPosition.X, finger.localPosition.Y);
            // Keeps the closest approach to the far left and far right of the figure. Positions
            // are sampled once per frame, so the finger can pass between samples; hence the 1.5
            // pixel tolerance below.
            nearLeft = MathF.Min(nearLeft, Vector2.Distance(p, new Vector2(-50, -40)));
            nearRight = MathF.Min(nearRight, Vector2.Distance(p, new Vector2(185, -40)));
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            // Elapsed time reaches a full lap at 2 seconds, where the finger must be back at its
            // start of (140, -90).
            if (MathF.Abs(lap.Elapsed() - 2f) < 1e-3f)
            {
                Assert.Equal(140, p.X, 1);
                Assert.Equal(-90, p.Y, 1);
                checkedLapEnd = true;
            }
            host.Step();
        }
        // Without this flag the lap-end checks could be skipped unnoticed if no frame fell close
        // enough to 2 seconds.
        Assert.True(checkedLapEnd);
        Assert.InRange(nearLeft, 0, 1.5f);
        Assert.InRange(nearRight, 0, 1.5f);
        Assert.InRange(minX, -52, -48);
        Assert.InRange(maxX, 183, 187);

        Assert.Equal(1f, host.Alpha($"{Hint}/Finger"));
        Assert.Equal(1f, host.Alpha($"{Hint}/Infinity"));
        Assert.Equal(0f, host.Alpha($"{Hint}/Text"));
        // This hint type leaves the caption hidden and also does not write to it.
        Assert.NotEqual("DRAG TO MOVE", host.Text($"{Hint}/Text").text);
        Assert.Equal(0f, host.Alpha($"{Hint}/Arrow"));
        Assert.Equal(0f, host.Alpha($"{Hint}/Area"));
    }

    [Fact]
    public void ControlsHint_Removed_FingerBackAtItsStart_LoopGone_AndShownAgainItRestarts()
    {
        using var host = UIHost.AtMenu();
        host.RunTo(host.Now + 0.7);
        var finger = host.Find($"{Hint}/Finger").transform;
        // Proves the finger has left its start, otherwise finding it there after removal would
        // mean nothing.
        Assert.NotEqual(new Vector2(140, -90), new Vector2(finger.localPosition.X, finger.localPosition.Y));

        host.H.Session.StartGame();
        host.RunTo(host.Now + 0.3);
        Assert.False(host.Active(Hint));
        Assert.Empty(Tween.TweensById("DragFourWaysAnimSeq"));
        Assert.Equal(140, finger.localPosition.X, 3);
        Assert.Equal(-90, finger.localPosition.Y, 3);

        host.H.Session.RunWinStage();
        host.TimeWhen(() => host.UI.ButtonsArmed);
        host.Click("LevelSuccessSection/ButtonRewarded");
        host.TimeWhen(() => host.UI.guiActiveState == UIState.MainMenu);
        // Exactly one loop: the hint restarted and no second copy runs beside it.
        Assert.Single(Tween.TweensById("DragFourWaysAnimSeq"));
    }

    [Fact]
    public void ControlsHint_HoldToPlay_WritesTheCaptionAndLoopsIt()
    {
        using var host = UIHost.Boot();
        // The type has to be set before the menu state is reached, because the hint picks its
        // animation when it is shown.
        host.UI.ControllerType = ControllerType.HoldToPlay;
        host.TimeWhen(() => host.UI.guiActiveState == UIState.MainMenu);
        host.RunTo(host.Now + 0.6);
        Assert.Equal("DRAG TO MOVE", host.Text($"{Hint}/Text").text);
        Assert.Single(Tween.TweensById("HoldToPlayAnimSeq"));
        Assert.Single(Tween.TweensById("TextAnimFade"));
        Assert.Equal(3.125f, Tween.TweensById("HoldToPlayAnimSeq")[0].Duration(includeLoops: false), 4);

        host.H.Session.StartGame();
        host.RunTo(host.Now + 0.3);
        Assert.Empty(Tween.TweensById("HoldToPlayAnimSeq"));
        Assert.Empty(Tween.TweensById("TextAnimScale"));
        Assert.Empty(Tween.TweensById("TextAnimFade"));
        // The caption's scale loop may be stopped at any phase, so removal also has to put the
        // scale back to 1.
        Assert.Equal(1f, host.Find($"{Hint}/Text").transform.localScale.X, 4);
    }
}
