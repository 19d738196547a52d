using System.Globalization;
using Engine;
using LevelGen;

/// <summary>
/// Seeded headless runs of every shipped level with an idle player, measuring how the rivals race: their mean
/// ground speed over the speed their size gives them, the share of time they crawl below 2 units/s (both while not
/// knocked), and the share of runs in which one reaches the finish line.
///   dotnet run -c Release --project bench -- rivals [RUNS] [LEVEL]
/// RIVALS_TRACE=1 prints each run.
/// </summary>
public sealed class RivalsBench : IBenchSuite
{
    public string Name => "rivals";

    public int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
        int? only = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : null;
        bool trace = Environment.GetEnvironmentVariable("RIVALS_TRACE") is not null;
        var data = Directory.CreateTempSubdirectory("gobbleroll-rivals-").FullName;
        GameData.Folder = data;
        Log.EchoToStandardError = false;
        var c = CultureInfo.InvariantCulture;
        try
        {
            var all = new List<RivalFigures>();
            foreach (var level in RivalRun.ShippedLevels())
            {
                if (only is { } o && o != level) continue;
                var results = new List<RivalFigures>();
                for (int seed = 1; seed <= runs; seed++)
                {
                    Rng.Seed(seed);
                    var scene = RivalRun.BootLevel(level);
                    var r = RivalRun.Play(scene, level, seed);
                    results.Add(r);
                    if (trace) Console.Error.WriteLine(r);
                }
                Print($"level{level}_", results, c);
                all.AddRange(results);
            }
            Print("", all, c);
            return 0;
        }
        finally
        {
            GameData.CloseStore();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static void Print(string prefix, List<RivalFigures> results, CultureInfo c)
    {
        double moving = results.Sum(r => r.MovingSeconds);
        double ratio = moving > 0 ? results.Sum(r => r.SpeedRatioSum) / moving : 0;
        double stalled = moving > 0 ? results.Sum(r => r.StalledSeconds) / moving : 0;
        double finish = results.Count > 0 ? results.Count(r => r.RivalFinished) / (double)results.Count : 0;
        Console.WriteLine(string.Create(c, $"{prefix}rival_speed_ratio: {ratio:0.000} ratio"));
        Console.WriteLine(string.Create(c, $"{prefix}rival_stalled_share: {stalled:0.000} share"));
        Console.WriteLine(string.Create(c, $"{prefix}rival_finish_share: {finish:0.000} share"));
        Console.WriteLine(string.Create(c, $"{prefix}rival_fallen_per_run: {results.Average(r => r.BotsFallen):0.00} bots"));
    }
}
