namespace Engine;

/// <summary>
/// The file operations behind the data folder's writers (the progress store, the log, analytics). The ordinary one
/// goes to the file system; tests hand the writers one that fails the way a full disk or a locked file does.
/// </summary>
public class DataFiles
{
    /// <summary>The file system itself.</summary>
    public static readonly DataFiles Disk = new();

    public virtual byte[] ReadAll(string path) => File.ReadAllBytes(path);

    /// <summary>A new file, or an existing one emptied, for writing.</summary>
    public virtual Stream Create(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    /// <summary>A file opened to add to its end, created when missing; others may read it meanwhile.</summary>
    public virtual Stream Append(string path) => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);

    /// <summary>Puts <paramref name="from"/> in the place of <paramref name="to"/> in one step.</summary>
    public virtual void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    public virtual void Move(string from, string to) => File.Move(from, to);

    public virtual void Delete(string path) => File.Delete(path);

    public virtual void CreateFolder(string path) => Directory.CreateDirectory(path);

    /// <summary>
    /// Writes a whole file so that a crash or a kill at any moment leaves the old file or the new one, never a broken
    /// one: a temporary file beside it (<see cref="TemporaryPathFor"/>), flushed to the disk, then put in its place.
    /// The temporary file does not outlive a failure.
    /// </summary>
    public void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        CreateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = TemporaryPathFor(path, Environment.ProcessId);
        bool made = false;
        try
        {
            using (var f = Create(temp))
            {
                made = true;
                f.Write(bytes);
                if (f is FileStream fs) fs.Flush(flushToDisk: true);
                else f.Flush();
            }
            Replace(temp, path);
            made = false;
        }
        finally
        {
            if (made)
            {
                try { Delete(temp); }
                catch (Exception e) when (IsFileFault(e)) { }
            }
        }
    }

    /// <summary>The temporary file a process writes <paramref name="path"/> through: hidden, beside it, named by the process.</summary>
    public static string TemporaryPathFor(string path, int processId) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, $".{Path.GetFileName(path)}.{processId}.tmp");

    /// <summary>
    /// Removes the temporary files of writes of <paramref name="path"/> that a killed process left behind: those whose
    /// process is gone, and this process's own.
    /// </summary>
    public void RemoveStaleTemporaryFiles(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = Path.GetFileName(path);
        string[] temps;
        try
        {
            if (!Directory.Exists(folder)) return;
            temps = Directory.GetFiles(folder, $".{name}.*.tmp");
        }
        catch (Exception e) when (IsFileFault(e))
        {
            return;
        }
        var pattern = new System.Text.RegularExpressions.Regex($"^\\.{System.Text.RegularExpressions.Regex.Escape(name)}\\.(\\d+)\\.tmp$");
        foreach (var temp in temps)
        {
            var m = pattern.Match(Path.GetFileName(temp));
            if (!m.Success || !int.TryParse(m.Groups[1].Value, out var pid)) continue;
            if (pid != Environment.ProcessId && IsRunning(pid)) continue;
            try { Delete(temp); }
            catch (Exception e) when (IsFileFault(e)) { }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = global::System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Moves a file that cannot be read to "<c>name.unreadable-time</c>" (made unique), so that nothing the player had is lost; returns where it went.</summary>
    public string SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.unreadable-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.unreadable-{stamp}-{n}";
        Move(path, aside);
        return aside;
    }

    /// <summary>
    /// Why a file or folder must not be written, or null. Its mode is honoured even where the process could override it
    /// (run as the administrator): a player who made the file read-only wants it left alone.
    /// </summary>
    public virtual string? WriteRefusal(string path)
    {
        if (!Path.Exists(path)) return null;
        bool folder = Directory.Exists(path);
        if (OperatingSystem.IsWindows())
            return !folder && File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly) ? "the file is read-only" : null;
        var mode = File.GetUnixFileMode(path);
        if ((mode & UnixFileMode.UserWrite) == 0) return folder ? "the folder is read-only" : "the file is read-only";
        return null;
    }

    /// <summary>A short reason for a failed file operation, fit to tell a player.</summary>
    public static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        IOException io when (io.HResult & 0xFFFF) is 28 or 0x70 or 0x27 => "the disk is full",
        DirectoryNotFoundException => "its folder is missing",
        _ => e.Message,
    };

    /// <summary>Whether an exception is one a file operation throws when the file system refuses it.</summary>
    public static bool IsFileFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or global::System.Security.SecurityException;
}
