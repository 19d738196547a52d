using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The persistent store of integers and texts by key: one JSON file. Every change is written at once and atomically
/// (a temporary file, flushed, then renamed over the old one), so a crash leaves the old or the new file, never a broken one.
/// A file that cannot be read is moved aside under a new name, reported in the log, and the store starts empty.
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    public KeyValueStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved to, when that happened at load.</summary>
    public string? SetAsidePath { get; private set; }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        _ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _ints.Remove(key);
        _strings[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _strings.Clear();
        Save();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(FilePath, Encoding.UTF8)) as JsonObject
                       ?? throw new InvalidDataException("the file is not a JSON object");
            var ints = new Dictionary<string, int>();
            var strings = new Dictionary<string, string>();
            if (node["ints"] is JsonObject io)
                foreach (var kv in io) ints[kv.Key] = kv.Value?.GetValue<int>() ?? throw new InvalidDataException($"integer '{kv.Key}' is null");
            else if (node["ints"] is not null) throw new InvalidDataException("\"ints\" is not an object");
            if (node["strings"] is JsonObject so)
                foreach (var kv in so) strings[kv.Key] = kv.Value?.GetValue<string>() ?? throw new InvalidDataException($"text '{kv.Key}' is null");
            else if (node["strings"] is not null) throw new InvalidDataException("\"strings\" is not an object");
            foreach (var kv in ints) _ints[kv.Key] = kv.Value;
            foreach (var kv in strings) _strings[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            var aside = AtomicFile.SetAside(FilePath);
            SetAsidePath = aside;
            Log.Error($"progress file {FilePath} could not be read ({e.Message}); it was kept as {aside} and progress starts fresh");
        }
    }

    private void Save()
    {
        var root = new JsonObject
        {
            ["ints"] = new JsonObject(_ints.OrderBy(k => k.Key, StringComparer.Ordinal).Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))),
            ["strings"] = new JsonObject(_strings.OrderBy(k => k.Key, StringComparer.Ordinal).Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))),
        };
        AtomicFile.Write(FilePath, Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
    }
}
