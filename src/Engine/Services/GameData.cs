namespace Engine;

/// <summary>
/// Where the program keeps its files: $XDG_DATA_HOME/NAME (else ~/.local/share/NAME) on Linux, the platform's
/// application-data folder elsewhere, NAME being the product's folder name. The product's PREFIX_DATA_DIR variable
/// overrides it; tests set <see cref="Folder"/>. Holds the progress store (progress.json), the log (game.log) and the
/// analytics events (analytics.jsonl).
/// </summary>
public static class GameData
{
    private static string? s_folder;
    private static KeyValueStore? s_store;

    public static string Folder
    {
        get => s_folder ??= DefaultFolder();
        set
        {
            s_folder = Path.GetFullPath(value);
            s_store = null;
        }
    }

    public static string StorePath => Path.Combine(Folder, "progress.json");

    public static string LogPath => Path.Combine(Folder, "game.log");

    public static string AnalyticsPath => Path.Combine(Folder, "analytics.jsonl");

    /// <summary>The file operations of the store, the log and analytics (tests substitute failing ones).</summary>
    public static DataFiles Files { get; set; } = DataFiles.Disk;

    /// <summary>The process-wide progress store, opened on first use.</summary>
    public static KeyValueStore Store => s_store ??= new KeyValueStore(StorePath, Files);

    /// <summary>Forgets the open store so the next use reads the file again (a simulated restart in tests).</summary>
    public static void CloseStore() => s_store = null;

    public static string DefaultFolder()
    {
        var product = Product.Current;
        if (product.Variable("DATA_DIR") is { } env) return Path.GetFullPath(env);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, product.FolderName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), product.FolderName);
    }
}
