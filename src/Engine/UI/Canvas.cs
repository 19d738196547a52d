using System.Numerics;

namespace Engine.UI;

/// <summary>How a canvas turns its reference resolution into a scale for the actual screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>Blend, in log space, between fitting the width (<see cref="Canvas.matchWidthOrHeight"/> 0) and the height (1).</summary>
    MatchWidthOrHeight,

    /// <summary>Scale down until the whole reference rectangle fits; the canvas is at least the reference size both ways.</summary>
    Expand,

    /// <summary>Scale up until the reference rectangle covers the screen; the canvas is at most the reference size both ways.</summary>
    Shrink,

    /// <summary>One canvas unit is one pixel times <see cref="Canvas.constantScaleFactor"/>.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a screen-space UI. Its object is placed so that world positions under it are screen pixels (origin at
/// the bottom-left): the root's rectangle covers the screen, its pivot at the screen's centre, scaled by
/// <see cref="scaleFactor"/> so that layouts made for <see cref="referenceResolution"/> fit any screen.
/// Every object under the canvas gets a <see cref="RectTransform"/> if it has none. Layout runs when the canvas
/// awakes and twice a frame (before and after the behaviours' updates) through the scene's <see cref="UISystem"/>.
/// The canvas object should sit at the scene's root.
/// </summary>
[DisallowMultiple]
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1080, 1920);

    public CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight;

    /// <summary>0 fits the width, 1 the height, between blends them.</summary>
    public float matchWidthOrHeight = 0.5f;

    public float constantScaleFactor = 1f;

    /// <summary>Canvases draw in ascending order; equal orders keep their scene order.</summary>
    public int sortingOrder;

    /// <summary>Screen pixels per canvas unit, from the last layout.</summary>
    public float scaleFactor { get; private set; } = 1f;

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The canvas's rectangle in screen pixels: the whole screen.</summary>
    public Rect pixelRect
    {
        get
        {
            var s = sceneScreen;
            return new(0, 0, s.width, s.height);
        }
    }

    protected internal override void Awake() => UpdateLayout();

    protected internal override void OnEnable() => scene?.GetSystem<UISystem>().Register(this);

    protected internal override void OnDisable() => scene?.FindSystem<UISystem>()?.Unregister(this);

    /// <summary>The scale that maps the reference resolution onto a screen of this size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        float rw = MathF.Max(1, referenceResolution.X), rh = MathF.Max(1, referenceResolution.Y);
        float kw = screenWidth / rw, kh = screenHeight / rh;
        switch (scaleMode)
        {
            case CanvasScaleMode.Expand: return MathF.Min(kw, kh);
            case CanvasScaleMode.Shrink: return MathF.Max(kw, kh);
            case CanvasScaleMode.ConstantPixelSize: return constantScaleFactor;
            default:
                float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
                return MathF.Pow(2, float.Lerp(MathF.Log2(kw), MathF.Log2(kh), m));
        }
    }

    /// <summary>Fits the canvas to the screen and lays out every rectangle under it (active or not).</summary>
    public void UpdateLayout()
    {
        var screen = sceneScreen;
        float w = screen.width, h = screen.height;
        scaleFactor = ComputeScaleFactor(w, h);
        var rt = rectTransform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(w / scaleFactor, h / scaleFactor);
        var t = transform;
        var want = new Vector3(w / 2, h / 2, 0);
        if (t.localPosition != want) t.localPosition = want;
        var scale = new Vector3(scaleFactor);
        if (t.localScale != scale) t.localScale = scale;
        if (t.localRotation != Quaternion.Identity) t.localRotation = Quaternion.Identity;
        var own = rt.rect;
        foreach (var child in t.Children) LayoutTree(child, own);
    }

    // Parents before children, each child inside the rectangle its parent has just been given.
    private static void LayoutTree(Transform t, Rect parent)
    {
        var rt = t.gameObject.GetComponent<RectTransform>() ?? t.gameObject.AddComponent<RectTransform>();
        rt.SyncIn(parent);
        var own = rt.RectIn(parent.size);
        for (int i = 0; i < t.childCount; i++) LayoutTree(t.GetChild(i), own);
    }

    /// <summary>Lays out every canvas of the current scene now (after changing anchors, say, before reading positions).</summary>
    public static void ForceUpdateCanvases() => Scene.Current?.FindSystem<UISystem>()?.Layout();
}
