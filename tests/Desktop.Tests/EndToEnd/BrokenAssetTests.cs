/*
 * Each case copies the assets tree to a temporary folder, rewrites one file there and starts the
 * program with GOBBLEROLL_ASSETS pointing at the copy, so the source assets stay intact. The test
 * then polls the program's output for the error, checks a screenshot for text-like edges, presses
 * a key and expects exit code 1. A single stopwatch spans all of this.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Xunit.Abstractions;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// The real program started on a copy of its assets with one file damaged: it must say which file is broken, on screen
/// and on standard error, and close cleanly on a key, all within ten seconds, instead of hanging, crashing or showing
/// a blank window.
/// </summary>
public sealed class BrokenAssetTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    [WindowTheory]
    [InlineData("Sounds/Button.wav", "negative chunk size")]
    [InlineData("Fonts/Comfortaa-Bold.ttf", "cut in half")]
    [InlineData("UI/coin.png", "garbage")]
    public void ABrokenAsset_IsNamedOnScreen_AndTheProgramClosesCleanly(string asset, string damage)
    {
        using var x = XSession.Start();
        var data = Directory.CreateTempSubdirectory("gobbleroll-e2e-").FullName;
        var assets = Directory.CreateTempSubdirectory("gobbleroll-assets-").FullName;
        try
        {
            Copy(FindAssets(), assets);
            var file = Path.Combine(assets, asset);
            File.WriteAllBytes(file, Damage(File.ReadAllBytes(file), damage));

            // Started before the launch, so start-up counts against the limit. The wait for exit
            // gets only what remains: with 3 s used, about 7 s.
            var clock = Stopwatch.StartNew();
            using var game = GameWindow.Launch(x, data, Limit, new Dictionary<string, string> { ["GOBBLEROLL_ASSETS"] = assets });
            while (!game.Output.Contains("cannot go on", StringComparison.Ordinal) && clock.Elapsed < Limit && !game.HasExited) Thread.Sleep(100);
            output.WriteLine(game.Output);
            Assert.Contains($"cannot go on: A file of the game is damaged: {file}", game.Output);
            Thread.Sleep(300);
            var shot = game.Screenshot(Path.Combine(AppContext.BaseDirectory, $"broken-{Path.GetFileName(asset)}.png"));
            Assert.True(shot.SharpEdges(0f, 1f, jump: 70) > 400, "the window shows no message");

            game.Key("space");
            Assert.True(game.WaitForExit(Limit - clock.Elapsed), $"the program did not close within {Limit.TotalSeconds:0} s of its start");
            Assert.True(clock.Elapsed < Limit + TimeSpan.FromSeconds(1), $"it took {clock.Elapsed.TotalSeconds:0.0} s");
            // The close is orderly but still reports failure, hence 1 and not 0.
            Assert.Equal(1, game.ExitCode);
        }
        finally
        {
            // The game is declared inside the try, so it is disposed before its folders are
            // deleted. A failed deletion is swallowed so that it cannot mask the test's result.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            try { Directory.Delete(assets, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// May change the given array in place, so callers must use the returned one.
    /// </summary>
    private static byte[] Damage(byte[] bytes, string damage)
    {
        switch (damage)
        {
            case "negative chunk size":
                // The chunk's 32-bit size follows its four-letter tag, hence the offset of 4. The
                // file must contain the tag.
                int data = bytes.AsSpan().IndexOf("data"u8);
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(data + 4), -8);
                return bytes;
            case "cut in half":
                return bytes[..(bytes.Length / 2)];
            default:
                var garbage = new byte[bytes.Length];
                // The fixed seed gives the same garbage on each run.
                new Random(5).NextBytes(garbage);
                // Keeps the 8-byte PNG signature, so the file still looks like a PNG and only what
                // follows is nonsense.
                bytes.AsSpan(0, 8).CopyTo(garbage);
                return garbage;
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder towards the root until a parent holds the marker file.
    /// </summary>
    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "assets", ".assets-root"))) return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException("assets");
    }

    private static void Copy(string from, string to)
    {
        // Folders come first because File.Copy does not create them.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
