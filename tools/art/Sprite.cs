namespace Art;

/// <summary>One shipped sprite: its resource name (path under assets/ without extension), size and painter.</summary>
internal sealed record Sprite(string Name, int Width, int Height, string Use, string Notes, Action<Canvas> Paint)
{
    public Canvas Render()
    {
        var canvas = new Canvas(Width, Height);
        Paint(canvas);
        return canvas;
    }
}

internal static class Catalog
{
    /// <summary>Every sprite, in the order of the sprite table.</summary>
    public static IReadOnlyList<Sprite> All { get; } =
    [
        .. LevelBoxes.Sprites,
        .. Icons.Sprites,
        .. ControlHint.Sprites,
        .. Panels.Sprites,
        .. AppIcon.Sprites,
        .. Skins.Sprites,
    ];
}
