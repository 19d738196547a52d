namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's log: standard error and, once <see cref="OpenFile"/> was called, a file beside the progress store.
/// Tests can listen to it with <see cref="Capture"/>.
/// </summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static StreamWriter? s_file;
    private static readonly List<Action<LogLevel, string>> s_listeners = [];

    /// <summary>Whether messages also go to standard error.</summary>
    public static bool EchoToStandardError { get; set; } = true;

    public static string? FilePath { get; private set; }

    public static void OpenFile(string path)
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public static void CloseFile()
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
            FilePath = null;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An exception that ended a callback, with its stack.</summary>
    public static void Exception(Exception e, string where) => Write(LogLevel.Error, $"exception in {where}: {e}");

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] listeners;
        lock (s_lock)
        {
            var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level.ToString().ToUpperInvariant()} {message}";
            if (EchoToStandardError) Console.Error.WriteLine(line);
            s_file?.WriteLine(line);
            listeners = s_listeners.ToArray();
        }
        foreach (var l in listeners) l(level, message);
    }

    /// <summary>Collects every message written until the returned handle is disposed.</summary>
    public static LogCapture Capture() => new();

    public sealed class LogCapture : IDisposable
    {
        private readonly List<(LogLevel Level, string Message)> _entries = [];
        private readonly Action<LogLevel, string> _listener;

        internal LogCapture()
        {
            _listener = (l, m) => { lock (_entries) _entries.Add((l, m)); };
            lock (s_lock) s_listeners.Add(_listener);
        }

        public IReadOnlyList<(LogLevel Level, string Message)> Entries
        {
            get { lock (_entries) return _entries.ToArray(); }
        }

        public IEnumerable<string> Messages => Entries.Select(e => e.Message);

        public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

        public void Dispose()
        {
            lock (s_lock) s_listeners.Remove(_listener);
        }
    }
}
