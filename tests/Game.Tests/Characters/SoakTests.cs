namespace Game.Tests.Characters;

/// <summary>A short soak: a few levels of the real game with random dragging, through their result screens.</summary>
[Collection("engine statics")]
public sealed class SoakTests
{
    [Fact]
    public void Soak_ThreeLevels_EachReachesItsResultScreenAndTheNextMenu_WithNothingInTheLog()
    {
        using var h = GameHarness.Empty();
        var figures = LevelGen.Soak.Run(3, seed: 5, levelSeconds: 15f, earlyLevel: 1);
        Assert.Equal(3, figures.Levels);
        Assert.Equal(3, figures.Wins + figures.Deaths);
        Assert.Equal(0, figures.Errors);
        Assert.Null(figures.FirstError);
        Assert.InRange(figures.MemoryRatio, 0.8, 1.2);
        Assert.Empty(h.Errors);
    }
}
