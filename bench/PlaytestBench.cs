using System.Globalization;
using Engine;
using LevelGen;

/// <summary>
/// Plays every shipped level headless with two simulated players, 30 seeded runs each: the good pilot (follows the
/// road, avoids traps and bigger rivals, goes for props, coins and smaller rivals) and the newcomer (drags forward
/// along the road and steers aside only from what is straight ahead). Prints per level and overall figures.
///   dotnet run -c Release --project bench -- playtest [RUNS]
/// </summary>
public sealed class PlaytestBench : IBenchSuite
{
    public string Name => "playtest";

    /// <summary>A newcomer dead before this many seconds counts as an early death.</summary>
    private const float EarlySeconds = 20f;

    public int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
        Log.EchoToStandardError = false;
        var levels = Levels.Build(Generator.DefaultSeed);
        var results = Playtests.Play(levels, [PlayStyle.Good, PlayStyle.Newcomer], runs, r => Console.Error.WriteLine(r));
        foreach (var level in levels)
            Print("level" + level.Number.ToString(CultureInfo.InvariantCulture) + "_", results.Where(r => r.LevelNumber == level.Number).ToList());
        Print("", results);
        Console.WriteLine($"last_one_left_wins: {results.Count(r => r.Outcome == "last-bot")} runs");
        return 0;
    }

    private static void Print(string prefix, List<RunResult> results)
    {
        var good = results.Where(r => r.Style == PlayStyle.Good).ToList();
        var newcomer = results.Where(r => r.Style == PlayStyle.Newcomer).ToList();
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"{prefix}good_win_share: {Share(good, r => r.Won):0.00} share"));
        Console.WriteLine(string.Create(c, $"{prefix}good_win_median_s: {Median(good.Where(r => r.Won).Select(r => r.Seconds)):0.0} s"));
        Console.WriteLine(string.Create(c, $"{prefix}newcomer_win_share: {Share(newcomer, r => r.Won):0.00} share"));
        Console.WriteLine(string.Create(c, $"{prefix}newcomer_early_death_share: {Share(newcomer, r => !r.Won && r.Outcome != "timeout" && r.Seconds < EarlySeconds):0.00} share"));
        foreach (var style in new[] { good, newcomer })
            if (style.Count > 0)
                Console.Error.WriteLine($"{prefix}{style[0].Style}: {string.Join(", ", style.GroupBy(r => r.Outcome).Select(g => $"{g.Key} {g.Count()}"))}");
    }

    private static double Share(List<RunResult> runs, Func<RunResult, bool> pick) => runs.Count == 0 ? 0 : (double)runs.Count(pick) / runs.Count;

    private static double Median(IEnumerable<float> values)
    {
        var v = values.Order().ToArray();
        if (v.Length == 0) return 0;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2.0;
    }
}
