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
