using Desktop.Platform;

namespace Desktop.Tests.Platform;

public sealed class FramePacerTests
{
    /// <summary>Frames of <paramref name="workMs"/> at a target of <paramref name="fps"/>: the wait each gets and the
    /// length it is given.</summary>
    [Theory]
    [InlineData(60, 5, 1000.0 / 60 - 5, 1000.0 / 60)]   // early: waits out the rest of its slot
    [InlineData(60, 25, 0, 25)]                         // late: no wait, and its real length
    [InlineData(0, 5, 0, 5)]                            // uncapped: no wait
    public void Frame_WaitsOnlyForWhatIsLeftOfItsSlot(int fps, double workMs, double expectedWaitMs, double expectedFrameMs)
    {
        double clock = 100;
        double waited = 0;
        var pacer = new FramePacer(() => clock, s => { waited += s; clock += s; }) { TargetFrameRate = fps };

        for (int frame = 0; frame < 4; frame++)
        {
            waited = 0;
            clock += workMs / 1000;
            pacer.EndFrame();
            Assert.Equal(expectedWaitMs, waited * 1000, 6);
            Assert.Equal(expectedFrameMs, pacer.FrameSeconds * 1000.0, 3);
        }
    }

    [Fact]
    public void WaitsThatOvershoot_AreTakenOffTheNextFrame_SoTheRateComesOutExact()
    {
        double clock = 0;
        var pacer = new FramePacer(() => clock, s => clock += s + 0.0015) { TargetFrameRate = 60 };
        for (int frame = 0; frame < 60; frame++)
        {
            clock += 0.004;
            pacer.EndFrame();
        }
        // 60 frames end one second in, give or take the last overshoot.
        Assert.InRange(clock, 1.0, 1.0 + 0.0016);
    }

    [Fact]
    public void AFrameFarBehind_StartsTheCadenceAfresh_InsteadOfARushOfShortFrames()
    {
        double clock = 0;
        var lengths = new List<double>();
        var pacer = new FramePacer(() => clock, s => clock += s) { TargetFrameRate = 60 };
        foreach (var workMs in new[] { 5.0, 100, 5, 5 })
        {
            clock += workMs / 1000;
            pacer.EndFrame();
            lengths.Add(pacer.FrameSeconds * 1000.0);
        }
        Assert.Equal(1000.0 / 60, lengths[2], 3);
        Assert.Equal(1000.0 / 60, lengths[3], 3);
    }
}
