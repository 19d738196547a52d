using Engine.Audio;
using Engine.Rendering;

namespace Game.Tests.Harness;

/// <summary>
/// Runs the game headless as the window would: a fresh data folder, the main scene from the real assets (optionally
/// with a fixture folder searched first), a fixed frame step and a simulated pointer. Dispose removes the data folder.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly Log.LogCapture _log;

    private GameHarness(string? overlay, int seed, int screenWidth, int screenHeight, string? dataFolder)
    {
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("gobbleroll-test-").FullName;
        OwnsDataFolder = dataFolder is null;
        GameData.Folder = DataFolder;
        PlayerPreferences.ResetForTests();
        Analytics.ClearRecent();
        AudioBus.HasListener = false;
        Rng.Seed(seed);
        Resources.Overlay = overlay;
        _log = Log.Capture();
        Scene = new Scene("Main");
        Scene.screen.SetSize(screenWidth, screenHeight);
        // The window the game's screen is stretched over, as the desktop shows it: the size the test asks for.
        Scene.screen.SetWindowSize(screenWidth, screenHeight);
    }

    public Scene Scene { get; }

    public string DataFolder { get; }

    private bool OwnsDataFolder { get; }

    /// <summary>Error-level log messages so far (exceptions that ended a callback land here).</summary>
    public IReadOnlyList<string> Errors => _log.Errors.ToList();

    public IReadOnlyList<string> LogMessages => _log.Messages.ToList();

    /// <summary>Boots the main scene. <paramref name="fixtures"/> names a folder under the test's Fixtures/ searched before the real assets.</summary>
    public static GameHarness Boot(string? fixtures = null, int seed = 1234, int screenWidth = 1080, int screenHeight = 1920,
        string? dataFolder = null, string scenePath = GameBoot.MainScenePath)
    {
        var overlay = fixtures is null ? null : Path.Combine(AppContext.BaseDirectory, "Fixtures", fixtures);
        var h = new GameHarness(overlay, seed, screenWidth, screenHeight, dataFolder);
        GameBoot.LoadMainScene(h.Scene, scenePath);
        return h;
    }

    /// <summary>A harness with an empty scene (no main scene loaded), for tests that build their objects in code.</summary>
    public static GameHarness Empty(string? fixtures = null, int seed = 1234, string? dataFolder = null)
    {
        var overlay = fixtures is null ? null : Path.Combine(AppContext.BaseDirectory, "Fixtures", fixtures);
        GameBoot.Prepare();
        return new GameHarness(overlay, seed, 1080, 1920, dataFolder);
    }

    // ---- Time ------------------------------------------------------------------------------------

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Scene.Step(Frame);
    }

    public void Run(float seconds) => Scene.Run(seconds, Frame);

    public bool RunUntil(Func<bool> condition, float maxSeconds) => Scene.RunUntil(condition, maxSeconds, Frame);

    // ---- Keys ----------------------------------------------------------------------------------------

    /// <summary>Holds <paramref name="key"/> down for a frame, then lets it go for a frame.</summary>
    public void PressKey(KeyCode key)
    {
        Scene.input.SetKey(key, true);
        Frames(1);
        Scene.input.SetKey(key, false);
        Frames(1);
    }

    // ---- Pointer (screen pixels, origin bottom-left) ------------------------------------------------

    public Vector2 PointerPosition { get; private set; }

    public bool PointerDown { get; private set; }

    public void Press(Vector2 at)
    {
        PointerPosition = at;
        PointerDown = true;
        Scene.input.SetPointer(at, true);
    }

    public void MoveTo(Vector2 at)
    {
        PointerPosition = at;
        Scene.input.SetPointer(at, PointerDown);
    }

    public void Release()
    {
        PointerDown = false;
        Scene.input.SetPointer(PointerPosition, false);
    }

    /// <summary>Presses, holds for a frame, and releases at a point: a tap.</summary>
    public void Tap(Vector2 at)
    {
        Press(at);
        Frames(2);
        Release();
        Frames(1);
    }

    /// <summary>Moves the held pointer to <paramref name="to"/> in a straight line over <paramref name="seconds"/>.</summary>
    public void Drag(Vector2 to, float seconds)
    {
        var from = PointerPosition;
        int frames = Math.Max(1, (int)MathF.Round(seconds / Frame));
        for (int i = 1; i <= frames; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)frames));
            Frames(1);
        }
    }

    public Vector2 ScreenCenter => new(Screen.width / 2f, Screen.height / 2f);

    // ---- Look-ups ------------------------------------------------------------------------------------

    public GamePlayManager Session => RootManager.gameplayManager!;

    public GUIManager UI => RootManager.uiManager!;

    public LevelManager Levels => RootManager.levelManager!;

    public void Dispose()
    {
        Scene.Dispose();
        _log.Dispose();
        Resources.Overlay = null;
        GameData.CloseStore();
        PlayerPreferences.ResetForTests();
        if (OwnsDataFolder)
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { }
        }
    }
}
