using Xunit.Abstractions;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// The skins screen in the real window, with real X input events: a returning player with coins opens it from the
/// menu, buys a skin and wears it, and the ball in play shows it.
/// </summary>
[Collection("window")]
public sealed class SkinsWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(10);

    // Where things lie on the canvas (see Scenes/Parts/Canvas.json and the grid of GUIManager.Skins.cs): the skins
    // button in the top-left corner, the ladybug skin (the fourth) first in the grid's middle row.
    private const float ButtonLeft = 36 + 135, ButtonTop = 36 + 70;
    private static readonly (float X, float Y) LadybugCell = (-320, -260 - 25);

    /// <summary>Ladybug red, lit or shaded.</summary>
    private static bool Ladybug(byte r, byte g, byte b) => r > 120 && r > 2 * g && r > 2 * b;

    [WindowFact]
    public void SkinsScreen_BuyAndWearWithTheMouse_TheBallInPlayWearsIt()
    {
        using var x = XSession.Start();
        var data = Directory.CreateTempSubdirectory("gobbleroll-skins-").FullName;
        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots", "skins");
        Directory.CreateDirectory(shots);
        var seed = new Engine.KeyValueStore(Path.Combine(data, "progress.json"));
        seed.SetInt("coin", 1000);
        GameWindow.Run(x, data, StartTimeout, output, game => Play(game, shots));
    }

    private void Play(GameWindow game, string shots)
    {
        Assert.NotNull(game.WaitForScreen(StartTimeout, 0, null, "MainMenu"));
        Thread.Sleep(700);
        var (w, h) = game.Size;
        var before = game.Screenshot(Path.Combine(shots, "1-menu.png"));
        float redBefore = before.Share(Ladybug, 0.4f, 0.4f, 0.6f, 0.6f);

        // The skins button, anchored to the top-left corner of a canvas that grows to the window's shape.
        float scale = Math.Min(w / 1080f, h / 1920f);
        int seen = game.ScreensReached().Count;
        game.Click((int)MathF.Round(ButtonLeft * scale), (int)MathF.Round(ButtonTop * scale));
        Assert.Equal("Skins", game.WaitForScreen(Soon, seen, null, "Skins", "InGame"));
        Thread.Sleep(300);
        game.Screenshot(Path.Combine(shots, "2-skins.png"));

        var (cx, cy) = game.CanvasPoint(LadybugCell.X, LadybugCell.Y);
        game.Click(cx, cy);
        Assert.NotNull(game.WaitForLog("skin 'ladybug' bought for 190 coins", Soon));
        Thread.Sleep(1800); // the counter counts down
        game.Screenshot(Path.Combine(shots, "3-bought.png"));
        game.Click(cx, cy);
        Assert.NotNull(game.WaitForLog("skin 'ladybug' worn", Soon));

        seen = game.ScreensReached().Count;
        game.Key("Escape");
        Assert.Equal("MainMenu", game.WaitForScreen(Soon, seen, null, "MainMenu"));
        Thread.Sleep(700);
        var after = game.Screenshot(Path.Combine(shots, "4-menu-ladybug.png"));
        float redAfter = after.Share(Ladybug, 0.4f, 0.4f, 0.6f, 0.6f);
        output.WriteLine($"ladybug red around the ball: {redBefore:0.000} before, {redAfter:0.000} after");
        Assert.True(redAfter > redBefore + 0.003f, $"the ball on the menu does not look red (share {redBefore:0.000} → {redAfter:0.000})");

        var store = new Engine.KeyValueStore(Path.Combine(game.DataFolder, "progress.json"));
        Assert.Equal(810, store.GetInt("coin"));
        Assert.Equal(3, store.GetInt("active_skin"));
        Assert.Equal("ladybug", store.GetString("skin"));

        // A press in the middle starts the level; a short drag up the track rolls the ball on.
        seen = game.ScreensReached().Count;
        game.MoveTo(w / 2, (int)(h * 0.75f));
        game.ButtonDown();
        Assert.Equal("InGame", game.WaitForScreen(Soon, seen, null, "InGame"));
        game.MoveTo(w / 2, (int)(h * 0.7f));
        Thread.Sleep(1200);
        var play = game.Screenshot(Path.Combine(shots, "5-play.png"));
        game.ButtonUp();
        var notes = Environment.GetEnvironmentVariable("GOBBLEROLL_SKINS_SHOT");
        if (!string.IsNullOrEmpty(notes)) play.SavePng(notes);
        float redPlay = play.Share(Ladybug, 0.35f, 0.3f, 0.65f, 0.7f);
        output.WriteLine($"ladybug red around the ball in play: {redPlay:0.000}");
        Assert.True(redPlay > 0.003f, $"the ball in play does not look red (share {redPlay:0.000})");
    }
}
