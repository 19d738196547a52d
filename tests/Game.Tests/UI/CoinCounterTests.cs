/*
 * Drives the coin counter on the real canvas and checks its text, the icon copies that fly to it,
 * the bump of its background and the pickup sound. Each test takes a UIHost, at the menu or
 * through InGame in a started level, triggers a gain through the session or the UI, then advances
 * the host's time and reads elements by path. Times are differences of host.Now, and sounds are
 * differences from a play count taken before the trigger, so earlier plays do not matter.
 */
using Engine.Rendering;

namespace Game.Tests.UI;

[Collection("engine statics")]
public sealed class CoinCounterTests
{
    private const string Section = "SafeArea/CollectibleSection";
    private const string Counter = Section + "/CollectibleText";

    /// <summary>
    /// The coins given here are the stored bank, not the run's count, so the counter still begins
    /// at "0" in the level. Returns once the GUI state reads InGame; the caller owns the host and
    /// must dispose it.
    /// </summary>
    private static UIHost InGame(int coins = 0)
    {
        var host = UIHost.AtMenu(coins: coins);
        host.H.Session.StartGame();
        host.TimeWhen(() => host.UI.guiActiveState == UIState.InGame);
        return host;
    }

    /// <summary>The flying copies of the counter's icon (the icon itself is the first child of that name).</summary>
    private static List<Transform> Copies(UIHost host) =>
        host.Find(Section).transform.Children.Where(c => c.gameObject.name == "CollectibleIcon" && !c.gameObject.IsPendingDestroy).Skip(1).ToList();

    [Fact]
    public void Menu_ShowsTheStoredTotal_AndALevelStartsTheCounterAtZero()
    {
        using var host = UIHost.AtMenu(coins: 1234);
        Assert.Equal("1234", host.Text(Counter).text);
        // The total is checked at once, but the background's alpha only after 0.3 s.
        host.RunTo(host.Now + 0.3);
        Assert.Equal(1f, host.Alpha(Section + "/CollectibleBG"));
        // No time is advanced between this call and the next check, so the reset to "0" has to
        // happen inside StartGame itself.
        host.H.Session.StartGame();
        Assert.Equal("0", host.Text(Counter).text);
    }

    [Fact]
    public void Pickup_PlaysOnce_FliesOneCoinFromAbovethePlayer_CountsUp_AndBumpsOnLanding()
    {
        using var host = InGame();
        var plays = host.Plays("CoinCollect");
        var source = host.Find(Section + "/CollectibleIcon").transform;
        // Taken before the gain, so landed and counted below are seconds since the pickup.
        var picked = host.Now;
        host.H.Session.GainCoin(Vector3.Zero);
        Assert.Equal(plays + 1, host.Plays("CoinCollect"));

        var copy = Assert.Single(Copies(host));
        // No frame has run since the gain, so this checks the starting pose: 100 pixels above the
        // player's projected point, at a tenth of the icon's scale.
        var player = Camera.main!.WorldToScreenPoint(host.H.Session.Player!.transform.position);
        Assert.Equal(player.X, copy.position.X, 2);
        Assert.Equal(player.Y + 100, copy.position.Y, 2);
        Assert.Equal(source.localScale.X / 10, copy.localScale.X, 4);

        // First leg: it drifts left and down by 67 to 200 pixels.
        var start = copy.position;
        // NaN means not seen yet; each value is written only on the first frame that meets its
        // condition, so later frames cannot overwrite it.
        double landed = double.NaN, counted = double.NaN;
        var bg = host.Find(Section + "/CollectibleBG").transform;
        var lowest = start;
        while (host.Now < picked + 1.2)
        {
            host.Step();
            // The copy is gone before the loop ends, so its existence is checked before its
            // position is read. The comparison uses X alone: lowest holds the leftmost point
            // reached.
            if (copy.gameObject.Exists() && copy.position.X < lowest.X) lowest = copy.position;
            if (double.IsNaN(landed) && bg.localScale.X > 1.2f) landed = host.Now - picked;
            if (double.IsNaN(counted) && host.Text(Counter).text == "1") counted = host.Now - picked;
            if (host.Now < picked + 0.5) Assert.Equal("0", host.Text(Counter).text);
        }
        // One pixel of slack on either side of the 67 to 200 drift.
        Assert.InRange(start.X - lowest.X, 66, 201);
        Assert.InRange(landed, 0.5, 1.02);
        Assert.InRange(counted, 0.5, 1.02);
        Assert.False(copy.gameObject.Exists());
        Assert.Empty(Copies(host));
        Assert.Equal(1f, bg.localScale.X, 4);
        Assert.Equal(plays + 1, host.Plays("CoinCollect"));
    }

    [Fact]
    public void SecondGain_WhileTheFirstCounts_JumpsToTheFirstTotalThenCountsOn_AndEachLandingBumps()
    {
        using var host = InGame();
        var bg = host.Find(Section + "/CollectibleBG").transform;
        host.UI.AddCollectibleToUI(10, -200, 1.5f, false, true, Vector3.Zero);
        host.RunTo(host.Now + 0.7);
        // At 0.7 s the count to 10 must be under way but unfinished; otherwise the jump to "10"
        // checked after the second gain would prove nothing.
        var mid = int.Parse(host.Text(Counter).text);
        Assert.InRange(mid, 1, 9);

        host.UI.AddCollectibleToUI(5, -200, 1.5f, false, true, Vector3.Zero);
        Assert.Equal("10", host.Text(Counter).text);
        int bumps = 0;
        // Only a change from not above 1.2 to above it counts, so a bump spanning several frames
        // counts once: scales 1.0, 1.3, 1.3, 1.0, 1.3 give two.
        bool wasUp = bg.localScale.X > 1.2f;
        var end = host.Now + 1.5;
        while (host.Now < end)
        {
            host.Step();
            bool up = bg.localScale.X > 1.2f;
            if (up && !wasUp) bumps++;
            wasUp = up;
        }
        Assert.Equal("15", host.Text(Counter).text);
        Assert.Equal(2, bumps);
        Assert.Empty(Copies(host));
    }

    [Theory]
    [InlineData(0, "7")]
    [InlineData(-3, "4")]
    public void NoPositiveAmount_FliesNothing_AndCountsToTheNewTotal(int amount, string total)
    {
        using var host = InGame();
        host.UI.AddCollectibleToUI(7, -200, 1.5f, false, true, Vector3.Zero);
        // Lets the first gain finish, so that no copy of it is still in flight when Copies is
        // checked below.
        host.RunTo(host.Now + 1.2);
        var plays = host.Plays("CoinCollect");
        host.UI.AddCollectibleToUI(amount, -200, 1.5f, false, true, Vector3.Zero);
        // The sound plays even when the amount is zero or negative and no coin flies.
        Assert.Equal(plays + 1, host.Plays("CoinCollect"));
        Assert.Empty(Copies(host));
        host.RunTo(host.Now + 1.2);
        Assert.Equal(total, host.Text(Counter).text);
    }

    [Fact]
    public void SuccessReward_FliesOneCoinFromBesideTheScreensIcon_AndCountsTheWholeReward()
    {
        using var host = InGame();
        host.UI.SetUIState(UIState.SuccessLevel, true, 40, 1);
        var icon = host.Find("LevelSuccessSection/CollectibleIcon").transform;
        var plays = host.Plays("CoinCollect");
        // The copy is awaited rather than expected at once, and its position is read as soon as
        // the wait ends, near the start of its flight.
        host.TimeWhen(() => Copies(host).Count == 1);
        var copy = Copies(host)[0];
        Assert.Equal(icon.position.X + 75, copy.position.X, 2);
        // The start lies 75 pixels right of the icon and, after 50 down and 100 up, 50 above it.
        Assert.Equal(icon.position.Y - 50 + 100, copy.position.Y, 2);
        host.RunTo(host.Now + 2);
        Assert.Equal("40", host.Text(Counter).text);
        Assert.Equal(plays + 1, host.Plays("CoinCollect"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public void SuccessScreen_CountsTheRewardOnceIntoTheBank_AndEndsOnTheBankedTotal(int banked)
    {
        using var host = InGame(banked);
        for (int i = 0; i < 12; i++) host.H.Session.GainCoin(Vector3.Zero);
        host.RunTo(host.Now + 1.5);
        // In the run the counter counts the run's coins.
        Assert.Equal("12", host.Text(Counter).text);
        // 12 for an empty bank, 112 for a bank of 100.
        int total = banked + 12;

        host.H.Session.RunWinStage();
        var shown = new List<int>();
        // The end stays open until the success screen appears, then is set 2 s ahead, so shown
        // holds a reading for each step from the win to the finished count.
        double end = double.MaxValue;
        while (host.Now < end)
        {
            host.Step();
            shown.Add(int.Parse(host.Text(Counter).text));
            if (end == double.MaxValue && host.UI.guiActiveState == UIState.SuccessLevel) end = host.Now + 2;
        }
        // The run's 12, then the bank as it stood, counted up once by the reward to the new total; never above it.
        Assert.All(shown, n => Assert.InRange(n, 0, total));
        // Drops only the leading readings of the run's own 12. With 100 banked, 12, 12, 100, 105,
        // 112 becomes 100, 105, 112; a bank of exactly 12 would be kept whole, since its first
        // reading is also 12.
        var afterRun = shown.SkipWhile(n => n == 12 && banked != 12).ToList();
        Assert.Equal(banked, afterRun[0]);
        Assert.Equal(afterRun.Order(), afterRun);
        // A value strictly between the two totals shows that the counter counts up rather than
        // jumping.
        Assert.Contains(afterRun, n => n > banked && n < total);
        Assert.Equal(total, shown[^1]);

        // The normal button banks that number, and the menu shows it.
        host.TimeWhen(() => host.Scale("LevelSuccessSection/ButtonNormal") >= 0.65f - 1e-4f);
        host.Click("LevelSuccessSection/ButtonNormal");
        Assert.Equal(total, PlayerPreferences.Instance.coins);
        host.TimeWhen(() => host.UI.guiActiveState == UIState.MainMenu);
        Assert.Equal(total.ToString(System.Globalization.CultureInfo.InvariantCulture), host.Text(Counter).text);
        Assert.Empty(host.H.Errors);
    }

    [Fact]
    public void FloatingText_TwoCallsWithinTheHold_ShowPlusTwoThenPlusFive_AndCloseAfterTheLast()
    {
        using var host = InGame();
        var floating = host.Text(Section + "/CollectedAmountText");
        host.UI.AddFloatingText(2, 0.3f, Vector3.Zero);
        Assert.Equal("+2", floating.text);
        host.RunTo(host.Now + 0.5);
        Assert.Equal(1f, floating.color.a, 4);
        var y = floating.transform.position.Y;

        // The amounts add up while the text is still held: 2 + 3 shows "+5".
        host.UI.AddFloatingText(3, 0.3f, Vector3.Zero);
        var second = host.Now;
        Assert.Equal("+5", floating.text);
        // The first call was 0.5 s earlier, so a 1.75 s hold counted from it would end 1.25 s
        // after the second. Being opaque and unmoved at 1.7 s shows that the second call restarted
        // the hold.
        host.RunTo(second + 1.7);
        Assert.Equal(1f, floating.color.a, 4);
        Assert.Equal(y, floating.transform.position.Y, 3);
        // After the hold, 0.4 s is enough for the text to fade out and rise 50 pixels.
        host.RunTo(second + 1.75 + 0.4);
        Assert.Equal(0f, floating.color.a, 4);
        Assert.Equal(y + 50, floating.transform.position.Y, 2);

        // A fractional amount throws, and the shown text stays as it was.
        Assert.Throws<FormatException>(() => host.UI.AddFloatingText(0.5f, 0.3f, Vector3.Zero));
        Assert.Equal("+5", floating.text);
    }
}
