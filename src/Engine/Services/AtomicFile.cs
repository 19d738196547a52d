using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// Writing a data file so that a crash or a kill at any moment leaves the old file or the new one, never a broken one,
/// and keeping a file that could not be read aside under a new name instead of losing it. The temporary file of a
/// write is ".NAME.PID.tmp" beside the file; those a killed process left are removed by
/// <see cref="RemoveStaleTemporaryFiles"/>.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it to the disk, then renames it over the old file.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, DataFiles? files = null)
    {
        files ??= DataFiles.Disk;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        files.CreateFolder(dir);
        var temp = TemporaryPath(path, Environment.ProcessId);
        try
        {
            using (var f = files.Create(temp))
            {
                f.Write(bytes);
                if (f is FileStream fs) fs.Flush(flushToDisk: true);
                else f.Flush();
            }
            files.Replace(temp, path);
        }
        catch
        {
            try { files.Delete(temp); } catch (Exception e) when (DataFiles.IsFileFault(e)) { }
            throw;
        }
    }

    /// <summary>Moves an unreadable file to "<c>name.unreadable-time</c>" (made unique) and returns that path.</summary>
    public static string SetAside(string path, DataFiles? files = null)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.unreadable-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.unreadable-{stamp}-{n}";
        (files ?? DataFiles.Disk).Move(path, aside);
        return aside;
    }

    /// <summary>Removes the temporary files of writes of <paramref name="path"/> whose process is gone (killed mid-write) or is this one.</summary>
    public static void RemoveStaleTemporaryFiles(string path, DataFiles? files = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = Path.GetFileName(path);
        string[] temps;
        try
        {
            if (!Directory.Exists(folder)) return;
            temps = Directory.GetFiles(folder, $".{name}.*.tmp");
        }
        catch (Exception e) when (DataFiles.IsFileFault(e))
        {
            return;
        }
        var pattern = new Regex($"^\\.{Regex.Escape(name)}\\.(\\d+)\\.tmp$");
        foreach (var temp in temps)
        {
            var m = pattern.Match(Path.GetFileName(temp));
            if (!m.Success || !int.TryParse(m.Groups[1].Value, out var pid)) continue;
            if (pid != Environment.ProcessId && IsRunning(pid)) continue;
            try { (files ?? DataFiles.Disk).Delete(temp); }
            catch (Exception e) when (DataFiles.IsFileFault(e)) { }
        }
    }

    private static string TemporaryPath(string path, int processId) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, $".{Path.GetFileName(path)}.{processId}.tmp");

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
