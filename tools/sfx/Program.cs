using System.Globalization;
using Sfx;

// Synthesises the game's sound effects into assets/Sounds/ as 16-bit mono 44.1 kHz WAV files.
//   dotnet run --project tools/sfx [-- --out <sounds folder>]

string? outDir = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
    else
    {
        Console.Error.WriteLine($"Unknown argument '{args[i]}'. Usage: Sfx [--out <sounds folder>]");
        return 2;
    }
}

outDir ??= Path.Combine(RepoRoot.Find(), "assets", "Sounds");
Directory.CreateDirectory(outDir);
foreach (var (name, build) in Sounds.All)
{
    var track = build();
    var path = Path.Combine(outDir, name + ".wav");
    File.WriteAllBytes(path, Wav.Encode(track.Samples, Track.SampleRate));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-13} {track.Seconds:0.000} s  {path}"));
}
return 0;

internal static class RepoRoot
{
    /// <summary>The nearest folder above the working directory that holds Directory.Build.props.</summary>
    public static string Find()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")))
                    return dir.FullName;
        }
        throw new DirectoryNotFoundException("No Directory.Build.props above the working directory; pass --out <sounds folder>.");
    }
}
