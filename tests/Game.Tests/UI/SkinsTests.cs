/*
 * Follows a skin from the catalogue through buying, wearing and storing to the ball that is drawn.
 * Most tests write a data folder with Progress, boot the game on it with BootAtMenu, act through
 * taps and keys, and compare the UI, the store and the drawn materials. GameData is static, so the
 * folder is set and the store closed before a boot reads it. Two tests at the end use an empty
 * harness and only load catalogues, and one boots with a broken catalogue.
 */
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.UI;

/// <summary>The ball's skins on the real main scene: the menu's button, the skins screen, buying, wearing, the store.</summary>
[Collection("engine statics")]
public sealed class SkinsTests
{
    private const string Counter = "SafeArea/CollectibleSection/CollectibleText";
    /// <summary>
    /// Positions in the shipped catalogue, used to index both the skins and the cells of the skins
    /// screen.
    /// </summary>
    private const int Beach = 1;
    private const int Chrome = 5;

    /// <summary>A data folder with progress as a returning player would have it.</summary>
    private static string Progress(int coins, int? activeSkin = null, string? skins = null)
    {
        var folder = Directory.CreateTempSubdirectory("gobbleroll-skins-").FullName;
        // The folder has to be set before the store is touched, since the values below go to the
        // store of the current folder.
        GameData.Folder = folder;
        GameData.Store.SetInt(PlayerPreferences.COIN, coins);
        // A null argument leaves its key out of the store altogether, which differs from storing 0
        // or an empty string.
        if (activeSkin is { } a) GameData.Store.SetInt(PlayerPreferences.ACTIVE_SKIN, a);
        if (skins is not null) GameData.Store.SetString(PlayerPreferences.SKIN, skins);
        // Closing the store makes the boot that follows load this progress as a new launch would.
        GameData.CloseStore();
        return folder;
    }

    private static GameHarness BootAtMenu(string folder)
    {
        UISafeArea.ResetForTests();
        var h = GameHarness.Boot(dataFolder: folder);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3), "the menu was not reached");
        return h;
    }

    private static Button ButtonAt(GameHarness h, string path) => h.UI.transform.Find(path)!.gameObject.GetComponent<Button>()!;

    private static void OpenSkins(GameHarness h)
    {
        h.Tap(ButtonAt(h, "SafeArea/SkinsButton").screenCenter);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.Skins, 2), "the skins screen did not open");
    }

    private static string CounterText(GameHarness h) => h.UI.transform.Find(Counter)!.gameObject.GetComponent<Text>()!.text;

    /// <summary>
    /// Reads what the renderer draws, not what the UI believes is chosen. Slot 0 is the body and
    /// slot 1 the band; tests compare the material by reference.
    /// </summary>
    private static Material WornBody(GameHarness h) => h.Session.Player!.GetComponent<MeshRenderer>()!.DrawnMaterials[0];

    private static void Delete(string folder)
    {
        // A file still in use must not fail a test that has already passed, so a temporary folder
        // may be left behind.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Buying_WithEnoughCoins_UnlocksAndDebitsOnce_EvenWithADoubleClick()
    {
        var folder = Progress(coins: 1000);
        try
        {
            using var h = BootAtMenu(folder);
            OpenSkins(h);
            Assert.False(h.UI.Skins!.IsOwned(Beach));
            Assert.True(h.UI.SkinCells[Beach].transform.Find("Lock")!.gameObject.activeSelf);

            // Two clicks in quick succession: the first buys, the second finds the skin owned and wears it.
            var cell = h.UI.SkinCells[Beach].screenCenter;
            h.Press(cell); h.Frames(1); h.Release(); h.Frames(1);
            h.Press(cell); h.Frames(1); h.Release(); h.Frames(1);

            // The skin costs 160, so one purchase leaves 840; a second debit would leave 680. The
            // coins and the skin are in the store right after the clicks, while the counter on
            // screen still shows the old amount.
            Assert.Equal(840, PlayerPreferences.Instance.coins);
            Assert.Equal(840, GameData.Store.GetInt(PlayerPreferences.COIN));
            Assert.Equal("beach", GameData.Store.GetString(PlayerPreferences.SKIN));
            Assert.True(h.UI.Skins.IsOwned(Beach));
            Assert.False(h.UI.SkinCells[Beach].transform.Find("Lock")!.gameObject.activeSelf);
            Assert.Equal(Beach, h.UI.Skins.activeIndex);
            // The counter counts down to what is left, as it counts up for a gain.
            Assert.Equal("1000", CounterText(h));
            h.Run(0.9f);
            // Part way through the countdown the text lies strictly between the two amounts, so a
            // counter that jumps straight to 840 fails here.
            Assert.InRange(int.Parse(CounterText(h)), 841, 999);
            h.Run(1f);
            Assert.Equal("840", CounterText(h));
            Assert.Empty(h.Errors);
        }
        finally { Delete(folder); }
    }

    [Fact]
    public void Buying_WithoutEnoughCoins_ChangesNothing_AndSaysWhy()
    {
        var folder = Progress(coins: 120);
        try
        {
            using var h = BootAtMenu(folder);
            OpenSkins(h);
            h.Tap(h.UI.SkinCells[Beach].screenCenter);
            h.Run(2);

            // The price of 160 less the 120 coins held leaves 40 missing.
            Assert.Equal("Not enough coins: 40 more needed.", h.UI.SkinsMessage);
            Assert.Equal(120, GameData.Store.GetInt(PlayerPreferences.COIN));
            // The key must be absent, not just empty: a refused purchase writes nothing.
            Assert.False(GameData.Store.HasKey(PlayerPreferences.SKIN));
            Assert.False(h.UI.Skins!.IsOwned(Beach));
            Assert.Equal(0, h.UI.Skins.activeIndex);
            Assert.True(h.UI.SkinCells[Beach].transform.Find("Lock")!.gameObject.activeSelf);
            Assert.Equal("120", CounterText(h));
        }
        finally { Delete(folder); }
    }

    [Fact]
    public void ChosenSkin_SurvivesARelaunch_AndTheBallWearsItThroughALevel_ButNoRivalDoes()
    {
        var folder = Progress(coins: 1000);
        try
        {
            using (var h = BootAtMenu(folder))
            {
                // Taken before the purchase, so that the check below can show that the drawn
                // material really changed.
                var classic = WornBody(h);
                OpenSkins(h);
                h.Tap(h.UI.SkinCells[Chrome].screenCenter); // buys
                h.Tap(h.UI.SkinCells[Chrome].screenCenter); // wears
                var chrome = h.UI.Skins!.skins[Chrome].materials[0];
                Assert.NotSame(classic, chrome);
                Assert.Same(chrome, WornBody(h));
                h.Tap(ButtonAt(h, "SafeArea/SkinsSection/Panel/ButtonClose").screenCenter);
                Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 2));
            }
            // Ends the first launch's hold on the store, so the second boot takes the choice from
            // the data folder and not from memory.
            GameData.CloseStore();

            using (var h = BootAtMenu(folder))
            {
                // Resources are read afresh by a new launch: the same material file, a new instance.
                var chrome = h.UI.Skins!.skins[Chrome].materials[0];
                Assert.Equal("chrome", chrome.name);
                Assert.Equal(Chrome, PlayerPreferences.Instance.selectedSkinIndex);
                Assert.Equal(Chrome, h.UI.Skins!.activeIndex);
                Assert.Same(chrome, WornBody(h));
                Assert.Equal("Skins/Previews/chrome", h.UI.transform.Find("SafeArea/SkinsButton/Icon")!.gameObject.GetComponent<Image>()!.sprite!.path);

                // In play, on the result screen and on the next level's ball; the rivals keep their own look.
                h.Press(h.ScreenCenter);
                Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.InGame, 2));
                h.Release();
                Assert.Same(chrome, WornBody(h));
                // The first skin is left out because its materials are the ball's own look. The
                // loop checks both the material itself and its texture path, so a copy of a skin
                // material on a rival is caught too.
                var skinMaterials = h.UI.Skins.skins.Skip(1).SelectMany(s => s.materials).ToHashSet();
                Assert.NotEmpty(h.Session.Bots);
                foreach (var bot in h.Session.Bots)
                    foreach (var r in bot.GetComponentsInChildren<Renderer>())
                        Assert.DoesNotContain(r.DrawnMaterials, m => skinMaterials.Contains(m) || m.mainTexture?.path.StartsWith("Skins/", StringComparison.Ordinal) == true);
                h.Session.RunWinStage();
                Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.SuccessLevel, 4));
                Assert.Same(chrome, WornBody(h));
                Assert.True(h.RunUntil(() => h.UI.ButtonsArmed, 2));
                h.Tap(ButtonAt(h, "LevelSuccessSection/ButtonRewarded").screenCenter);
                // Waits for the player as well as the menu state, because the material check that
                // follows needs the next level's ball to exist.
                Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu && h.Session.Player is not null, 3));
                Assert.Same(chrome, WornBody(h));
                Assert.Empty(h.Errors);
            }
        }
        finally { Delete(folder); }
    }

    /// <summary>
    /// 99 and -1 lie outside the nine skins on either side. Index 3 exists, but only "beach" is
    /// owned. All three must lead to index 0 and a log line that gives the reason.
    /// </summary>
    [Theory]
    [InlineData(99, "", "not one of the 9 skins")]
    [InlineData(-1, "", "not one of the 9 skins")]
    [InlineData(3, "beach", "not bought")]
    public void StoredActiveSkin_NotAvailable_FallsBackToTheFirst_WithALogLine(int stored, string owned, string said)
    {
        var folder = Progress(coins: 0, activeSkin: stored, skins: owned);
        try
        {
            using var h = BootAtMenu(folder);
            Assert.Equal(0, h.UI.Skins!.activeIndex);
            Assert.Same(h.UI.Skins.skins[0].materials[0], WornBody(h));
            Assert.Contains(h.LogMessages, m => m.Contains($"stored active skin {stored} is {said}", StringComparison.Ordinal));
            // The store keeps what it had until the player chooses.
            Assert.Equal(stored, GameData.Store.GetInt(PlayerPreferences.ACTIVE_SKIN));
            Assert.Empty(h.Errors);
        }
        finally { Delete(folder); }
    }

    [Fact]
    public void PressOnTheSkinsButtonOrTheSkinsScreen_DoesNotStartTheLevel_APressElsewhereDoes()
    {
        var folder = Progress(coins: 0);
        try
        {
            using var h = BootAtMenu(folder);
            OpenSkins(h);
            Assert.Equal(SceneState.MainMenu, h.Session.state);
            // This tap lands at the same point as the press at the end of the test, which does
            // start the level; only the open skins screen makes the difference.
            h.Tap(h.ScreenCenter); // on the screen's backdrop and panel
            h.Run(0.5f);
            Assert.Equal(SceneState.MainMenu, h.Session.state);

            h.Scene.input.SetKey(KeyCode.Escape, true);
            h.Frames(1);
            h.Scene.input.SetKey(KeyCode.Escape, false);
            Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 2), "Escape did not close the skins screen");
            // At the menu itself Escape asks to quit. With the skins screen open it may only close
            // that screen.
            Assert.False(Application.isQuitting);
            Assert.Equal(SceneState.MainMenu, h.Session.state);

            h.Press(h.ScreenCenter);
            Assert.True(h.RunUntil(() => h.Session.state == SceneState.InGame, 1));
            h.Release();
            Assert.True(h.RunUntil(() => !h.UI.transform.Find("SafeArea/SkinsButton")!.gameObject.activeSelf, 1), "the skins button stays in play");
        }
        finally { Delete(folder); }
    }

    [Fact]
    public void ShippedCatalog_NineDistinctSkins_FirstFreeAndTheBallAsItComes_PricesGrowing()
    {
        // An empty harness is enough here, since the catalogue and its materials are loaded
        // without a game running.
        using var h = GameHarness.Empty();
        var skins = SkinCatalog.LoadShipped().skins;
        Assert.True(skins.Count >= 9, $"{skins.Count} skins");
        Assert.Equal(0, skins[0].price);
        Assert.Same(Resources.Load<Material>("Materials/Player"), skins[0].materials[0]);
        Assert.Same(Resources.Load<Material>("Materials/PlayerBand"), skins[0].materials[1]);
        // Starts at 1 to compare each price with the one before it. As the first price is 0 and
        // each next one must be higher, no other skin can be free.
        for (int i = 1; i < skins.Count; i++)
        {
            Assert.True(skins[i].price > skins[i - 1].price, $"{skins[i].id} costs no more than {skins[i - 1].id}");
            Assert.NotNull(skins[i].materials[0].mainTexture);
            Assert.Equal(2, skins[i].materials.Count);
        }
        // The first skin is left out of the texture count, so the distinct textures must number
        // one less than the skins. Previews must differ across the whole catalogue.
        Assert.Equal(skins.Count - 1, skins.Skip(1).Select(s => s.materials[0].mainTexture!.path).Distinct().Count());
        Assert.Equal(skins.Count, skins.Select(s => s.preview.path).Distinct().Count());
    }

    [Fact]
    public void BrokenCatalog_AtLaunch_IsLoggedWithItsFile_AndTheGamePlaysWithTheBallAsItComes()
    {
        UISafeArea.ResetForTests();
        // The fixture's catalogue breaks the rule that the first skin is free. The launch has to
        // go on without it: the error is logged, Skins is null and the button is hidden, while the
        // ball keeps its usual material and a level can still start.
        using var h = GameHarness.Boot(fixtures: "BadSkins");
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3));
        Assert.Null(h.UI.Skins);
        Assert.Contains(h.Errors, e => e.Contains("Skins.skins.json", StringComparison.Ordinal) && e.Contains("must be free", StringComparison.Ordinal));
        Assert.False(h.UI.transform.Find("SafeArea/SkinsButton")!.gameObject.activeSelf);
        Assert.Same(Resources.Load<Material>("Materials/Player"), WornBody(h));
        h.Press(h.ScreenCenter);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.InGame, 2));
    }

    /// <summary>
    /// Each case breaks one rule: a first skin with a price, a repeated id, a material that does
    /// not exist, a negative price, an empty list and text that is cut off. The second value is
    /// where the error must point, the third a part of its message.
    /// </summary>
    [Theory]
    [InlineData("""{ "skins": [ { "id": "a", "name": "A", "price": 5, "materials": ["Materials/Player"], "preview": "UI/coin" } ] }""", "$.skins[0].price", "must be free")]
    [InlineData("""{ "skins": [ { "id": "a", "name": "A", "price": 0, "materials": ["Materials/Player"], "preview": "UI/coin" }, { "id": "a", "name": "B", "price": 1, "materials": ["Materials/Player"], "preview": "UI/coin" } ] }""", "$.skins[1].id", "listed twice")]
    [InlineData("""{ "skins": [ { "id": "a", "name": "A", "price": 0, "materials": ["Materials/Nope"], "preview": "UI/coin" } ] }""", "$.skins[0].materials[0]", "no material at 'Materials/Nope'")]
    [InlineData("""{ "skins": [ { "id": "a", "name": "A", "price": -3, "materials": ["Materials/Player"], "preview": "UI/coin" } ] }""", "$.skins[0].price", "whole number")]
    [InlineData("""{ "skins": [] }""", "$.skins", "lists no skin")]
    [InlineData("""{ "skins": [ { "id": "a" """, "line", "malformed JSON")]
    public void BrokenCatalog_FailsNamingTheFileAndTheEntry(string json, string where, string problem)
    {
        using var h = GameHarness.Empty();
        // The file lies in the harness's own data folder, and its full path must come back in the
        // exception.
        var file = Path.Combine(h.DataFolder, "Broken.skins.json");
        File.WriteAllText(file, json);
        var e = Assert.Throws<TemplateException>(() => SkinCatalog.Load("Broken", file));
        Assert.Equal(file, e.File);
        // Compares only the start, because malformed JSON is reported by a position beginning with
        // "line" and not by a path such as "$.skins[0].price".
        Assert.StartsWith(where, e.JsonPath, StringComparison.Ordinal);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
    }
}
