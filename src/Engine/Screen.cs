namespace Engine;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

/// <summary>A rectangle in pixels: x and y of its bottom-left corner, width and height.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public System.Numerics.Vector2 position => new(x, y);
    public System.Numerics.Vector2 size => new(width, height);
    public System.Numerics.Vector2 center => new(x + width / 2, y + height / 2);

    public bool Contains(System.Numerics.Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}

/// <summary>
/// The game's screen: the render target the front-end draws the scene into. Sizes are pixels; the safe area is the
/// part not covered by notches or rounded corners (the whole screen on the desktop). The front-end sets these;
/// the game may request a resolution, which the front-end honours by the render target's size.
/// </summary>
public static class Screen
{
    public static int width { get; private set; } = 1080;
    public static int height { get; private set; } = 1920;
    public static float dpi { get; set; } = 96f;
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.Portrait;

    private static Rect? s_safeArea;

    public static Rect safeArea
    {
        get => s_safeArea ?? new Rect(0, 0, width, height);
        set => s_safeArea = value;
    }

    /// <summary>Bumped on every change of size, safe area or orientation.</summary>
    public static int Version { get; private set; }

    /// <summary>The width the game asked to render at (0 when it has not asked).</summary>
    public static int requestedWidth { get; private set; }

    public static int requestedHeight { get; private set; }

    public static bool fullScreen { get; set; }

    /// <summary>The game asks for a render resolution.</summary>
    public static void SetResolution(int w, int h, bool fullscreen)
    {
        requestedWidth = w;
        requestedHeight = h;
        fullScreen = fullscreen;
        SetSize(w, h);
    }

    /// <summary>The front-end (or a test) reports the screen's size in pixels.</summary>
    public static void SetSize(int w, int h, Rect? safe = null)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        s_safeArea = safe;
        orientation = width > height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        Version++;
    }

    public static void ResetForTests()
    {
        requestedWidth = requestedHeight = 0;
        SetSize(1080, 1920);
        dpi = 96f;
    }
}

/// <summary>Frame pacing requested by the game and honoured by the front-end.</summary>
public static class Application
{
    /// <summary>Frames per second the loop aims at; -1 for as fast as possible.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>Set by the front-end when the user asks to quit.</summary>
    public static bool isQuitting { get; set; }

    /// <summary>The name shown to the player, as the game gave it (<see cref="Product.Current"/>).</summary>
    public static string productName => Product.Current.Name;

    /// <summary>Whether the game runs on a phone or tablet (false on the desktop; tests may set it).</summary>
    public static bool isMobilePlatform { get; set; }
}

public static class QualitySettings
{
    /// <summary>0 turns vertical sync off; 1 waits for every vertical blank.</summary>
    public static int vSyncCount { get; set; } = 1;
}
