/*
 * Checks how window and sound settings are saved and loaded, and how large the first window is.
 * The file tests write real JSON into a temporary folder, load it with a fallback set of defaults,
 * then compare both the returned settings and the files left on disk. Readable input stays in
 * place, with gaps filled from the defaults, while rejected input is moved aside. The window size
 * test touches no files.
 */
using Desktop.Platform;

namespace Desktop.Tests.Platform;

/// <summary>The remembered window and sound settings: written and read back, and a bad file kept aside for the defaults.</summary>
public sealed class SettingsTests : IDisposable
{
    private static readonly Settings Defaults = Settings.Defaults(540, 960);
    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with an empty folder; the
    /// checks that count files rely on this.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("gobbleroll-settings-").FullName;

    private string FilePath => Path.Combine(_folder, Settings.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Saved_ReadsBackTheSame_AndLeavesNoTemporaryFile()
    {
        // Each value differs from the defaults, so a load that fell back to them would fail here.
        var s = new Settings(-20, 40, 700, 1100, FullScreen: true, Mute: true);
        Assert.True(s.Save(FilePath));
        Assert.Equal(s, Settings.Load(FilePath, Defaults));
        Assert.Equal([Settings.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("""{ "mute": true }""", null, null, 540, 960, false, true)]          // what is missing keeps its default
    [InlineData("""{ "window": { "width": 600, "height": 800 } }""", null, null, 600, 800, false, false)]
    [InlineData("""{ "window": { "x": 5, "y": 6, "width": 600, "height": 800 }, "fullScreen": true, "extra": 1 }""", 5, 6, 600, 800, true, false)]
    public void Partial_KeepsTheDefaultsForWhatIsMissing(string json, int? x, int? y, int width, int height, bool full, bool mute)
    {
        File.WriteAllText(FilePath, json);
        Assert.Equal(new Settings(x, y, width, height, full, mute), Settings.Load(FilePath, Defaults));
        Assert.True(File.Exists(FilePath));
    }

    /// <summary>
    /// Expected sizes stay within 85% of the monitor: 1000 x 1000 allows 850 high, and 850 * 9 / 16
    /// gives 478 wide, rounded down.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 720)]   // a landscape monitor gets a landscape window
    [InlineData(2560, 1440, 1280, 720)]
    [InlineData(1366, 768, 1160, 652)]    // shrunk to leave room round it
    [InlineData(800, 600, 680, 382)]
    [InlineData(720, 1280, 540, 960)]     // a portrait monitor keeps the portrait window
    [InlineData(1080, 1920, 540, 960)]
    [InlineData(1000, 1000, 478, 850)]    // square counts as portrait
    [InlineData(0, 0, 540, 960)]          // no size reported
    public void FirstWindow_FollowsTheMonitorsShape_AndFitsOnIt(int monitorWidth, int monitorHeight, int width, int height) =>
        Assert.Equal((width, height), Settings.FirstWindow(monitorWidth, monitorHeight, 540, 960));

    /// <summary>
    /// Well-formed JSON can still be refused: one value of the wrong type or out of range discards
    /// the whole file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "mute": "yes" }""")]
    [InlineData("""{ "window": 3 }""")]
    [InlineData("""{ "window": { "width": 0, "height": 800 } }""")]
    [InlineData("""{ "window": { "width": 1e9, "height": 800 } }""")]
    [InlineData("""{ "window": { "width": 600.5, "height": 800 } }""")]
    [InlineData("""{ "window": { "x": 99999999, "y": 0 } }""")]
    public void Unreadable_IsKeptAside_AndTheDefaultsAreUsed(string json)
    {
        File.WriteAllText(FilePath, json);
        Assert.Equal(Defaults, Settings.Load(FilePath, Defaults));
        Assert.False(File.Exists(FilePath));
        // The name's ending varies, hence the wildcard.
        var aside = Assert.Single(Directory.GetFiles(_folder, Settings.FileName + ".unreadable-*"));
        Assert.Equal(json, File.ReadAllText(aside));
    }
}
