/*
 * Awaits PreJit over the drawing and engine assemblies; a fault is rethrown by the await, and 120
 * seconds without finishing also fails.
 */
using Desktop.Platform;

namespace Desktop.Tests.Platform;

public sealed class PreJitTests
{
    [Fact]
    public async Task CompilingTheGamesDrawingAndEngineCode_Finishes_WithoutAFault()
    {
        var work = PreJit.Start(typeof(GameView).Assembly, typeof(Engine.Scene).Assembly);
        await work.WaitAsync(TimeSpan.FromSeconds(120));
        Assert.True(work.IsCompletedSuccessfully);
    }
}
