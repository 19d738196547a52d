using System.Globalization;
using Engine;

namespace LevelGen;

/// <summary>Plays levels many times with simulated players and reports how the runs ended.</summary>
internal static class Playtests
{
    /// <summary>Plays every level <paramref name="runs"/> times with each style, seeds 1 to runs; prints each run when asked.</summary>
    public static List<RunResult> Play(IReadOnlyList<Level> levels, IEnumerable<PlayStyle> styles, int runs, Action<RunResult>? each = null)
    {
        var results = new List<RunResult>();
        var data = Directory.CreateTempSubdirectory("levelgen-playtest-").FullName;
        GameData.Folder = data;
        try
        {
            foreach (var level in levels)
                foreach (var style in styles)
                    for (int seed = 1; seed <= runs; seed++)
                    {
                        Rng.Seed(seed);
                        var scene = Playtest.Boot(level.Number);
                        var r = Playtest.Play(scene, level, style, seed);
                        results.Add(r);
                        each?.Invoke(r);
                    }
        }
        finally
        {
            GameData.CloseStore();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return results;
    }

    /// <summary>The levelgen command's playtest: every style (or PLAYTEST_STYLE only), one line per run and per style.</summary>
    public static void RunAll(IReadOnlyList<Level> levels, string assets, int runs)
    {
        Resources.Root = assets;
        var only = Environment.GetEnvironmentVariable("PLAYTEST_STYLE");
        var onlyLevel = Environment.GetEnvironmentVariable("PLAYTEST_LEVEL");
        var styles = Enum.GetValues<PlayStyle>().Where(s => only is null || s.ToString().Equals(only, StringComparison.OrdinalIgnoreCase)).ToList();
        var chosen = levels.Where(l => onlyLevel is null || l.Number.ToString(CultureInfo.InvariantCulture) == onlyLevel).ToList();
        var results = Play(chosen, styles, runs, r => Console.WriteLine(r));
        foreach (var g in results.GroupBy(r => (r.LevelNumber, r.Style)))
        {
            var list = g.ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Level{g.Key.LevelNumber} {g.Key.Style}: {list.Count(r => r.Won)} of {list.Count} won; mean time {list.Average(r => r.Seconds):0.0} s; outcomes {string.Join(", ", list.GroupBy(r => r.Outcome).Select(o => $"{o.Key} {o.Count()}"))}"));
        }
    }
}
