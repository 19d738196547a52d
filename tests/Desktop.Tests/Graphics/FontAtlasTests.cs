/*
 * Rasterises the game's font at each size in Fonts.Sizes and compares the result with glyphs that
 * raylib loads by itself from the same file. The glyphs must fit the row height that comes back
 * with them, while a few letters keep raylib's own placement. Both glyph arrays are native memory,
 * reached by pointer and released by the test.
 */
using Desktop.Graphics;
using Raylib_cs;

namespace Desktop.Tests.Graphics;

/// <summary>The game's font rasterised for the atlas: every glyph inside its row, text laid out as on the true line.</summary>
public sealed unsafe class FontAtlasTests
{
    private static byte[] GameFont()
    {
        // Climbs from the test's output folder, so the first parent holding the assets wins,
        // wherever the build put the test.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "assets", "Fonts", "Comfortaa-Bold.ttf");
            if (File.Exists(file)) return File.ReadAllBytes(file);
        }
        throw new FileNotFoundException("assets/Fonts/Comfortaa-Bold.ttf not found above the test");
    }

    public static TheoryData<int> AllSizes() => [.. Fonts.Sizes];

    [Theory]
    [MemberData(nameof(AllSizes))]
    public void Rasterise_EveryGlyphFitsItsAtlasRow_AndLettersKeepTheTrueLinesPlaces(int size)
    {
        var data = GameFont();
        var glyphs = Fonts.RasteriseGlyphs(data, size, out int row);
        Assert.True(glyphs != null);
        // The glyphs that the true line holds, rasterised the plain way, for comparison.
        int[] letters = ['A', 'g', 'x', '1'];
        // Declared outside the fixed block because the glyphs outlive the pins, which hold the
        // arrays still only during the native call.
        GlyphInfo* plain;
        fixed (byte* d = data)
        fixed (int* cps = letters)
            plain = Raylib.LoadFontData(d, data.Length, size, cps, letters.Length, FontType.Default);
        try
        {
            Assert.True(row >= size, $"row {row} is shorter than the line {size}");
            var tall = new List<string>();
            for (int i = 0; i < Fonts.Codepoints.Length; i++)
                if (glyphs[i].Image.Height > row) tall.Add($"U+{glyphs[i].Value:X4} ({glyphs[i].Image.Height} px)");
            Assert.True(tall.Count == 0, $"taller than the {row}-pixel row: {string.Join(", ", tall)}");
            // The broken bar reaches beyond the line: the case that used to be cut.
            int bar = Array.IndexOf(Fonts.Codepoints, 0xA6);
            // Guards against passing the row check with a cut glyph: at size 40 the bar must be
            // over 38 pixels high. The code point must stay in Fonts.Codepoints, since IndexOf
            // gives -1 for a missing one and pointers have no bounds check.
            Assert.True(glyphs[bar].Image.Height > size * 0.95f, $"the broken bar is {glyphs[bar].Image.Height} px at {size}");
            for (int k = 0; k < letters.Length; k++)
            {
                // The arrays are ordered differently: glyphs follows Fonts.Codepoints, plain
                // follows letters.
                int i = Array.IndexOf(Fonts.Codepoints, letters[k]);
                var (got, want) = (glyphs[i], plain[k]);
                Assert.InRange(got.OffsetY, want.OffsetY - 1, want.OffsetY + 1);
                Assert.InRange(got.OffsetX, want.OffsetX - 1, want.OffsetX + 1);
                Assert.InRange(got.AdvanceX, want.AdvanceX - 1, want.AdvanceX + 1);
                Assert.InRange(got.Image.Height, want.Image.Height - 1, want.Image.Height + 1);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, Fonts.Codepoints.Length);
            Raylib.UnloadFontData(plain, letters.Length);
        }
    }

    [Fact]
    public void FontLine_NotAFont_IsNull() => Assert.Null(FontLine.Read([0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 1, 2, 3]));
}
