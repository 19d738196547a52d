using System.Buffers.Binary;

namespace Engine.Rendering;

/// <summary>
/// An image from the resources (a PNG file). Headless code only needs its path and pixel size;
/// the front-end loads the pixels into a texture when it first draws it.
/// </summary>
public sealed class Sprite : IAsset
{
    public Sprite(string path, string file, int width, int height)
    {
        this.path = path;
        this.file = file;
        this.width = width;
        this.height = height;
    }

    /// <summary>The resource path, e.g. "UI/coin".</summary>
    public string path { get; }

    /// <summary>The PNG file on disk.</summary>
    public string file { get; }

    public int width { get; }

    public int height { get; }

    public string name => System.IO.Path.GetFileName(path);

    /// <summary>Reads a PNG file's size from its header.</summary>
    public static Sprite FromPng(string path, string file)
    {
        Span<byte> header = stackalloc byte[24];
        using (var f = File.OpenRead(file))
        {
            if (f.Read(header) != 24) throw new InvalidDataException($"{file}: too short to be a PNG image");
        }
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature)) throw new InvalidDataException($"{file}: not a PNG image");
        int w = BinaryPrimitives.ReadInt32BigEndian(header[16..20]);
        int h = BinaryPrimitives.ReadInt32BigEndian(header[20..24]);
        return new Sprite(path, file, w, h);
    }

    public override string ToString() => $"Sprite '{path}' ({width}x{height})";
}
