/*
 * Checks that a data folder has one holder at a time, and that disposing the holder frees it.
 */
namespace Engine.Tests.Services;

public sealed class DataFolderLockTests
{
    [Fact]
    public void ASecondTaker_FindsTheFolderHeld_UntilTheFirstLetsGo()
    {
        var folder = Directory.CreateTempSubdirectory("engine-lock-").FullName;
        try
        {
            using (var first = DataFolderLock.Take(folder))
            {
                Assert.False(first.HeldElsewhere);
                Assert.Null(first.Problem);
                // A refused take returns an object describing the problem instead of throwing, and
                // disposal at the block's end precedes that of `first`.
                using var second = DataFolderLock.Take(folder);
                Assert.True(second.HeldElsewhere);
                Assert.Contains(folder, second.Problem);
            }
            using var again = DataFolderLock.Take(folder);
            Assert.False(again.HeldElsewhere);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
