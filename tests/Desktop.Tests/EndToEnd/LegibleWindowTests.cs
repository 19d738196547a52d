using Xunit.Abstractions;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// Small texts in a wide desktop window, as the player sees them: the canvas fits its portrait layout to the window's
/// height, and texts kept legible are drawn at least 18 window pixels high all the same.
/// </summary>
[Collection("window")]
public sealed class LegibleWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);

    [WindowFact]
    public void SoundOff_InA1280x720Window_IsDrawnAtTheLegibleSize()
    {
        const int W = 1280, H = 720;
        using var x = XSession.Start(W, H);
        var data = Directory.CreateTempSubdirectory("gobbleroll-legible-").FullName;
        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots", "legible");
        Directory.CreateDirectory(shots);
        File.WriteAllText(Path.Combine(data, "settings.json"), $$$"""{"window":{"width":{{{W}}},"height":{{{H}}},"x":0,"y":0}}""");
        GameWindow.Run(x, data, StartTimeout, output, game =>
        {
            Assert.Equal((W, H), game.Size);
            Assert.NotNull(game.WaitForScreen(StartTimeout, 0, null, "MainMenu"));
            game.MoveTo(W / 2, H / 2);
            Thread.Sleep(800);
            var before = game.Screenshot(Path.Combine(shots, "1-menu.png"));
            game.Key("m");
            Thread.Sleep(500);
            var after = game.Screenshot(Path.Combine(shots, "2-muted.png"));

            // SOUND OFF is what changes in the bottom-left corner.
            var ink = ChangedBox(before, after, 0, H - 140, 400, H) ?? throw new Xunit.Sdk.XunitException("M showed nothing in the bottom-left corner");
            output.WriteLine($"SOUND OFF's ink: {ink.Width} x {ink.Height} px at ({ink.X}, {ink.Y})");
            // An 18-pixel line of the game's font draws these capitals, outline included, about 16 pixels high and
            // 106 wide; at the canvas's own 15 pixels they were 14 x 89.
            Assert.InRange(ink.Height, 15, 20);
            Assert.InRange(ink.Width, 98, 125);
            // Whole, in its corner.
            Assert.True(ink.X >= 4 && ink.Y + ink.Height <= H - 4, "SOUND OFF touches the window's edge");
        });
    }

    /// <summary>The smallest rectangle (window pixels) holding every pixel that differs clearly between two pictures
    /// inside the given bounds; null when none does.</summary>
    private static (int X, int Y, int Width, int Height)? ChangedBox(Picture a, Picture b, int x0, int y0, int x1, int y1)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (ra, ga, ba) = a[x, y];
                var (rb, gb, bb) = b[x, y];
                if (Math.Abs(ra - rb) + Math.Abs(ga - gb) + Math.Abs(ba - bb) <= 60) continue;
                minX = Math.Min(minX, x);
                minY = Math.Min(minY, y);
                maxX = Math.Max(maxX, x);
                maxY = Math.Max(maxY, y);
            }
        return maxX < 0 ? null : (minX, minY, maxX - minX + 1, maxY - minY + 1);
    }
}
