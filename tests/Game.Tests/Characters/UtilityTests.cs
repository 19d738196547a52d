/*
 * Pins down the grid and angle helpers, the shuffle and the rival name generator. Exact results
 * are compared with tables, while random ones are drawn many times from a fixed seed and checked
 * as counts or sets. The generator holds its name list in static state, so its tests install a
 * small list or reset it, and the class resets it after each test.
 */
namespace Game.Tests.Characters;

[Collection("engine statics")]
public sealed class MathUtilTests
{
    /// <summary>
    /// Index -1 is the centre and each ring follows the one inside it: 0 to 7 is ring 1, 8 to 23 is
    /// ring 2, and 24 opens ring 3 at (-2, -3).
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(1, 1, -1)]
    [InlineData(2, 1, 0)]
    [InlineData(3, 1, 1)]
    [InlineData(4, 0, 1)]
    [InlineData(5, -1, 1)]
    [InlineData(6, -1, 0)]
    [InlineData(7, -1, -1)]
    [InlineData(8, -1, -2)]
    [InlineData(9, 0, -2)]
    [InlineData(10, 1, -2)]
    [InlineData(11, 2, -2)]
    [InlineData(23, -2, -2)]
    [InlineData(24, -2, -3)]
    public void SpiralPos_Index_GivesTheTableCell(int i, float x, float y) =>
        Assert.Equal(new Vector2(x, y), MathUtil.SpiralPos(i));

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(90, 0, 1)]
    [InlineData(180, -1, 0)]
    [InlineData(270, 0, -1)]
    public void AngularPos_Angle_GivesCosSin(float angle, float c, float s)
    {
        var v = MathUtil.AngularPos(angle);
        Assert.Equal(c, v.X, 5);
        Assert.Equal(s, v.Y, 5);
    }

    [Fact]
    public void Shuffle_TwoElements_SwapsAboutHalfTheTime()
    {
        Rng.Seed(7);
        int swapped = 0;
        for (int i = 0; i < 4000; i++)
        {
            var list = new List<int> { 1, 2 };
            MathUtil.Shuffle(list);
            if (list[0] == 2) swapped++;
        }
        // About 2000 swaps are expected with a standard deviation near 32, so the band is wide for
        // chance yet catches a biased shuffle.
        Assert.InRange(swapped, 1800, 2200);
    }

    [Fact]
    public void Shuffle_KeepsTheElements_AndLeavesShortListsAlone()
    {
        Rng.Seed(3);
        var list = Enumerable.Range(0, 50).ToList();
        MathUtil.Shuffle(list);
        // Sorting the result back shows that nothing was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
        Assert.NotEqual(Enumerable.Range(0, 50), list);
        var one = new List<string> { "a" };
        MathUtil.Shuffle(one);
        Assert.Equal(["a"], one);
        MathUtil.Shuffle(new List<int>());
    }
}

[Collection("engine statics")]
public sealed class NameGeneratorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so an installed list
    /// does not reach the next test.
    /// </summary>
    public void Dispose() => NameGenerator.ResetForTests();

    [Fact]
    public void FormatEnemyName_EveryDraw_IsOneOfTheFourCasings()
    {
        Rng.Seed(11);
        var seen = new Dictionary<string, int>();
        for (int i = 0; i < 2000; i++)
        {
            var s = NameGenerator.FormatEnemyName("big bob");
            seen[s] = seen.GetValueOrDefault(s) + 1;
        }
        Assert.Equal(["BIG BOB", "BiG BoB", "big bob"], seen.Keys.Order(StringComparer.Ordinal));
        // Unchanged and lower case are the same text here: 80 % together; alternating and upper 10 % each.
        Assert.InRange(seen["big bob"], 1500, 1700);
        Assert.InRange(seen["BiG BoB"], 140, 260);
        Assert.InRange(seen["BIG BOB"], 140, 260);
    }

    [Fact]
    public void GetRandomEnemyNames_NameWithSpaces_ComesBackRecasedWithoutSpaces()
    {
        NameGenerator.UseListForTests("big bob");
        Rng.Seed(5);
        var seen = new HashSet<string>();
        for (int i = 0; i < 300; i++) seen.Add(Assert.Single(NameGenerator.GetRandomEnemyNames(1)));
        // Spaces go after the casing: alternating "big bob" gives "BiG BoB", then "BiGBoB".
        // Stripping first would give "BiGbOb".
        Assert.Equal(["BIGBOB", "BiGBoB", "bigbob"], seen.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void GetRandomEnemyNames_Count_GivesDistinctEntries()
    {
        NameGenerator.UseListForTests("a\nb\nc\nd");
        Rng.Seed(9);
        for (int i = 0; i < 50; i++)
        {
            var names = NameGenerator.GetRandomEnemyNames(4);
            // Four names drawn from four entries must be all of them, so a repeat would show as a
            // missing letter.
            Assert.Equal(["A", "B", "C", "D"], names.Select(n => n.ToUpperInvariant()).Order());
        }
    }

    [Fact]
    public void NameList_Shipped_HasAtLeast150DistinctNamesAndKeepsEmptyPieces()
    {
        using var h = GameHarness.Empty();
        NameGenerator.ResetForTests();
        // Drawing a name after the reset fills the list from the shipped text before its entries
        // are read.
        NameGenerator.GetRandomEnemyNames(1);
        var entries = NameGenerator.names;
        Assert.True(entries.Where(n => n.Trim().Length > 0).Distinct().Count() >= 150);
        var text = Resources.Load<TextAsset>("Util/EnemyNames")!.text;
        Assert.Equal(text.Split('\n'), entries);
    }
}
