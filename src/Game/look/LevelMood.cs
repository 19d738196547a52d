using Engine.Rendering;

namespace Entities;

/// <summary>How <see cref="LevelMood"/> derives one colour from the main colour.</summary>
public enum ColorizeType
{
    Shade = 0,
    Complementary = 1,
    Saturation = 2,
    FogConvert = 3,
}

/// <summary>
/// A level's colour theme from one main colour. When its object is created it derives the sky gradient, the fog colour
/// and the platform shades from <see cref="moodMain"/> (unless automatic colouring is off, when the edited colours
/// stay), then applies the fog to <see cref="RenderSettings"/> and the two sky colours to the sky material.
/// </summary>
public sealed class LevelMood : Behaviour
{
    /// <summary>Id of the sky material's "_Color2" property (the upper colour).</summary>
    public static readonly string Color2 = "_Color2";

    /// <summary>Id of the sky material's "_Color1" property (the lower colour).</summary>
    public static readonly string Color1 = "_Color1";

    // Set Main Mood
    [SerializeField] private Color moodMain = new(0, 0, 0, 0);

    // Ignore Colors Under
    [SerializeField] private bool autoColorize = true;

    // ---------------------
    // Ambient Settings
    [SerializeField] private bool fogActive = true;
    [SerializeField] private float fogDistanceEnd = 400f;
    [SerializeField] private float fogDistanceStart = 75f;
    [SerializeField] private Color fogColor = Color.black;

    // SkyBox Gradient
    [SerializeField] private Color skyTopColor = Color.black;
    [SerializeField] private Color skyBottomColor = Color.black;

    // Platform Colors
    [SerializeField] private Color platformBottom = Color.black;
    [SerializeField] private Color platformLine = Color.black;
    [SerializeField] private Color platformMiddle = Color.black;

    /// <summary>The main colour as it was at creation.</summary>
    [NotSerialized] public Color platformMiddleSet;

    [SerializeField] private Color platformTop = Color.black;
    [SerializeField] private Color ground = Color.grey;

    protected override void Awake()
    {
        platformMiddleSet = moodMain;
        if (autoColorize)
        {
            skyTopColor = moodMain;
            skyBottomColor = AutoColorize(ColorizeType.Saturation, 3.5f);
            fogColor = AutoColorize(ColorizeType.FogConvert, 1f);
            platformBottom = AutoColorize(ColorizeType.Shade, 4f);
            platformLine = AutoColorize(ColorizeType.Shade, 7f);
            platformTop = AutoColorize(ColorizeType.Saturation, 3.5f);
        }

        RenderSettings.fog = fogActive;
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogEndDistance = fogDistanceEnd;
        RenderSettings.fogStartDistance = fogDistanceStart;

        var sky = RenderSettings.skybox ?? throw new InvalidOperationException(
            $"LevelMood on '{gameObject.name}': the scene has no sky material (RenderSettings.skybox) to colour");
        sky.SetColor(Color2, skyTopColor);
        sky.SetColor(Color1, skyBottomColor);
    }

    /// <summary>Paints the first material of <paramref name="item"/>'s renderer (its own copy) with the platform line colour and its darker shade.</summary>
    public void SetXObject(GameObject item)
    {
        var renderer = item.GetComponent<Renderer>() ?? throw new InvalidOperationException($"'{item.name}' has no renderer to paint");
        var materials = renderer.materials;
        if (materials.Length == 0) throw new IndexOutOfRangeException($"the renderer of '{item.name}' has no material to paint");
        var m = materials[0];
        var dim = ShadeIt(platformLine, 2f);
        m.SetColor("_Color", platformLine);
        m.SetColor("_ColorDimCurve", dim);
        m.SetColor("_OutlineColor", dim);
    }

    private Color AutoColorize(ColorizeType cType, float cPower)
    {
        if (!autoColorize) return Color.black;
        Color.RGBToHSV(moodMain, out var h, out var s, out var v);
        return cType switch
        {
            ColorizeType.Shade => Color.HSVToRGB(h, s, v / cPower),
            ColorizeType.Complementary => moodMain,
            ColorizeType.Saturation => Color.HSVToRGB(h, s / cPower, v),
            ColorizeType.FogConvert => Color.HSVToRGB(h, s * 0.5f, v * 1.25f),
            _ => throw new ArgumentOutOfRangeException(nameof(cType), cType, "not a colorize type"),
        };
    }

    private static Color ShadeIt(Color colorH, float sPower)
    {
        Color.RGBToHSV(colorH, out var h, out var s, out var v);
        return Color.HSVToRGB(h, s, v / sPower);
    }
}
