using System.Globalization;
using Engine;

namespace LevelGen;

/// <summary>Plays the level many times in each style and prints how the runs ended.</summary>
internal static class Playtests
{
    public static void RunAll(Level1 level, string assets, int runs)
    {
        Resources.Root = assets;
        var data = Directory.CreateTempSubdirectory("levelgen-playtest-").FullName;
        GameData.Folder = data;
        try
        {
            // PLAYTEST_STYLE=good (or rusher, random) plays one style only.
            var only = Environment.GetEnvironmentVariable("PLAYTEST_STYLE");
            foreach (var style in Enum.GetValues<PlayStyle>())
            {
                if (only is not null && !style.ToString().Equals(only, StringComparison.OrdinalIgnoreCase)) continue;
                var results = new List<RunResult>();
                for (int seed = 1; seed <= runs; seed++)
                {
                    Rng.Seed(seed);
                    var scene = Playtest.Boot();
                    var r = Playtest.Play(scene, level, style, seed);
                    results.Add(r);
                    Console.WriteLine(r);
                }
                var won = results.Count(r => r.Won);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{style}: {won} of {runs} won; mean time {results.Average(r => r.Seconds):0.0} s; outcomes {string.Join(", ", results.GroupBy(r => r.Outcome).Select(g => $"{g.Key} {g.Count()}"))}"));
            }
        }
        finally
        {
            GameData.CloseStore();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
