/*
 * Checks the success and failure screens: the amounts they show, when their buttons grow and take
 * clicks, and how they close. A test brings a UIHost into play, requests a screen through
 * SetUIState or the win stage, and waits with TimeWhen for its section to become active. That
 * moment is the zero point for the timings that follow. Clicks are then judged by what reaches
 * PlayerPreferences: coins, level, wins and losses.
 */
using Engine.Tweening;

namespace Game.Tests.UI;

[Collection("engine statics")]
public sealed class ResultScreenTests
{
    private const string Success = "LevelSuccessSection";

    /// <summary>A level in play, then the success screen requested as the win stage does it; returns when it opened.</summary>
    private static double OpenSuccess(UIHost host, float amount, float multiplier)
    {
        host.H.Session.StartGame();
        host.TimeWhen(() => host.UI.guiActiveState == UIState.InGame);
        // The request does not open the section at once, so callers need the returned time, not
        // the time of the request, to measure from.
        host.UI.SetUIState(UIState.SuccessLevel, true, amount, multiplier);
        return host.TimeWhen(() => host.Active(Success));
    }

    [Fact]
    public void SuccessScreen_TenCoinsAtMultiplierOne_ShowsCountAndButtonAmounts_AndEachButtonBanksWhatItShows()
    {
        // A click banks the reward and ends the screen, so each button gets a host of its own.
        // With ten coins at multiplier 1, the rewarded button shows and banks 4 x 10 = 40 and the
        // normal one 10.
        foreach (var (button, amountText) in new[] { ("ButtonRewarded", "EarnedAmountTextButtonRewarded"), ("ButtonNormal", "EarnedAmountTextButtonNormal") })
        {
            using var host = UIHost.AtMenu();
            host.H.Session.StartGame();
            host.TimeWhen(() => host.UI.guiActiveState == UIState.InGame);
            for (int i = 0; i < 10; i++) host.H.Session.GainCoin(Vector3.Zero);
            host.H.Session.RunWinStage();
            var opened = host.TimeWhen(() => host.Active(Success));

            Assert.Equal("1x", host.Text($"{Success}/MultiplierAmountText").text);
            Assert.Equal("4x", host.Text($"{Success}/ButtonRewarded/RewardedMultiplierAmountText").text);
            Assert.Equal("40", host.Text($"{Success}/ButtonRewarded/EarnedAmountTextButtonRewarded").text);
            Assert.Equal("1x", host.Text($"{Success}/ButtonNormal/NormalMultiplierAmountText").text);
            Assert.Equal("10", host.Text($"{Success}/ButtonNormal/EarnedAmountTextButtonNormal").text);
            Assert.Contains(host.Text($"{Success}/TitleText").text, new[] { "Great!", "Awesome!", "Perfect!", "Success!" });

            // The earned amount counts up from 0 over 0.75 s.
            var counts = new List<string>();
            // Samples the text at each step until 0.8 s, just past the end of the count. The
            // samples must start at 0, contain some value between 0 and 10, and equal their own
            // sorted copy, which means that the count never drops.
            while (host.Now < opened + 0.8)
            {
                counts.Add(host.Text($"{Success}/EarnedAmountText").text);
                host.Step();
            }
            Assert.Equal("0", counts[0]);
            Assert.Equal("10", host.Text($"{Success}/EarnedAmountText").text);
            Assert.Contains(counts, c => c is not ("0" or "10"));
            Assert.Equal(counts.Select(int.Parse).Order(), counts.Select(int.Parse));

            // The normal button grows last, so once it has reached its full scale of 0.65 either
            // button can be clicked. The small tolerance allows for a tween that ends a rounding
            // error short.
            host.TimeWhen(() => host.Scale($"{Success}/ButtonNormal") >= 0.65f - 1e-4f);
            var shown = int.Parse(host.Text($"{Success}/{button}/{amountText}").text);
            host.Click($"{Success}/{button}");
            Assert.Equal(shown, PlayerPreferences.Instance.coins);
            Assert.Equal(2, PlayerPreferences.Instance.GetLevel());
            Assert.Empty(host.H.Errors);
        }
    }

    [Fact]
    public void SuccessScreen_AThousandCoins_CountsWithGroupSeparator_ButtonAmountsWithout()
    {
        using var host = UIHost.AtMenu();
        var opened = OpenSuccess(host, 1000, 1);
        host.RunTo(opened + 1);
        // The counter groups its digits while the button amounts are plain, so 4 x 1000 reads
        // "4000" and not "4,000".
        Assert.Equal("1,000", host.Text($"{Success}/EarnedAmountText").text);
        Assert.Equal("4000", host.Text($"{Success}/ButtonRewarded/EarnedAmountTextButtonRewarded").text);
        Assert.Equal("1000", host.Text($"{Success}/ButtonNormal/EarnedAmountTextButtonNormal").text);
    }

    [Fact]
    public void SuccessScreen_FractionalMultiplier_ShowsFloatTexts()
    {
        using var host = UIHost.AtMenu();
        // The multiplier is applied before the fraction is dropped: 1.5 x 4 = 6 and 3 x 6 = 18,
        // where four times the whole 4 coins would give 16.
        OpenSuccess(host, 3, 1.5f);
        Assert.Equal("1.5x", host.Text($"{Success}/MultiplierAmountText").text);
        Assert.Equal("6x", host.Text($"{Success}/ButtonRewarded/RewardedMultiplierAmountText").text);
        Assert.Equal("18", host.Text($"{Success}/ButtonRewarded/EarnedAmountTextButtonRewarded").text);
        // Whole coins, as banked: 3 x 1.5 banks 4.
        Assert.Equal("4", host.Text($"{Success}/ButtonNormal/EarnedAmountTextButtonNormal").text);
        host.RunTo(host.Now + 1);
        Assert.Equal("4", host.Text($"{Success}/EarnedAmountText").text);
    }

    [Fact]
    public void ResultButtons_AcceptOneClickPerOpening()
    {
        using var host = UIHost.AtMenu();
        var plays = host.Plays("CoinCollect");
        var opened = OpenSuccess(host, 0, 1);
        host.RunTo(opened + 0.3);
        // Nothing earned: zeros everywhere, and the (empty) reward still goes to the counter.
        Assert.Equal("0", host.Text($"{Success}/EarnedAmountText").text);
        Assert.Equal("0", host.Text($"{Success}/ButtonRewarded/EarnedAmountTextButtonRewarded").text);
        Assert.Equal("0", host.Text($"{Success}/ButtonNormal/EarnedAmountTextButtonNormal").text);
        Assert.Equal(plays + 1, host.Plays("CoinCollect"));
        // At 0.3 s the screen is open but does not take clicks yet, so the level stays at 1.
        host.Click($"{Success}/ButtonRewarded");
        Assert.Equal(1, PlayerPreferences.Instance.GetLevel());

        host.RunTo(opened + 2.1);
        // By 2.1 s both buttons are ready. The first click uses up the opening and the next two do
        // nothing: one level gained, one win and one button sound, not three of each.
        host.Click($"{Success}/ButtonRewarded");
        host.Click($"{Success}/ButtonNormal");
        host.Click($"{Success}/ButtonRewarded");
        Assert.Equal(2, PlayerPreferences.Instance.GetLevel());
        Assert.Equal(1, PlayerPreferences.Instance.GetWinCount());
        Assert.Equal(1, host.Plays("Button"));
    }

    [Fact]
    public void ResultScreen_NormalButtonStaysAtScaleZeroUntilOneAndAHalfSeconds_AndCannotBeClickedMeanwhile()
    {
        using var host = UIHost.AtMenu();
        host.H.Session.StartGame();
        host.TimeWhen(() => host.UI.guiActiveState == UIState.InGame);
        host.UI.SetUIState(UIState.FailLevel, true, 0, 1);
        var opened = host.TimeWhen(() => host.Active("LevelFailedSection"));
        var normal = host.Find("LevelFailedSection/ButtonNormal").GetComponent<Engine.UI.Button>()!;
        // Where the grown button will be.
        var spot = normal.GetComponent<Engine.UI.RectTransform>()!.worldCenter;

        // The grow starts at 1.5 s and takes about half a second: scale 0 at 1.0 and 1.47, part
        // way at 1.75, and 0.65 at 2.05. The same tap counts no loss at 1.0 and one loss at the
        // end.
        host.RunTo(opened + 1.0);
        Assert.Equal(0f, host.Scale("LevelFailedSection/ButtonNormal"));
        host.H.Tap(spot);
        Assert.Equal(0, PlayerPreferences.Instance.GetLoseCount());
        host.RunTo(opened + 1.47);
        Assert.Equal(0f, host.Scale("LevelFailedSection/ButtonNormal"));
        host.RunTo(opened + 1.75);
        Assert.InRange(host.Scale("LevelFailedSection/ButtonNormal"), 0.01f, 0.64f);
        host.RunTo(opened + 2.05);
        Assert.Equal(0.65f, host.Scale("LevelFailedSection/ButtonNormal"), 4);
        host.H.Tap(spot);
        Assert.Equal(1, PlayerPreferences.Instance.GetLoseCount());
    }

    [Theory]
    [InlineData(Success)]
    [InlineData("LevelFailedSection")]
    public void ResultScreen_Closing_StopsThePulseAndThePendingGrow(string section)
    {
        using var host = UIHost.AtMenu();
        host.H.Session.StartGame();
        host.TimeWhen(() => host.UI.guiActiveState == UIState.InGame);
        host.UI.SetUIState(section == Success ? UIState.SuccessLevel : UIState.FailLevel, true, 5, 1);
        host.TimeWhen(() => host.UI.ButtonsArmed);
        // A little after the buttons are armed the rewarded button is pulsing, with its scale
        // between 0.75 and 0.8. The test needs that tween running, or its stop would prove
        // nothing.
        host.RunTo(host.Now + 0.2);
        var rewarded = host.Find($"{section}/ButtonRewarded").transform;
        Assert.InRange(rewarded.localScale.X, 0.75f, 0.8f);
        Assert.True(Tween.IsTweening(rewarded));

        host.Click($"{section}/ButtonRewarded");
        var closed = host.Now;
        host.RunTo(closed + 0.35);
        Assert.False(host.Active(section));
        Assert.False(host.Active("SafeArea/DIMBg"));
        // This wait is longer than the 1.5 s delay and the half second of the normal button's
        // grow. A grow left pending by the close would show here as a scale above zero or a live
        // tween.
        host.RunTo(closed + 2.5);
        Assert.Equal(0f, host.Scale($"{section}/ButtonRewarded"));
        Assert.Equal(0f, host.Scale($"{section}/ButtonNormal"));
        Assert.False(Tween.IsTweening(rewarded));
        Assert.False(Tween.IsTweening(host.Find($"{section}/ButtonNormal").transform));
    }

    [Fact]
    public void SuccessRequest_WhileTheDimmedBackgroundStillFadesOut_OpensNoScreen()
    {
        using var host = UIHost.AtMenu();
        host.H.Session.StartGame();
        host.TimeWhen(() => host.UI.guiActiveState == UIState.InGame);
        host.UI.SetUIState(UIState.FailLevel, true, 0, 1);
        host.TimeWhen(() => host.UI.ButtonsArmed);
        host.Click("LevelFailedSection/ButtonRewarded");
        // One step after the click the failure screen is closing and its dimmed background is
        // still active, which is the window this test aims at.
        host.Step();
        Assert.True(host.Active("SafeArea/DIMBg"));
        host.UI.SetUIState(UIState.SuccessLevel, true, 3, 1);
        // Two seconds are ample for the background to go and for a delayed screen to open, so this
        // shows that the request was dropped and not queued.
        host.RunTo(host.Now + 2);
        Assert.False(host.Active(Success));
    }
}
