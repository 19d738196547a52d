using Engine.Rendering;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>
/// Something the UI draws: a colour with opacity over the object's rectangle. Graphics under a canvas are drawn in
/// hierarchy order (a parent before its children, siblings in order), so later ones cover earlier ones.
/// </summary>
public abstract class Graphic : Component, IColorTarget
{
    /// <summary>Tint and opacity; an opacity of 0 hides the graphic (and takes it out of hit-testing).</summary>
    public Color color = Color.white;

    /// <summary>Whether the graphic catches pointer presses for the buttons it belongs to.</summary>
    public bool raycastTarget = true;

    Color IColorTarget.color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The opacity part of <see cref="color"/>, 0 to 1.</summary>
    public float alpha
    {
        get => color.a;
        set => color = color with { a = value };
    }

    /// <summary>The object's rectangle; null for a graphic outside any canvas.</summary>
    public RectTransform? rectTransform => gameObject.GetComponent<RectTransform>();

    /// <summary>The canvas that draws this graphic, or null when it is not under one.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }
}

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine slices: corners keep their size, edges and centre stretch (see <see cref="Image.border"/>).</summary>
    Sliced,
}

/// <summary>A sprite (or a plain rectangle when it has none) tinted by the colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;

    public ImageType imageType = ImageType.Simple;

    /// <summary>The same as <see cref="imageType"/> (templates use that name: "type" names the component there).</summary>
    public ImageType type
    {
        get => imageType;
        set => imageType = value;
    }

    /// <summary>Slice borders of a <see cref="ImageType.Sliced"/> image in sprite pixels: left, right, top, bottom.
    /// One sprite pixel is one canvas unit.</summary>
    public System.Numerics.Vector4 border;

    /// <summary>Keep the sprite's proportions inside the rectangle instead of stretching it.</summary>
    public bool preserveAspect;
}
