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

        for (int frame = 0; frame < 3; frame++)
        {
            waited = 0;
            clock += workMs / 1000;
            pacer.EndFrame();
            Assert.Equal(expectedWaitMs, waited * 1000, 6);
            Assert.Equal(expectedFrameMs, pacer.FrameSeconds * 1000.0, 3);
        }
    }
}
