namespace Game.Tests.Core;

/// <summary>What a level leaves behind when the next one is built, and what a scene leaves behind when it ends.</summary>
[Collection("memory")]
public sealed class TeardownTests
{
    [Fact]
    public void ThousandLevelRebuilds_LeaveManagedAndNativeMemoryFlat()
    {
        using var h = GameHarness.Boot();
        h.Frames(2);
        void Rebuild(int i)
        {
            h.Session.EndSession();
            h.Frames(1);
            h.Session.SetupGame(h.Levels.Fold(i + 1));
            h.Frames(1);
        }

        // The first rebuilds fill the caches (templates, meshes, pools); from then on a level costs nothing lasting.
        for (int i = 0; i < 50; i++) Rebuild(i);
        var (managed0, resident0) = Settled();
        for (int i = 0; i < 1000; i++) Rebuild(i);
        var (managed1, resident1) = Settled();

        const long MB = 1 << 20;
        Assert.True(managed1 - managed0 < 2 * MB, $"managed memory grew from {managed0 / MB} MB to {managed1 / MB} MB");
        Assert.True(resident1 - resident0 < 64 * MB, $"resident memory grew from {resident0 / MB} MB to {resident1 / MB} MB");
        Assert.Empty(h.Errors);
    }

    /// <summary>Managed bytes in use and the process's resident bytes, after every collectable object is gone.</summary>
    private static (long Managed, long Resident) Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (GC.GetTotalMemory(forceFullCollection: true), Environment.WorkingSet);
    }
}

/// <summary>Tests that read the process's memory run with nothing else beside them.</summary>
[CollectionDefinition("memory", DisableParallelization = true)]
public sealed class MemoryGroup;
