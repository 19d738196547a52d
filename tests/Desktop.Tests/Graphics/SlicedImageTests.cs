using System.Numerics;
using Desktop.Graphics;
using Raylib_cs;

namespace Desktop.Tests.Graphics;

/// <summary>Nine-slice sprites drawn small, as the menu's buttons are in a 1280 x 720 window (0.375 window pixels a
/// canvas unit): the middle is read at the borders' density, so no coarse mipmap level smears the outline.</summary>
public sealed class SlicedImageTests
{
    // The skins button: a 600 x 180 sprite with borders 64, 64, 60, 72 over 270 x 140 canvas units.
    private static readonly Vector4 ButtonBorder = new(64, 64, 60, 72);

    private static List<(Rectangle Src, Rectangle Dst)> Slices(int w, int h, Vector4 border, Vector2 size, float scale)
    {
        var into = new (Rectangle, Rectangle)[9];
        int n = UiOverlay.Slices(w, h, border, size, scale, into);
        return into[..n].ToList();
    }

    [Fact]
    public void SmallButton_SqueezedMiddle_IsReadFromTheMiddleOfItsSliceAtTheBordersDensity()
    {
        const float scale = 0.375f;
        var size = new Vector2(270, 140) * scale;
        var slices = Slices(600, 180, ButtonBorder, size, scale);
        Assert.Equal(9, slices.Count);
        foreach (var (src, dst) in slices)
        {
            // Every slice keeps the borders' sprite pixels per window pixel, or is stretched, never squeezed more.
            Assert.True(dst.Width >= src.Width * scale - 1e-3f, $"slice {src} squeezed to {dst.Width} px wide");
            Assert.True(dst.Height >= src.Height * scale - 1e-3f, $"slice {src} squeezed to {dst.Height} px high");
        }
        // The middle row: 8 canvas units high (3 window pixels), read from 8 sprite rows in the middle of rows 60 to 108.
        var middle = slices[4].Src;
        Assert.Equal(8, middle.Height, 3);
        Assert.Equal(84 - 4, middle.Y, 3);
        // Corners as they were.
        Assert.Equal((0f, 0f, 64f, 60f), (slices[0].Src.X, slices[0].Src.Y, slices[0].Src.Width, slices[0].Src.Height));
        Assert.Equal(64 * scale, slices[0].Dst.Width, 3);
        // The slices tile the rectangle.
        Assert.Equal(size.X, slices[2].Dst.X + slices[2].Dst.Width, 3);
        Assert.Equal(size.Y, slices[8].Dst.Y + slices[8].Dst.Height, 3);
    }

    [Fact]
    public void BarWithoutTopAndBottomBorders_IsScaledWholeAcross()
    {
        // A progress bar: ends of 40, nothing above or below; drawn far smaller than the sprite.
        var slices = Slices(256, 64, new Vector4(40, 40, 0, 0), new Vector2(400, 20), 0.375f);
        Assert.Equal(3, slices.Count);
        Assert.All(slices, s => Assert.Equal((0f, 64f), (s.Src.Y, s.Src.Height)));
    }

    [Fact]
    public void StretchedPanel_UsesItsWholeMiddle()
    {
        var slices = Slices(256, 256, new Vector4(60, 60, 60, 60), new Vector2(760, 520), 1f);
        Assert.Equal((60f, 60f, 136f, 136f), (slices[4].Src.X, slices[4].Src.Y, slices[4].Src.Width, slices[4].Src.Height));
    }
}
