using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>What kind of graphic a draw item is.</summary>
public enum UIDrawKind
{
    Image,
    Text,
    Label,
}

/// <summary>
/// One graphic to draw, with its final place on the screen. Screen pixels have the origin at the bottom-left and y up
/// (a front-end with y down flips y and the rotation's sign).
/// </summary>
/// <param name="graphic">The image, UI text or text label.</param>
/// <param name="kind">Which of the three it is.</param>
/// <param name="center">The rectangle's centre in screen pixels.</param>
/// <param name="size">Width and height in screen pixels, scale included.</param>
/// <param name="rotation">Counter-clockwise turn about the centre, in degrees.</param>
/// <param name="pixelScale">Screen pixels per canvas unit along the rectangle's height: multiplies font sizes, outline widths and slice borders.
/// For a text kept legible it includes the enlargement that brings it up to the floor, as do its rectangle and corners.</param>
/// <param name="corners">The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</param>
/// <param name="color">Tint and opacity.</param>
/// <param name="sprite">The image's sprite; null for text and for plain rectangles.</param>
public readonly record struct UIDrawItem(
    Graphic graphic,
    UIDrawKind kind,
    Vector2 center,
    Vector2 size,
    float rotation,
    float pixelScale,
    Vector3[] corners,
    Color color,
    Sprite? sprite)
{
    public Image? image => graphic as Image;

    public TextGraphic? text => graphic as TextGraphic;
}

/// <summary>
/// The scene's UI service: keeps every canvas laid out (before and after the behaviours' updates), turns pointer
/// presses and releases into button clicks, and lists what to draw.
/// <para>A click: the pointer goes down on a button and comes up on the same button. The button under a point is the
/// nearest <see cref="Button"/> at or above the topmost graphic there that is active, enabled, a raycast target, not
/// fully transparent and not scaled to zero; canvases with a higher sorting order are on top.</para>
/// </summary>
public sealed class UISystem : SceneSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Graphic> _scratch = [];
    private Button? _pressed;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    protected internal override void PreUpdate(float dt)
    {
        Layout();
        HandlePointer();
    }

    protected internal override void LateUpdate(float dt) => Layout();

    /// <summary>Lays out every active canvas.</summary>
    public void Layout()
    {
        foreach (var c in _canvases.ToArray())
            if (c.isActiveAndEnabled) c.UpdateLayout();
    }

    private void HandlePointer()
    {
        var input = Scene.input;
        if (input.pointerPressedThisFrame) _pressed = ButtonAt(input.pointerPosition);
        if (input.pointerReleasedThisFrame)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed is not null && pressed.isClickable && ButtonAt(input.pointerPosition) == pressed)
                pressed.onClick.Invoke();
        }
    }

    /// <summary>The canvases that draw, bottom first.</summary>
    private IEnumerable<Canvas> DrawOrder() =>
        _canvases.Where(c => c.isActiveAndEnabled).Select((c, i) => (c, i)).OrderBy(p => p.c.sortingOrder).ThenBy(p => p.i).Select(p => p.c);

    /// <summary>The topmost graphic under a screen point that catches presses, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Graphic? hit = null;
        foreach (var canvas in DrawOrder())
        {
            _scratch.Clear();
            Collect(canvas.transform, _scratch);
            foreach (var g in _scratch)
                if (g.raycastTarget && g.rectTransform is { } rt && rt.ContainsScreenPoint(screenPoint)) hit = g;
        }
        return hit;
    }

    /// <summary>The button a press at this screen point would go to, whether or not it would count; null for none.</summary>
    public Button? ButtonAt(Vector2 screenPoint)
    {
        var g = Raycast(screenPoint);
        for (var t = g?.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Button>() is { enabled: true } b) return b;
            if (t.gameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    /// <summary>Every graphic to draw this frame, bottom first, with its final screen placement.</summary>
    public List<UIDrawItem> GetDrawList()
    {
        var items = new List<UIDrawItem>();
        foreach (var canvas in DrawOrder())
        {
            _scratch.Clear();
            Collect(canvas.transform, _scratch);
            foreach (var g in _scratch)
                if (MakeItem(g) is { } item) items.Add(item);
        }
        return items;
    }

    /// <summary>Text labels that stand in the world (not under a canvas) and are visible.</summary>
    public IEnumerable<TextLabel> WorldLabels() =>
        Scene.FindObjectsOfType<TextLabel>().Where(l => l.isActiveAndEnabled && l.color.a > 0 && !string.IsNullOrEmpty(l.text) && !l.isOnCanvas);

    // Graphics in draw order: a parent's before its children's, siblings in order; hidden ones left out.
    private static void Collect(Transform t, List<Graphic> into)
    {
        if (!t.gameObject.activeSelf || t.gameObject.IsPendingDestroy) return;
        foreach (var c in t.gameObject.Components)
            if (c is Graphic { enabled: true } g && g.color.a > 0) into.Add(g);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }

    private UIDrawItem? MakeItem(Graphic g)
    {
        var rt = g.rectTransform;
        if (rt is null) return null;
        var s = g.transform.lossyScale;
        if (MathF.Abs(s.X) < 1e-6f || MathF.Abs(s.Y) < 1e-6f) return null;
        var kind = g switch
        {
            Image => UIDrawKind.Image,
            TextLabel => UIDrawKind.Label,
            _ => UIDrawKind.Text,
        };
        if (g is TextGraphic tg && string.IsNullOrEmpty(tg.text)) return null;
        var corners = rt.GetWorldCorners();
        float pixelScale = MathF.Abs(s.Y);
        if (g is TextGraphic { keepLegible: true } legible)
        {
            float k = LegibleEnlargement(legible.fontSize * pixelScale);
            if (k > 1f)
            {
                // Grown about the pivot, so that a text kept to a corner or an edge stays there.
                var pivot = g.transform.position;
                for (int i = 0; i < corners.Length; i++) corners[i] = pivot + (corners[i] - pivot) * k;
                pixelScale *= k;
            }
        }
        var center = (corners[0] + corners[2]) / 2;
        var right = corners[3] - corners[0];
        var up = corners[1] - corners[0];
        var size = new Vector2(new Vector2(right.X, right.Y).Length(), new Vector2(up.X, up.Y).Length());
        float rotation = MathF.Atan2(right.Y, right.X) * MathX.Rad2Deg;
        return new UIDrawItem(g, kind, new Vector2(center.X, center.Y), size, rotation, pixelScale, corners, g.color, (g as Image)?.sprite);
    }

    /// <summary>How much a legible text whose lines are this many screen pixels high is enlarged in the scene's window.</summary>
    private float LegibleEnlargement(float lineScreenPixels)
    {
        var screen = Scene.screen;
        var (ww, wh) = screen.windowSize;
        float windowPerScreen = (float)wh / Math.Max(1, screen.height);
        return LegibleText.Enlargement(lineScreenPixels * windowPerScreen, ww, wh);
    }
}
