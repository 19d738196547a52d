using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The game's resources by path: "Prefabs/Player/Player" names assets/Prefabs/Player/Player.json.
/// The file's extension comes from the kind asked for (templates .json, materials .material.json, sprites .png,
/// sounds .wav, texts .txt, meshes .obj or built-in "Builtin/…" shapes). Loaded resources are cached.
/// </summary>
public static class Resources
{
    private static readonly ConcurrentDictionary<(Type, string), object> s_cache = new();
    private static readonly Dictionary<Type, ResourceKind> s_kinds = [];
    private static string? s_root;

    static Resources()
    {
        Register<GameObject>(".json", TemplateLoader.LoadTemplate);
        Register<TextAsset>(".txt", (path, file) => new TextAsset(path, File.ReadAllText(file)));
    }

    /// <summary>The folder that holds the resources. Defaults to the first "assets" folder with a ".assets-root" marker found
    /// beside the program or above it; the product's PREFIX_ASSETS variable overrides it.</summary>
    public static string Root
    {
        get => s_root ??= FindRoot();
        set { s_root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value)) + Path.DirectorySeparatorChar; s_cache.Clear(); }
    }

    /// <summary>Teaches the store a kind of resource: its file extension and how to read a file of it.</summary>
    public static void Register<T>(string extension, Func<string, string, T> load) where T : class =>
        s_kinds[typeof(T)] = new ResourceKind(extension, (p, f) => load(p, f));

    /// <summary>Registers a kind with a way to resolve paths that are not files (built-in meshes, say).</summary>
    public static void Register<T>(string extension, Func<string, string, T> load, Func<string, T?> builtin) where T : class =>
        s_kinds[typeof(T)] = new ResourceKind(extension, (p, f) => load(p, f), p => builtin(p));

    /// <summary>The resource of this kind at the path, or null when there is none. A file that exists but cannot be read throws.</summary>
    public static T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    public static object? Load(Type type, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var kind = KindOf(type);
        if (kind is null) return null;
        var key = (type, path);
        if (s_cache.TryGetValue(key, out var cached)) return cached;
        object? result = kind.Builtin?.Invoke(path);
        if (result is null)
        {
            var file = FileFor(path, kind.Extension);
            if (file is null) return null;
            result = kind.Load(path, file);
        }
        s_cache[key] = result;
        return result;
    }

    /// <summary>A folder searched before <see cref="Root"/> (tests put small fixture templates there); null for none.</summary>
    public static string? Overlay
    {
        get => s_overlay;
        set { s_overlay = value is null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(value)) + Path.DirectorySeparatorChar; s_cache.Clear(); }
    }

    private static string? s_overlay;

    /// <summary>The file behind a resource path, or null. Paths may not leave the resource folder.</summary>
    public static string? FileFor(string path, string extension)
    {
        if (path.Length == 0 || path.Contains("..") || Path.IsPathRooted(path) || path.Contains('\\')) return null;
        if (s_overlay is not null && FileUnder(s_overlay, path, extension) is { } over) return over;
        return FileUnder(Root, path, extension);
    }

    private static string? FileUnder(string root, string path, string extension)
    {
        var full = Path.GetFullPath(Path.Combine(root, path + extension));
        if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    private static ResourceKind? KindOf(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (s_kinds.TryGetValue(t, out var k)) return k;
        return null;
    }

    private static string FindRoot()
    {
        if (Product.Current.Variable("ASSETS") is { } env) return Path.GetFullPath(env) + Path.DirectorySeparatorChar;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, ".assets-root"))) return candidate + Path.DirectorySeparatorChar;
        }
        throw new DirectoryNotFoundException(
            $"the game's assets folder was not found beside or above {AppContext.BaseDirectory}; set {Product.Current.VariablePrefix}_ASSETS to its path");
    }

    private sealed record ResourceKind(string Extension, Func<string, string, object> Load, Func<string, object?>? Builtin = null);
}

/// <summary>A text file from the resources.</summary>
public sealed class TextAsset(string path, string text) : IAsset
{
    public string path { get; } = path;
    public string text { get; } = text;
}
