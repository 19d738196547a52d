namespace Engine.UI;

/// <summary>
/// The smallest line height of texts that must stay readable (<see cref="TextGraphic.keepLegible"/>, and the names that
/// stand in the world), in window pixels: <see cref="MinLinePixels"/> in a window whose shorter side is at least
/// <see cref="FullFloorShortSide"/> pixels, less in proportion in a smaller window, so that a small window keeps the
/// proportions its layout was made for.
/// </summary>
public static class LegibleText
{
    /// <summary>Smallest line height, in window pixels, in a window of full size.</summary>
    public const float MinLinePixels = 18f;

    /// <summary>Shorter side of a window, in pixels, from which the floor is <see cref="MinLinePixels"/>.</summary>
    public const float FullFloorShortSide = 720f;

    /// <summary>The smallest line height, in window pixels, in a window of this size.</summary>
    public static float FloorPixels(float windowWidth, float windowHeight) =>
        MinLinePixels * MathF.Min(1f, MathF.Min(windowWidth, windowHeight) / FullFloorShortSide);

    /// <summary>How much a text with lines of <paramref name="linePixels"/> window pixels is enlarged to reach the floor
    /// (1 for a text already as tall, or with no height).</summary>
    public static float Enlargement(float linePixels, float windowWidth, float windowHeight)
    {
        float floor = FloorPixels(windowWidth, windowHeight);
        return linePixels > 1e-3f && linePixels < floor ? floor / linePixels : 1f;
    }
}
