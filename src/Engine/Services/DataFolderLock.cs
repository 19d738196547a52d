namespace Engine;

/// <summary>
/// Keeps a data folder to one running program: an exclusive lock on a file in it, held until disposed or until the
/// process ends in any way (the operating system drops the lock of a killed process). Two games on one folder would
/// each write their own copy of the progress over the other's.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file, string? problem)
    {
        _file = file;
        Problem = problem;
    }

    /// <summary>Whether another program holds the folder: this one must not use it.</summary>
    public bool HeldElsewhere { get; private init; }

    /// <summary>Why the lock could not be taken, or null when it is held.</summary>
    public string? Problem { get; }

    public const string FileName = ".lock";

    /// <summary>
    /// Takes the folder's lock. When another program holds it, <see cref="HeldElsewhere"/> is true. When the lock file
    /// cannot be made at all (a read-only folder) the folder is used without a lock, and <see cref="Problem"/> says why.
    /// </summary>
    public static DataFolderLock Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var f = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(f, null);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && File.Exists(path) && IsLocked(path))
        {
            return new DataFolderLock(null, $"{folder} is in use by another copy of the program") { HeldElsewhere = true };
        }
        catch (Exception e) when (DataFiles.IsFileFault(e))
        {
            return new DataFolderLock(null, $"{path} could not be locked ({e.Message})");
        }
    }

    /// <summary>Whether the file is locked now (as opposed to unreadable for another reason).</summary>
    private static bool IsLocked(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => _file?.Dispose();
}
