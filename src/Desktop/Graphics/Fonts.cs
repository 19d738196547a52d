using System.Numerics;
using Raylib_cs;

namespace Desktop.Graphics;

/// <summary>
/// TrueType fonts rasterised by raylib at a few pixel sizes, chosen per draw so that text is always drawn from glyphs at
/// least as large as it appears (scaled down a little, never up): crisp at any window size.
/// </summary>
internal sealed class Fonts : IDisposable
{
    // Rasterised sizes in pixels; a draw uses the smallest one at least its size.
    internal static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128, 192];

    private readonly Dictionary<(string File, int Size), Font> _loaded = [];
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    internal static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>Letters drawn: printable ASCII, Latin-1 and a few typographic marks.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2013, 0x2014, 0x20AC, 0x2022]);
        return [.. list];
    }

    /// <summary>The font resource's file (or raylib's built-in font when it cannot be read) rasterised for drawing at <paramref name="pixelSize"/>.</summary>
    public Font Get(string resourcePath, float pixelSize)
    {
        var file = Engine.Resources.FileFor(resourcePath, ".ttf") ?? Engine.Resources.FileFor(resourcePath, ".otf");
        if (file is null || _failed.Contains(file))
        {
            if (file is null && _failed.Add(resourcePath)) Engine.Log.Warning($"font '{resourcePath}' not found; texts use the built-in font");
            return Raylib.GetFontDefault();
        }
        int size = Sizes[^1];
        foreach (var s in Sizes)
            if (s >= pixelSize) { size = s; break; }
        if (_loaded.TryGetValue((file, size), out var font)) return font;
        if (FileData(file) is not { } data || Rasterise(data, size) is not { } loaded)
        {
            _failed.Add(file);
            Engine.Log.Warning($"font '{resourcePath}' ({file}) could not be loaded; texts use the built-in font");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        _loaded[(file, size)] = loaded;
        return loaded;
    }

    /// <summary>Space around each glyph in the atlas, as raylib leaves it, so that filtering does not bleed.</summary>
    private const int GlyphPadding = 4;

    /// <summary>
    /// The font file's bytes, read once for all its sizes; null when it cannot be read. A file that is there but damaged
    /// throws <see cref="Engine.AssetException"/> before raylib's rasteriser, which trusts the file's tables, reads it.
    /// </summary>
    private byte[]? FileData(string file)
    {
        if (_files.TryGetValue(file, out var data)) return data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        Engine.AssetChecks.Font(file, data);
        _files[file] = data;
        return data;
    }

    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    /// <summary>
    /// A font file's glyphs at <paramref name="size"/> pixels in an atlas texture with mipmaps, as raylib's font
    /// loading makes it, but with the mipmaps made here: a software graphics driver compiles a program for each pixel
    /// format it shrinks, which costs a fifth of a second the first time. Null when the data is not a font.
    /// </summary>
    private static unsafe Font? Rasterise(byte[] data, int size)
    {
        var glyphs = RasteriseGlyphs(data, size, out int rowHeight);
        if (glyphs == null) return null;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, rowHeight, GlyphPadding, 0);
        Raylib.ImageMipmaps(ref atlas);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        var font = new Font
        {
            BaseSize = size, GlyphCount = Codepoints.Length, GlyphPadding = GlyphPadding,
            Texture = texture, Recs = recs, Glyphs = glyphs,
        };
        if (texture.Id != 0) return font;
        Raylib.UnloadFont(font);
        return null;
    }

    /// <summary>
    /// The glyphs of <see cref="Codepoints"/> at <paramref name="size"/> pixels (the font's line, ascender to descender,
    /// that many pixels high), with <paramref name="rowHeight"/> the pixels of an atlas row that holds the tallest.
    /// raylib rasterises a line of exactly the size asked for, but some glyphs (the broken bar, accented capitals) reach
    /// beyond the line: it warns for each and its atlas rows, one line high, would cut them. So the font is read with
    /// its line widened to its tallest glyph, at the scale of the true line; the rows are that wide line high, and the
    /// glyphs' offsets are set back to the true line's baseline. Null when the data is not a font.
    /// </summary>
    internal static unsafe GlyphInfo* RasteriseGlyphs(byte[] data, int size, out int rowHeight)
    {
        rowHeight = size;
        byte[] source = data;
        int shift = 0;
        if (FontLine.Read(data) is { } line && line.Widened(size) is { } wide)
        {
            source = line.WithLine(data, wide.Ascender, wide.Descender);
            rowHeight = wide.Pixels;
            // Baseline from the row's top: raylib puts it at the ascender (whole pixels, rounded down).
            shift = (int)(wide.Ascender * wide.Scale) - (int)(line.Ascender * line.ScaleFor(size));
        }
        GlyphInfo* glyphs;
        fixed (byte* d = source)
        fixed (int* codepoints = Codepoints)
            glyphs = Raylib.LoadFontData(d, source.Length, rowHeight, codepoints, Codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        for (int i = 0; i < Codepoints.Length; i++)
            if (glyphs[i].Value != ' ') glyphs[i].OffsetY -= shift;
        return glyphs;
    }

    /// <summary>Width and height in pixels of a text drawn at <paramref name="pixelSize"/>.</summary>
    public static Vector2 Measure(Font font, string text, float pixelSize) => Raylib.MeasureTextEx(font, text, pixelSize, Spacing(pixelSize));

    /// <summary>Extra pixels between letters at a size.</summary>
    public static float Spacing(float pixelSize) => pixelSize * 0.02f;

    public void Dispose()
    {
        foreach (var f in _loaded.Values) Raylib.UnloadFont(f);
        _loaded.Clear();
        _files.Clear();
    }
}

/// <summary>
/// The vertical metrics of a TrueType font that decide its rasterised size (the horizontal header's ascender and
/// descender, in font units, whose distance is the pixel size asked for) and the extent of its tallest glyph (the font
/// header's bounding box).
/// </summary>
internal readonly record struct FontLine(int Ascender, int Descender, int Top, int Bottom, int HheaOffset)
{
    /// <summary>Pixels of slack for the rasteriser rounding a glyph's box outwards at both ends.</summary>
    private const int RoundingPixels = 2;

    /// <summary>Font units per pixel of size: the scale of a line <paramref name="size"/> pixels high.</summary>
    public float ScaleFor(int size) => (float)size / (Ascender - Descender);

    /// <summary>The metrics from the font's tables; null when they cannot be found.</summary>
    public static FontLine? Read(byte[] font)
    {
        if (font.Length < 12) return null;
        int tables = U16(font, 4);
        int head = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            if (record + 16 > font.Length) return null;
            var tag = System.Text.Encoding.ASCII.GetString(font, record, 4);
            int offset = (int)((uint)U16(font, record + 8) << 16 | (uint)U16(font, record + 10));
            if (tag == "head") head = offset;
            else if (tag == "hhea") hhea = offset;
        }
        if (head < 0 || hhea < 0 || head + 44 > font.Length || hhea + 8 > font.Length) return null;
        var line = new FontLine(I16(font, hhea + 4), I16(font, hhea + 6), I16(font, head + 42), I16(font, head + 38), hhea);
        return line.Ascender > line.Descender ? line : null;
    }

    /// <summary>
    /// The line to rasterise with for a true line of <paramref name="size"/> pixels: wide enough for the tallest glyph
    /// with rounding to spare, and of a whole number of pixels at the true line's scale; null when the true line
    /// already holds every glyph.
    /// </summary>
    public (int Ascender, int Descender, int Pixels, float Scale)? Widened(int size)
    {
        float scale = ScaleFor(size);
        int slack = (int)MathF.Ceiling(RoundingPixels / scale);
        int ascender = Math.Max(Ascender, Top + slack), descender = Math.Min(Descender, Bottom - slack);
        if (ascender == Ascender && descender == Descender) return null;
        int pixels = (int)MathF.Ceiling((ascender - descender) * scale);
        // The widened line's units for those pixels at the true scale; the extra goes below the descender.
        descender = ascender - (int)MathF.Round(pixels / scale);
        return (ascender, descender, pixels, (float)pixels / (ascender - descender));
    }

    /// <summary>A copy of the font whose horizontal header has the given ascender and descender.</summary>
    public byte[] WithLine(byte[] font, int ascender, int descender)
    {
        var copy = (byte[])font.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt16BigEndian(copy.AsSpan(HheaOffset + 4), checked((short)ascender));
        System.Buffers.Binary.BinaryPrimitives.WriteInt16BigEndian(copy.AsSpan(HheaOffset + 6), checked((short)descender));
        return copy;
    }

    private static int U16(byte[] b, int at) => b[at] << 8 | b[at + 1];

    private static int I16(byte[] b, int at) => (short)U16(b, at);
}
