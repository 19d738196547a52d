using System.Globalization;
using LevelGen;

// Writes the levels and everything they are built from: prop meshes (OBJ), prop, track, coin and trap templates,
// and their materials. The output depends only on the seed, so running it again rewrites the same bytes.
//   dotnet run --project tools/levelgen [-- --out <assets folder>] [--seed N]

string? outDir = null;
int seed = Generator.DefaultSeed;
int playtests = 0;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s):
            seed = s;
            i++;
            break;
        case "--playtest" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n):
            playtests = n;
            i++;
            break;
        case "--replay" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r):
            // Plays one seeded run on the shipped assets and prints how it went, without writing anything.
            Console.WriteLine(Replay.Run(r, outDir ?? Path.Combine(RepoRoot.Find(), "assets")));
            return 0;
        default:
            Console.Error.WriteLine($"Unknown argument '{args[i]}'. Usage: LevelGen [--out <assets folder>] [--seed N] [--playtest RUNS] [--replay SEED]");
            return 2;
    }
}

outDir ??= Path.Combine(RepoRoot.Find(), "assets");
var files = Generator.Generate(seed, out var summary);
foreach (var (path, text) in files)
{
    var full = Path.Combine(outDir, path.Replace('/', Path.DirectorySeparatorChar));
    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
    File.WriteAllText(full, text);
}
Console.WriteLine($"Wrote {files.Count} files to {outDir}");
Console.WriteLine(summary);
if (playtests > 0) Playtests.RunAll(Levels.Build(seed), outDir, playtests);
return 0;

internal static class RepoRoot
{
    /// <summary>The nearest folder above the working directory that holds Directory.Build.props.</summary>
    public static string Find()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) return dir.FullName;
        throw new DirectoryNotFoundException("run from inside the repository (no Directory.Build.props above the working directory)");
    }
}
