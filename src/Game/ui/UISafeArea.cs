using Engine.UI;

namespace Game.UI;

/// <summary>
/// Fits the canvas child "SafeArea" to the screen's safe area (the part not under notches or rounded corners) by its
/// anchors, and refits every such rectangle when the safe area changes. A change of orientation (on phones) or of the
/// screen's resolution raises <see cref="OnResolutionOrOrientationChanged"/>. The first live instance runs the checks,
/// once per frame for all of them.
/// </summary>
public sealed class UISafeArea : Behaviour
{
    /// <summary>Every live instance, in the order they were created.</summary>
    private static readonly List<UISafeArea> helpers = [];

    /// <summary>Raised when the orientation or the resolution of the screen changes.</summary>
    public static event Action? OnResolutionOrOrientationChanged;

    private static bool screenChangeVarsInitialized;
    private static ScreenOrientation lastOrientation = ScreenOrientation.LandscapeLeft;
    private static Vector2 lastResolution;
    private static Rect lastSafeArea;

    private Canvas? canvas;
    private RectTransform? safeAreaTransform;

    protected override void Awake()
    {
        // A scene that is no longer stepped never destroys its objects: only instances of this scene are live.
        helpers.RemoveAll(h => h.scene != scene);
        if (!helpers.Contains(this)) helpers.Add(this);
        canvas = GetComponent<Canvas>();
        safeAreaTransform = transform.Find("SafeArea")?.gameObject.GetComponent<RectTransform>();
        if (!screenChangeVarsInitialized)
        {
            lastOrientation = Screen.orientation;
            lastResolution = new Vector2(Screen.width, Screen.height);
            lastSafeArea = Screen.safeArea;
            screenChangeVarsInitialized = true;
        }
        ApplySafeArea();
    }

    protected override void Update()
    {
        if (helpers.Count == 0 || helpers[0] != this) return;
        if (Application.isMobilePlatform && Screen.orientation != lastOrientation) OrientationChanged();
        if (Screen.safeArea != lastSafeArea) SafeAreaChanged();
        if (Screen.width != lastResolution.X || Screen.height != lastResolution.Y) ResolutionChanged();
    }

    protected override void OnDestroy() => helpers.Remove(this);

    /// <summary>Sets the "SafeArea" rectangle's anchors to the safe area's share of the canvas; its offsets stay.</summary>
    private void ApplySafeArea()
    {
        if (safeAreaTransform is null) return;
        var s = Screen.safeArea;
        var p = canvas?.pixelRect ?? new Rect(0, 0, Screen.width, Screen.height);
        safeAreaTransform.anchorMin = new Vector2(s.x / p.width, s.y / p.height);
        safeAreaTransform.anchorMax = new Vector2((s.x + s.width) / p.width, (s.y + s.height) / p.height);
    }

    private static void OrientationChanged()
    {
        lastOrientation = Screen.orientation;
        lastResolution = new Vector2(Screen.width, Screen.height);
        OnResolutionOrOrientationChanged?.Invoke();
    }

    private static void SafeAreaChanged()
    {
        lastSafeArea = Screen.safeArea;
        foreach (var helper in helpers.ToArray()) helper.ApplySafeArea();
    }

    private static void ResolutionChanged()
    {
        lastResolution = new Vector2(Screen.width, Screen.height);
        OnResolutionOrOrientationChanged?.Invoke();
    }

    /// <summary>Forgets every instance and the screen seen last (tests build many scenes in one process).</summary>
    internal static void ResetForTests()
    {
        helpers.Clear();
        OnResolutionOrOrientationChanged = null;
        screenChangeVarsInitialized = false;
        lastOrientation = ScreenOrientation.LandscapeLeft;
        lastResolution = Vector2.Zero;
        lastSafeArea = default;
    }

    internal static IReadOnlyList<UISafeArea> Helpers => helpers;
}
