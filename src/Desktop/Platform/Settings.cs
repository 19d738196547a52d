using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Desktop.Platform;

/// <summary>
/// What the desktop remembers between launches: the window's place and size (as a window, not in full screen), whether
/// it was in full screen, and whether the sound was muted. Kept in settings.json in the data folder, written
/// atomically; a file that cannot be read is kept aside under a new name and the defaults are used.
/// </summary>
internal sealed record Settings(int? X, int? Y, int Width, int Height, bool FullScreen, bool Mute)
{
    public const string FileName = "settings.json";

    /// <summary>Smallest window side kept; the window cannot be made smaller anyway.</summary>
    public const int MinSide = 100;

    /// <summary>Largest window side kept; anything beyond is no real window.</summary>
    public const int MaxSide = 16384;

    public static Settings Defaults(int width, int height) => new(null, null, width, height, false, false);

    /// <summary>The window a first launch opens on a <paramref name="monitorWidth"/> × <paramref name="monitorHeight"/>
    /// monitor: 1280 × 720 on a landscape monitor, <paramref name="portraitWidth"/> × <paramref name="portraitHeight"/> on
    /// a portrait or square one, made smaller where it would cover more than 85 % of the monitor either way. A monitor
    /// that reports no size gets the portrait window.</summary>
    public static (int Width, int Height) FirstWindow(int monitorWidth, int monitorHeight, int portraitWidth, int portraitHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (portraitWidth, portraitHeight);
        var (w, h) = monitorWidth > monitorHeight ? (1280, 720) : (portraitWidth, portraitHeight);
        const float MostOfMonitor = 0.85f;
        float fit = Math.Min(1f, Math.Min(MostOfMonitor * monitorWidth / w, MostOfMonitor * monitorHeight / h));
        return (Math.Max(MinSide, (int)(w * fit)), Math.Max(MinSide, (int)(h * fit)));
    }

    /// <summary>The settings in <paramref name="path"/>; the defaults when there is none or it cannot be read (then it is kept aside and the log says so).</summary>
    public static Settings Load(string path, Settings defaults)
    {
        DataFiles.Disk.RemoveStaleTemporaryFiles(path);
        if (!File.Exists(path)) return defaults;
        try
        {
            return Parse(File.ReadAllText(path, Encoding.UTF8), defaults);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            try
            {
                var aside = GameData.Files.SetAside(path);
                Log.Error($"settings file {path} could not be read ({e.Message}); it was kept as {aside} and the default settings are used");
            }
            catch (Exception moving) when (moving is IOException or UnauthorizedAccessException)
            {
                Log.Error($"settings file {path} could not be read ({e.Message}) nor kept aside ({moving.Message}); the default settings are used");
            }
            return defaults;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings file {path} could not be read ({e.Message}); the default settings are used");
            return defaults;
        }
    }

    /// <summary>Settings from their JSON text; keys that are missing keep the defaults, keys of the wrong kind or out of range make the text unreadable.</summary>
    public static Settings Parse(string json, Settings defaults)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("the file is not a JSON object");
        var s = defaults;
        if (root["window"] is { } windowNode)
        {
            var window = windowNode as JsonObject ?? throw new InvalidDataException("\"window\" is not an object");
            int? Int(string key, int min, int max)
            {
                if (window[key] is not { } v) return null;
                int n = v.GetValue<int>();
                return n >= min && n <= max ? n : throw new InvalidDataException($"window {key} {n} is outside {min} to {max}");
            }
            var x = Int("x", -MaxSide, MaxSide);
            var y = Int("y", -MaxSide, MaxSide);
            s = s with
            {
                X = x ?? s.X,
                Y = y ?? s.Y,
                Width = Int("width", MinSide, MaxSide) ?? s.Width,
                Height = Int("height", MinSide, MaxSide) ?? s.Height,
            };
        }
        if (root["fullScreen"] is { } full) s = s with { FullScreen = full.GetValue<bool>() };
        if (root["mute"] is { } mute) s = s with { Mute = mute.GetValue<bool>() };
        return s;
    }

    public string ToJson()
    {
        var window = new JsonObject { ["width"] = Width, ["height"] = Height };
        if (X is { } x && Y is { } y)
        {
            window["x"] = x;
            window["y"] = y;
        }
        var root = new JsonObject { ["window"] = window, ["fullScreen"] = FullScreen, ["mute"] = Mute };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Writes the settings atomically; a failure is logged and play goes on (they are tried again at the next change).</summary>
    public bool Save(string path)
    {
        try
        {
            GameData.Files.WriteAtomically(path, Encoding.UTF8.GetBytes(ToJson()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings could not be saved to {path} ({e.Message})");
            return false;
        }
    }
}
