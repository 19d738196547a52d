using Engine.Audio;
using Engine.Tweening;
using Engine.UI;

namespace Game.Tests.UI;

/// <summary>
/// The main scene with the real canvas, booted headless with a minimal world and level (Fixtures/UI): a camera, an empty
/// player and one rival that never moves, so a level ends only when a test ends it. Looks up what the player sees.
/// </summary>
internal sealed class UIHost : IDisposable
{
    private readonly string? _dataFolder;

    private UIHost(GameHarness h, string? dataFolder)
    {
        H = h;
        _dataFolder = dataFolder;
    }

    public GameHarness H { get; }

    public GUIManager UI => H.UI;

    public Scene Scene => H.Scene;

    public Transform Canvas => UI.transform;

    /// <summary>Boots the main scene; the first frame runs every Start, so the menu request is made at time 0.</summary>
    public static UIHost Boot(int level = 1, int coins = 0, int seed = 1234)
    {
        UISafeArea.ResetForTests();
        string? folder = null;
        if (level != 1 || coins != 0)
        {
            // Progress as a returning player would have it.
            folder = Directory.CreateTempSubdirectory("gobbleroll-ui-").FullName;
            GameData.Folder = folder;
            GameData.Store.SetInt(PlayerPreferences.LEVEL, level);
            GameData.Store.SetInt(PlayerPreferences.COIN, coins);
            GameData.CloseStore();
        }
        return new UIHost(GameHarness.Boot(fixtures: "UI", seed: seed, dataFolder: folder), folder);
    }

    public GameObject Find(string path) =>
        Canvas.Find(path)?.gameObject ?? throw new InvalidOperationException($"no '{path}' under the canvas");

    public Text Text(string path) => Find(path).GetComponent<Text>()!;

    public Image Image(string path) => Find(path).GetComponent<Image>()!;

    public float Alpha(string path) => Find(path).GetComponent<Graphic>()!.color.a;

    public float Scale(string path) => Find(path).transform.localScale.X;

    public bool Active(string path) => Find(path).activeInHierarchy;

    public void Step() => H.Frames(1);

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed since the scene began.</summary>
    public void RunTo(double seconds)
    {
        while (Scene.time.timeAsDouble < seconds - 1e-6) Step();
    }

    public double Now => Scene.time.timeAsDouble;

    /// <summary>Steps until the condition holds; the game time when it first held.</summary>
    public double TimeWhen(Func<bool> condition, float maxSeconds = 10)
    {
        var start = Now;
        while (!condition())
        {
            if (Now - start > maxSeconds) throw new TimeoutException($"the condition did not hold within {maxSeconds} s");
            Step();
        }
        return Now;
    }

    /// <summary>Clicks a button through the pointer at its centre (press one frame, release the next).</summary>
    public void Click(string path)
    {
        var button = Find(path).GetComponent<Button>()!;
        H.Tap(button.screenCenter);
    }

    /// <summary>How many times a sound was played by the sound-effect manager so far.</summary>
    public int Plays(string clipName) =>
        RootManager.audioManager!.GetComponents<AudioSource>().SelectMany(s => s.History).Count(p => p.clip.name == clipName);

    /// <summary>Boots, then waits until the menu is reached.</summary>
    public static UIHost AtMenu(int level = 1, int coins = 0)
    {
        var host = Boot(level, coins);
        host.TimeWhen(() => host.UI.guiActiveState == UIState.MainMenu);
        return host;
    }

    public void Dispose()
    {
        H.Dispose();
        if (_dataFolder is null) return;
        try { Directory.Delete(_dataFolder, recursive: true); }
        catch (IOException) { }
    }
}
