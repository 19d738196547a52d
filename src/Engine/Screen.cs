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
/// A scene's screen: the render target the front-end draws the scene into. Sizes are pixels; the safe area is the
/// part not covered by notches or rounded corners (the whole screen on the desktop). The front-end sets these;
/// the game may request a resolution, which the front-end honours by the render target's size. Locked: the
/// front-end reads the size on its own thread while the scene loads on another.
/// </summary>
public sealed class ScreenState
{
    private readonly object _lock = new();
    private int _width = 1080;
    private int _height = 1920;
    private float _dpi = 96f;
    private ScreenOrientation _orientation = ScreenOrientation.Portrait;
    private Rect? _safeArea;
    private int _version;
    private int _requestedWidth;
    private int _requestedHeight;
    private bool _fullScreen;
    private int _windowWidth;
    private int _windowHeight;

    public int width { get { lock (_lock) return _width; } }

    public int height { get { lock (_lock) return _height; } }

    public float dpi
    {
        get { lock (_lock) return _dpi; }
        set { lock (_lock) _dpi = value; }
    }

    public ScreenOrientation orientation
    {
        get { lock (_lock) return _orientation; }
        set { lock (_lock) _orientation = value; }
    }

    public Rect safeArea
    {
        get { lock (_lock) return _safeArea ?? new Rect(0, 0, _width, _height); }
        set { lock (_lock) _safeArea = value; }
    }

    /// <summary>Bumped on every change of size, safe area or orientation.</summary>
    public int Version { get { lock (_lock) return _version; } }

    /// <summary>The width the game asked to render at (0 when it has not asked).</summary>
    public int requestedWidth { get { lock (_lock) return _requestedWidth; } }

    public int requestedHeight { get { lock (_lock) return _requestedHeight; } }

    public bool fullScreen
    {
        get { lock (_lock) return _fullScreen; }
        set { lock (_lock) _fullScreen = value; }
    }

    /// <summary>
    /// Width and height in pixels of the window the screen is shown in, stretched over it (the screen's own size until the
    /// front-end or a test reports a window). Sizes meant to read the same on any window, such as the smallest text,
    /// are set in these pixels.
    /// </summary>
    public (int width, int height) windowSize
    {
        get { lock (_lock) return _windowWidth > 0 ? (_windowWidth, _windowHeight) : (_width, _height); }
    }

    /// <summary>The front-end (or a test) reports the size of the window the screen is shown in.</summary>
    public void SetWindowSize(int w, int h)
    {
        lock (_lock)
        {
            _windowWidth = Math.Max(1, w);
            _windowHeight = Math.Max(1, h);
        }
    }

    /// <summary>The game asks for a render resolution.</summary>
    public void SetResolution(int w, int h, bool fullscreen)
    {
        lock (_lock)
        {
            _requestedWidth = w;
            _requestedHeight = h;
            _fullScreen = fullscreen;
            SetSizeLocked(w, h, null);
        }
    }

    /// <summary>The front-end (or a test) reports the screen's size in pixels.</summary>
    public void SetSize(int w, int h, Rect? safe = null)
    {
        lock (_lock) SetSizeLocked(w, h, safe);
    }

    private void SetSizeLocked(int w, int h, Rect? safe)
    {
        _width = Math.Max(1, w);
        _height = Math.Max(1, h);
        _safeArea = safe;
        _orientation = _width > _height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        _version++;
    }
}

/// <summary>The current scene's <see cref="ScreenState"/>, for the game's code; the engine's own code asks its scene.</summary>
public static class Screen
{
    private static ScreenState Current =>
        (Scene.Current ?? throw new InvalidOperationException("no scene is current, so there is no screen")).screen;

    public static int width => Current.width;

    public static int height => Current.height;

    public static float dpi
    {
        get => Current.dpi;
        set => Current.dpi = value;
    }

    public static ScreenOrientation orientation
    {
        get => Current.orientation;
        set => Current.orientation = value;
    }

    public static Rect safeArea
    {
        get => Current.safeArea;
        set => Current.safeArea = value;
    }

    /// <inheritdoc cref="ScreenState.Version"/>
    public static int Version => Current.Version;

    /// <inheritdoc cref="ScreenState.requestedWidth"/>
    public static int requestedWidth => Current.requestedWidth;

    public static int requestedHeight => Current.requestedHeight;

    public static bool fullScreen
    {
        get => Current.fullScreen;
        set => Current.fullScreen = value;
    }

    /// <inheritdoc cref="ScreenState.SetResolution"/>
    public static void SetResolution(int w, int h, bool fullscreen) => Current.SetResolution(w, h, fullscreen);

    /// <inheritdoc cref="ScreenState.SetSize"/>
    public static void SetSize(int w, int h, Rect? safe = null) => Current.SetSize(w, h, safe);

    /// <inheritdoc cref="ScreenState.windowSize"/>
    public static (int width, int height) windowSize => Current.windowSize;

    /// <inheritdoc cref="ScreenState.SetWindowSize"/>
    public static void SetWindowSize(int w, int h) => Current.SetWindowSize(w, h);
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
