/*
 * Checks that player progress survives in progress.json and that damaged, interrupted or extreme
 * data does not spoil it. Most tests go through PlayerPreferences.Instance, which works on the
 * store in the harness's data folder, while some open a KeyValueStore directly to seed or inspect
 * the file. A seed must be written before the harness is created, because launching already reads
 * the store and counts the launch.
 */
namespace Game.Tests.Core;

/// <summary>
/// PlayerPreferences.Instance and GameData.Store are static, so these tests must not overlap with
/// others that start a harness.
/// </summary>
[Collection("engine statics")]
public sealed class ProgressStoreTests
{
    [Fact]
    public void FreshStore_Defaults_AndCountsTheLaunch()
    {
        using var h = GameHarness.Empty();
        var p = PlayerPreferences.Instance;
        Assert.Equal(1, p.GetLevel());
        Assert.Equal(0, p.coins);
        Assert.Equal(1, p.launchCount);
        Assert.Equal(1, GameData.Store.GetInt(PlayerPreferences.LAUNCH_COUNT));
        Assert.Equal("Player", p.GetPlayerName());
        Assert.Equal(0, p.GetWinCount());
        Assert.Equal(0, p.GetLoseCount());
    }

    [Fact]
    public void ValuesSurviveARestart_AndTheSecondLaunchCountsTwo()
    {
        // The folder is made here so that it outlives the first harness. Disposing that harness
        // and creating another on the same folder plays the part of a restart.
        var folder = Directory.CreateTempSubdirectory("gobbleroll-store-").FullName;
        try
        {
            using (GameHarness.Empty(dataFolder: folder))
            {
                var p = PlayerPreferences.Instance;
                p.UpdateCoins(10);
                p.GainCoins(5);
                Assert.Equal(15, p.coins);
                Assert.Equal(15, p.GetCoins());
                p.IncreaseLevel();
                p.IncreaseLevel();
                p.IncreaseWinCount();
                p.UpdateActiveSkin(2);
                Assert.Equal(2, p.selectedSkinIndex);
                p.UpdatePlayerName("");
            }
            using (GameHarness.Empty(dataFolder: folder))
            {
                var p = PlayerPreferences.Instance;
                Assert.Equal(2, p.launchCount);
                Assert.Equal(2, GameData.Store.GetInt(PlayerPreferences.LAUNCH_COUNT));
                Assert.Equal(15, p.coins);
                // A fresh store starts at level 1, and the two increases make it 3.
                Assert.Equal(3, p.GetLevel());
                Assert.Equal(1, p.GetWinCount());
                // The worn skin is read back at launch.
                Assert.Equal(2, p.selectedSkinIndex);
                Assert.Equal(2, GameData.Store.GetInt(PlayerPreferences.ACTIVE_SKIN));
                Assert.Equal("Player", p.GetPlayerName());
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The cases are broken syntax, text where a number belongs, an array as the root, a repeated
    /// key, a repeated section, and 3000000000, which exceeds the int maximum of 2147483647. The
    /// repeated names matter because a lenient JSON reader would quietly keep one of the values.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"ints\": {\"coin\": \"lots\"}}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"coin\": 5, \"coin\": 900}}")]
    [InlineData("{\"ints\": {\"coin\": 5}, \"ints\": {}}")]
    [InlineData("{\"ints\": {\"coin\": 3000000000}}")]
    public void CorruptStore_IsKeptAside_Reported_AndPlayStartsFresh(string content)
    {
        var folder = Directory.CreateTempSubdirectory("gobbleroll-store-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "progress.json"), content);
            using var h = GameHarness.Empty(dataFolder: folder);
            var p = PlayerPreferences.Instance;
            Assert.Equal(1, p.GetLevel());
            Assert.Equal(1, p.launchCount);
            var aside = Assert.Single(Directory.GetFiles(folder, "progress.json.unreadable-*"));
            // The player's data must stay recoverable, so the copy set aside has to match the
            // rejected content exactly.
            Assert.Equal(content, File.ReadAllText(aside));
            Assert.Contains(h.Errors, m => m.Contains("progress.json") && m.Contains(Path.GetFileName(aside)));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void EveryUpdate_LeavesAReadableFile_WithNoTemporaryFilesBehind()
    {
        using var h = GameHarness.Empty();
        var p = PlayerPreferences.Instance;
        for (int i = 0; i < 20; i++) p.GainCoins(1);
        // A second store on the same path reads the file from disk, so this proves that the
        // updates were written and not just held in memory.
        Assert.Equal(20, new KeyValueStore(GameData.StorePath).GetInt("coin"));
        // The pattern also matches names such as ".progress.json.123.tmp", so a leftover temporary
        // file would make a second entry.
        Assert.Single(Directory.GetFiles(h.DataFolder, "*progress*"));
    }

    [Fact]
    public void CountersAndCoins_AtTheTopOfTheRange_StayThereInsteadOfTurningNegative()
    {
        var folder = Directory.CreateTempSubdirectory("gobbleroll-store-").FullName;
        try
        {
            var seed = new KeyValueStore(Path.Combine(folder, "progress.json"));
            foreach (var key in new[] { PlayerPreferences.COIN, PlayerPreferences.LEVEL, PlayerPreferences.WIN_COUNT, PlayerPreferences.LOSE_COUNT, PlayerPreferences.LAUNCH_COUNT })
                seed.SetInt(key, int.MaxValue);
            using var h = GameHarness.Empty(dataFolder: folder);
            var p = PlayerPreferences.Instance;
            p.GainCoins(5);
            p.IncreaseLevel();
            p.IncreaseWinCount();
            p.IncreaseLoseCount();
            // The launch itself was the increment here: the stored count was already at the
            // maximum when the harness started.
            Assert.Equal(int.MaxValue, p.launchCount);
            Assert.Equal(int.MaxValue, p.coins);
            Assert.Equal(int.MaxValue, p.GetLevel());
            Assert.Equal(int.MaxValue, p.GetWinCount());
            Assert.Equal(int.MaxValue, p.GetLoseCount());
            // The limit is not sticky. A negative gain still subtracts from the held value.
            p.GainCoins(-10);
            Assert.Equal(int.MaxValue - 10, p.coins);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void TemporaryFilesOfKilledWrites_AreRemovedWhenTheStoreOpens()
    {
        var folder = Directory.CreateTempSubdirectory("gobbleroll-store-").FullName;
        try
        {
            // Left by a process that is gone, and by this process's own earlier write.
            File.WriteAllText(Path.Combine(folder, ".progress.json.999999999.tmp"), "{ half");
            File.WriteAllText(Path.Combine(folder, $".progress.json.{Environment.ProcessId}.tmp"), "{ half");
            // This name lacks the store's own prefix, so the clean-up must leave it alone.
            File.WriteAllText(Path.Combine(folder, "notes.tmp"), "someone else's");
            _ = new KeyValueStore(Path.Combine(folder, "progress.json"));
            // The list also shows that opening a store with no data does not create progress.json.
            Assert.Equal(["notes.tmp"], Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
