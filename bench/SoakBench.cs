using System.Globalization;
using Engine;

/// <summary>
/// Plays many levels of the real game headless with random dragging, through the result screens, and reports the
/// log's errors and the managed memory early and at the end. It passes without errors and with memory at most 10 %
/// above the early mark.
///   dotnet run -c Release --project bench -- soak [LEVELS] [SEED]
/// </summary>
public sealed class SoakBench : IBenchSuite
{
    public string Name => "soak";

    public int Run(string[] args)
    {
        int levels = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        var data = Directory.CreateTempSubdirectory("gobbleroll-soak-").FullName;
        GameData.Folder = data;
        Log.EchoToStandardError = false;
        try
        {
            var figures = LevelGen.Soak.Run(levels, seed, progress: line => Console.Error.WriteLine(line));
            foreach (var line in figures.Lines()) Console.WriteLine(line);
            if (figures.FirstError is { } e) Console.Error.WriteLine("first error: " + e);
            // A leak shows as growth; memory that falls (caches trimmed, the first levels' garbage collected) is fine.
            bool ok = figures.Errors == 0 && figures.MemoryRatio <= 1.10;
            Console.WriteLine($"soak_ok: {(ok ? 1 : 0)} bool");
            return ok ? 0 : 1;
        }
        finally
        {
            GameData.CloseStore();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
