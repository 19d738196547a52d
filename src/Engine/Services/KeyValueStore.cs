using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>What went wrong with the store's file, as a player is told once per kind.</summary>
public enum StoreFaultKind
{
    /// <summary>The file could not be understood; it was moved aside and the store started empty.</summary>
    SetAside,

    /// <summary>The file is there but could not be read; it is left alone and nothing is written over it.</summary>
    CannotRead,

    /// <summary>Changes could not be written; they are kept in memory and every later write tries again.</summary>
    CannotWrite,
}

/// <param name="File">The store's file.</param>
/// <param name="Reason">Short, fit to show: "permission denied", "the disk is full".</param>
/// <param name="SetAsidePath">Where an unreadable file went (<see cref="StoreFaultKind.SetAside"/> only).</param>
public sealed record StoreFault(StoreFaultKind Kind, string File, string Reason, string? SetAsidePath = null);

/// <summary>
/// The persistent store of integers and texts by key: one JSON file, { "ints": {…}, "strings": {…} }, other top-level
/// keys kept as they were. Every change is written at once and atomically (a temporary file, flushed, then renamed
/// over the old one), so a crash leaves the old or the new file, never a broken one; temporary files a killed process
/// left are removed when the store opens.
/// Nothing here throws on a file fault. A file that cannot be parsed is moved aside and the store starts empty; one
/// that cannot be read is left untouched and the store runs in memory; a write that fails keeps the values in memory
/// and the next write that succeeds saves them all. Each kind of fault is logged and listed in <see cref="Faults"/>
/// once, for the game to tell the player.
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    /// <summary>Top-level entries of the file other than "ints" and "strings", written back unchanged.</summary>
    private readonly List<(string Key, JsonElement Value)> _other = [];
    private readonly List<StoreFault> _faults = [];
    private readonly DataFiles _files;
    /// <summary>True when the file exists but could not be read: writing would replace progress that may still be there.</summary>
    private bool _keepOffFile;
    private bool _writeFailing;

    public KeyValueStore(string filePath, DataFiles? files = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _files = files ?? DataFiles.Disk;
        _files.RemoveStaleTemporaryFiles(FilePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved to, when that happened at load.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The faults met so far, the first of each kind, oldest first.</summary>
    public IReadOnlyList<StoreFault> Faults => _faults;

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

    // ---- Reading -------------------------------------------------------------------------------

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try
        {
            bytes = _files.ReadAll(FilePath);
        }
        catch (Exception e) when (DataFiles.IsFileFault(e))
        {
            _keepOffFile = true;
            Report(new StoreFault(StoreFaultKind.CannotRead, FilePath, DataFiles.Reason(e)),
                $"progress file {FilePath} could not be read ({e.Message}); it is left as it is and progress of this session is not saved");
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or ArgumentException or InvalidOperationException or FormatException)
        {
            _ints.Clear();
            _strings.Clear();
            _other.Clear();
            SetAside(e.Message);
        }
    }

    private void Parse(byte[] bytes)
    {
        var json = bytes.AsMemory();
        if (bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble)) json = json[Encoding.UTF8.Preamble.Length..];
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            if (!seen.Add(entry.Name)) throw new InvalidDataException($"the key \"{entry.Name}\" appears twice");
            switch (entry.Name)
            {
                case "ints":
                    foreach (var (key, value) in Entries(entry.Value, "ints"))
                        _ints[key] = value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n)
                            ? n
                            : throw new InvalidDataException($"integer '{key}' is {value.GetRawText()}, not a 32-bit integer");
                    break;
                case "strings":
                    foreach (var (key, value) in Entries(entry.Value, "strings"))
                        _strings[key] = value.ValueKind == JsonValueKind.String
                            ? value.GetString()!
                            : throw new InvalidDataException($"text '{key}' is {value.GetRawText()}, not a text");
                    break;
                default:
                    _other.Add((entry.Name, entry.Value.Clone()));
                    break;
            }
        }
    }

    private static IEnumerable<(string Key, JsonElement Value)> Entries(JsonElement section, string name)
    {
        if (section.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"\"{name}\" is not an object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in section.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw new InvalidDataException($"the key \"{p.Name}\" appears twice in \"{name}\"");
            yield return (p.Name, p.Value);
        }
    }

    private void SetAside(string problem)
    {
        string aside;
        try
        {
            aside = _files.SetAside(FilePath);
        }
        catch (Exception e) when (DataFiles.IsFileFault(e))
        {
            // It cannot even be moved: leave it where it is and write nothing over it.
            _keepOffFile = true;
            Report(new StoreFault(StoreFaultKind.CannotRead, FilePath, "the file is damaged"),
                $"progress file {FilePath} could not be read ({problem}) nor moved aside ({e.Message}); it is left as it is and progress of this session is not saved");
            return;
        }
        SetAsidePath = aside;
        Report(new StoreFault(StoreFaultKind.SetAside, FilePath, "the file is damaged", aside),
            $"progress file {FilePath} could not be read ({problem}); it was kept as {aside} and progress starts fresh");
    }

    // ---- Writing -------------------------------------------------------------------------------

    private void Save()
    {
        if (_keepOffFile) return;
        try
        {
            var folder = Path.GetDirectoryName(FilePath)!;
            _files.CreateFolder(folder);
            if (Directory.Exists(FilePath)) throw new IOException($"{FilePath} is a folder");
            if ((_files.WriteRefusal(FilePath) ?? _files.WriteRefusal(folder)) is { } refusal) throw new UnauthorizedAccessException(refusal);
            _files.WriteAtomically(FilePath, Serialize());
            if (_writeFailing) Log.Info($"progress saved to {FilePath} again");
            _writeFailing = false;
        }
        catch (Exception e) when (DataFiles.IsFileFault(e))
        {
            if (!_writeFailing)
                Log.Error($"progress could not be saved to {FilePath} ({e.Message}); it is kept in memory and saved with the next change that can be written");
            _writeFailing = true;
            var reason = e switch
            {
                UnauthorizedAccessException u when u.Message.StartsWith("the ", StringComparison.Ordinal) => u.Message,
                IOException when Directory.Exists(FilePath) => "a folder is in the way",
                _ => DataFiles.Reason(e),
            };
            Report(new StoreFault(StoreFaultKind.CannotWrite, FilePath, reason), null);
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var kv in _ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var kv in _strings.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            foreach (var (key, value) in _other)
            {
                w.WritePropertyName(key);
                value.WriteTo(w);
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Report(StoreFault fault, string? logMessage)
    {
        if (logMessage is not null) Log.Error(logMessage);
        if (_faults.Exists(f => f.Kind == fault.Kind)) return;
        _faults.Add(fault);
    }
}
