/*
 * Tests the image tool at three levels: the CRC and PNG encoder, the signed distance shapes, and
 * the finished sprites in the catalogue. The PNG test is a round trip: it builds pixels, encodes
 * them, and reads the file back with the small decoder at the end, which asserts on the file
 * structure as it goes. That decoder borrows Crc32 and the Paeth predictor from the tool, so the
 * CRC test against known values is what anchors its checksum checks. The catalogue test renders
 * the sprites themselves and looks only at size and alpha.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Art;

namespace Tools.Tests;

public class ArtTests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("IEND", 0xAE426082u)]
    public void Crc32_KnownInputs_MatchReferenceValues(string text, uint expected) =>
        Assert.Equal(expected, Crc32.Compute(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void Png_Encode_DecodesBackToTheSamePixels()
    {
        // Odd size, gradients, hard edges and noise, so that every row filter gets picked somewhere.
        const int w = 37, h = 23;
        var rgba = new byte[w * h * 4];
        uint noise = 12345;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The multiplication overflows uint and wraps, which a pseudo-random generator of
                // this kind relies on; the fixed seed makes a failure repeatable.
                noise = noise * 1103515245 + 12345;
                int i = (y * w + x) * 4;
                rgba[i] = (byte)(x * 7);
                rgba[i + 1] = (byte)(y * 11);
                // Gives a checkerboard of 5 by 3 pixel cells that jumps between 0 and 255, for
                // example 0 at (4, 0) and 255 at (5, 0).
                rgba[i + 2] = (byte)((x / 5 + y / 3) % 2 * 255);
                // Rows 0 to 11 are opaque; rows 12 to 22 take alpha from the top byte of the
                // noise, whose bits vary better than the low ones.
                rgba[i + 3] = y > h / 2 ? (byte)(noise >> 24) : (byte)255;
            }

        var (width, height, decoded) = PngReader.Decode(Png.Encode(w, h, rgba));

        Assert.Equal((w, h), (width, height));
        Assert.Equal(rgba, decoded);
    }

    [Theory]
    [InlineData("circle", 50, 50, -20)]
    [InlineData("circle", 80, 50, 10)]
    [InlineData("box", 50, 50, -10)]
    [InlineData("box", 75, 50, 5)]
    [InlineData("box", 50 + 20 + 3, 50 + 10 + 4, 5)] // beyond a sharp corner: distance to the corner point
    [InlineData("triangle", 50, 40, -10)]
    [InlineData("triangle", 50, 90, 40)]
    [InlineData("capsule", 50, 50, -5)]
    [InlineData("capsule", 50, 60, 5)]
    [InlineData("capsule", 85, 50, 10)]
    public void Sdf_Primitives_GiveSignedPixelDistance(string shape, float x, float y, float expected)
    {
        // Coordinates are pixels with y growing downwards, and distances are negative inside. For
        // the triangle, (50, 40) lies 10 above the base at y = 50, nearer than the slanted sides,
        // hence -10.
        Sdf sdf = shape switch
        {
            "circle" => Shape.Circle(new(50, 50), 20),
            "box" => Shape.RoundBox(new(50, 50), new(20, 10), 0),
            "triangle" => Shape.Polygon(new(20, 50), new(80, 50), new(50, 10)),
            _ => Shape.Capsule(new(20, 50), new(70, 50), 5),
        };
        Assert.Equal(expected, sdf(new Vector2(x, y)), 3);
    }

    /// <summary>Sprites meant to be stretched edge to edge; every other sprite must fade out before its border.</summary>
    private static readonly HashSet<string> FullBleed = ["UI/dimBg", "UI/vignette", "UI/square", "UI/circle", "UI/progressFill"];

    [Fact]
    public void Catalog_EverySprite_HasAUniqueNameItsSizeAndAnUnclippedBorder()
    {
        Assert.Equal(Catalog.All.Count, Catalog.All.Select(s => s.Name).Distinct().Count());
        foreach (var sprite in Catalog.All)
        {
            var rgba = sprite.Render().ToRgba8();
            Assert.Equal(sprite.Width * sprite.Height * 4, rgba.Length);
            // Every fourth byte, starting at index 3, is an alpha value.
            Assert.True(rgba.Where((_, i) => i % 4 == 3).Any(a => a > 0), $"{sprite.Name} is fully transparent.");
            if (FullBleed.Contains(sprite.Name) || Skins.IsTexture(sprite.Name)) continue;

            // Tracks the highest alpha on the outermost pixel ring. Up to 3 of 255 is tolerated,
            // so the faint tail of a blurred shadow may reach the border.
            int worst = 0;
            for (int y = 0; y < sprite.Height; y++)
                for (int x = 0; x < sprite.Width; x++)
                    if (x == 0 || y == 0 || x == sprite.Width - 1 || y == sprite.Height - 1)
                        worst = Math.Max(worst, rgba[(y * sprite.Width + x) * 4 + 3]);
            Assert.True(worst <= 3, $"{sprite.Name} is cut off at its border (alpha {worst} on the edge).");
        }
    }
}

/// <summary>Minimal PNG reader for 8-bit RGBA files, checking every chunk's CRC.</summary>
internal static class PngReader
{
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] file)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, file[..8]);
        int width = 0, height = 0, at = 8;
        using var idat = new MemoryStream();
        while (at < file.Length)
        {
            // The length counts the data alone. A chunk also has 4 bytes each for length, type and
            // CRC, hence the step of 12 + length.
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var typeAndData = file.AsSpan(at + 4, 4 + length);
            string type = Encoding.ASCII.GetString(typeAndData[..4]);
            // The CRC covers type and data but not the length field.
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 8 + length)), Crc32.Compute(typeAndData));
            var data = typeAndData[4..];
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Bit depth 8, colour type 6 (RGBA), standard compression and filtering, no
                // interlacing: the only layout the loop below can read.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..13].ToArray());
            }
            else if (type == "IDAT") idat.Write(data);
            at += 12 + length;
        }

        // Image data may be split over several IDAT chunks that form one zlib stream, so it is
        // inflated only after joining them and rewinding.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
        var raw = inflated.ToArray();

        int stride = width * 4;
        var rgba = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // A filter byte precedes the pixels of each row, so rows lie stride + 1 bytes apart in
            // the raw data.
            byte filter = raw[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                // Left, upper and upper-left neighbours come from pixels already decoded, so the
                // order must stay top to bottom, left to right. Neighbours outside the image count
                // as 0.
                int a = i >= 4 ? rgba[y * stride + i - 4] : 0;
                int b = y > 0 ? rgba[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? rgba[(y - 1) * stride + i - 4] : 0;
                int predicted = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => Png.Paeth(a, b, c), _ => throw new InvalidDataException($"filter {filter}") };
                // The sum wraps modulo 256, as the PNG filters require: 10 + 250 gives 4.
                rgba[y * stride + i] = (byte)(raw[y * (stride + 1) + 1 + i] + predicted);
            }
        }
        return (width, height, rgba);
    }
}
