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

    /// <summary>Reads a PNG file's size, refusing a damaged file before the front-end's decoder meets it (see <see cref="AssetChecks.Png"/>).</summary>
    public static Sprite FromPng(string path, string file)
    {
        var (w, h) = AssetChecks.Png(file, File.ReadAllBytes(file));
        return new Sprite(path, file, w, h);
    }

    public override string ToString() => $"Sprite '{path}' ({width}x{height})";
}
