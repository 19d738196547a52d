using Engine.Rendering;
using Raylib_cs;

namespace Desktop.Graphics;

/// <summary>Sprites' pixels on the graphics card, loaded on first use and kept for the program's life.</summary>
internal sealed class Textures : IDisposable
{
    private readonly Dictionary<string, Texture2D> _byFile = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);

    /// <summary>raylib's 1 × 1 white texture: what untextured draws sample.</summary>
    public static uint WhiteId => Rlgl.GetTextureIdDefault();

    /// <summary>The sprite's texture, or null when its file cannot be read (said once in the log).</summary>
    public Texture2D? Get(Sprite sprite)
    {
        if (_byFile.TryGetValue(sprite.file, out var t)) return t;
        if (_failed.Contains(sprite.file)) return null;
        var image = Raylib.LoadImage(sprite.file);
        Texture2D tex = default;
        if (image.Width > 0 && image.Height > 0)
        {
            // Mipmaps keep sprites smooth when drawn much smaller than their pixels. They are made here rather than by
            // the graphics driver: a software one compiles a program for each pixel format it shrinks, which costs more
            // than the shrinking. raylib's bilinear filter then reads the nearest level only.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageMipmaps(ref image);
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.UnloadImage(image);
        if (tex.Id == 0)
        {
            _failed.Add(sprite.file);
            Engine.Log.Warning($"sprite '{sprite.path}' ({sprite.file}) could not be loaded; it is not drawn");
            return null;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _byFile[sprite.file] = tex;
        return tex;
    }

    public uint IdOf(Sprite? sprite) => sprite is not null && Get(sprite) is { } t ? t.Id : WhiteId;

    public void Dispose()
    {
        foreach (var t in _byFile.Values) Raylib.UnloadTexture(t);
        _byFile.Clear();
    }
}
