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
    private static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128, 192];

    private readonly Dictionary<(string File, int Size), Font> _loaded = [];
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private static readonly int[] Codepoints = BuildCodepoints();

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
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* codepoints = Codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, codepoints, Codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, size, GlyphPadding, 0);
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
