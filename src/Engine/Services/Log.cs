using System.Text;

namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's log: standard error and, once <see cref="OpenFile"/> was called, a file beside the progress store.
/// Writing to it never throws: a file that cannot be opened or written is dropped and standard error carries on alone.
/// The file stays small: a message repeated at once is written once and then counted, and a file past
/// <see cref="MaxFileBytes"/> is moved to NAME.1 (replacing the one before) and started again.
/// Tests can listen to it with <see cref="Capture"/>; each listener hears the messages written on its own thread, repeats included.
/// </summary>
public static class Log
{
    /// <summary>Size in bytes at which the file is rotated; the log then holds at most about twice this on disk.</summary>
    public const long MaxFileBytes = 1 << 20;

    private static readonly object s_lock = new();
    private static Stream? s_file;
    private static long s_fileBytes;
    private static DataFiles s_files = DataFiles.Disk;
    private static readonly List<Action<LogLevel, string>> s_listeners = [];
    private static (LogLevel Level, string Message)? s_last;
    private static int s_repeats;

    /// <summary>Whether messages also go to standard error.</summary>
    public static bool EchoToStandardError { get; set; } = true;

    /// <summary>The file written to, or null when there is none (not opened, or it could not be written).</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Appends to the file at <paramref name="path"/> from now on. When it cannot be opened, says so on standard error and carries on without it.</summary>
    public static void OpenFile(string path, DataFiles? files = null)
    {
        lock (s_lock)
        {
            // A count of repeats belongs with the message before it, not at the top of the new file.
            FlushRepeatsLocked();
            CloseFileLocked();
            s_files = files ?? DataFiles.Disk;
            var full = Path.GetFullPath(path);
            try
            {
                s_files.CreateFolder(Path.GetDirectoryName(full)!);
                s_file = s_files.Append(full);
                s_fileBytes = s_file.CanSeek ? s_file.Length : 0;
                FilePath = full;
            }
            catch (Exception e) when (DataFiles.IsFileFault(e))
            {
                s_file = null;
                FilePath = null;
                StandardError($"the log file {full} cannot be written ({e.Message}); the log goes to standard error only");
            }
        }
    }

    public static void CloseFile()
    {
        lock (s_lock)
        {
            FlushRepeatsLocked();
            CloseFileLocked();
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An exception that ended a callback, with its stack.</summary>
    public static void Exception(Exception e, string where)
    {
        Write(LogLevel.Error, $"exception in {where}: {e}");
        CallbackFailed?.Invoke(e, where);
    }

    /// <summary>Heard after an exception that ended a callback was logged: the front-end shows the reason of a fault at start-up.</summary>
    public static event Action<Exception, string>? CallbackFailed;

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] listeners;
        lock (s_lock)
        {
            if (s_last == (level, message))
            {
                // Written once; the count follows with the next different message (or when the log closes).
                s_repeats++;
            }
            else
            {
                FlushRepeatsLocked();
                s_last = (level, message);
                Emit(Line(level, message));
            }
            listeners = s_listeners.ToArray();
        }
        foreach (var l in listeners) l(level, message);
    }

    private static string Line(LogLevel level, string message) =>
        $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level.ToString().ToUpperInvariant()} {message}";

    private static void FlushRepeatsLocked()
    {
        if (s_repeats > 0 && s_last is { } last)
            Emit(Line(last.Level, $"(the message before was repeated {s_repeats} more time{(s_repeats == 1 ? "" : "s")})"));
        s_repeats = 0;
        s_last = null;
    }

    private static void Emit(string line)
    {
        if (EchoToStandardError) StandardError(line);
        if (s_file is null) return;
        try
        {
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            if (s_fileBytes + bytes.Length > MaxFileBytes && s_fileBytes > 0) Rotate();
            if (s_file is null) return;
            s_file.Write(bytes);
            s_file.Flush();
            s_fileBytes += bytes.Length;
        }
        catch (Exception e) when (DataFiles.IsFileFault(e))
        {
            var path = FilePath;
            CloseFileLocked();
            StandardError($"the log file {path} cannot be written any more ({e.Message}); the log goes to standard error only");
        }
    }

    /// <summary>Moves the full file to NAME.1 and starts a new one.</summary>
    private static void Rotate()
    {
        var path = FilePath!;
        s_file!.Dispose();
        s_file = null;
        s_files.Replace(path, path + ".1");
        s_file = s_files.Append(path);
        s_fileBytes = 0;
    }

    private static void CloseFileLocked()
    {
        try { s_file?.Dispose(); }
        catch (Exception e) when (DataFiles.IsFileFault(e)) { }
        s_file = null;
        FilePath = null;
    }

    private static void StandardError(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { }
    }

    /// <summary>Collects every message written until the returned handle is disposed.</summary>
    public static LogCapture Capture() => new();

    public sealed class LogCapture : IDisposable
    {
        private readonly List<(LogLevel Level, string Message)> _entries = [];
        private readonly Action<LogLevel, string> _listener;

        /// <summary>Hears the messages written on the thread that made it, so that tests running side by side each hear their own.</summary>
        internal LogCapture()
        {
            int thread = Environment.CurrentManagedThreadId;
            _listener = (l, m) =>
            {
                if (Environment.CurrentManagedThreadId != thread) return;
                lock (_entries) _entries.Add((l, m));
            };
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
