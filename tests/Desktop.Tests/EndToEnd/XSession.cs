using System.Diagnostics;
using System.Text;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// A private X display (Xvfb) for the window tests, with the X tools that drive it: xdotool for real mouse and keyboard
/// events, ImageMagick's import for screenshots. Without Xvfb an existing DISPLAY is used.
/// </summary>
public sealed class XSession : IDisposable
{
    private readonly Process? _xvfb;

    private XSession(string display, Process? xvfb)
    {
        Display = display;
        _xvfb = xvfb;
    }

    public string Display { get; }

    /// <summary>The tools missing for the window tests, as apt-get package names (empty when all are there).</summary>
    public static IReadOnlyList<string> MissingTools()
    {
        var missing = new List<string>();
        if (!OperatingSystem.IsLinux()) return ["(the window tests run on Linux)"];
        if (Which("Xvfb") is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) missing.Add("xvfb");
        if (Which("xdotool") is null) missing.Add("xdotool");
        if (Which("import") is null) missing.Add("imagemagick");
        return missing;
    }

    public static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, tool);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Starts a private Xvfb screen of <paramref name="width"/> × <paramref name="height"/> pixels (by default
    /// portrait, large enough for the 540 × 960 window), or uses DISPLAY without Xvfb.</summary>
    public static XSession Start(int width = 720, int height = 1280)
    {
        if (Which("Xvfb") is null)
            return new XSession(Environment.GetEnvironmentVariable("DISPLAY")!, null);
        var psi = new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp -noreset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // -displayfd writes the display number once the server accepts connections.
        var read = p.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(read.Result))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report a display within 15 s");
        }
        return new XSession(":" + read.Result.Trim(), p);
    }

    /// <summary>Runs an X tool on this display; returns its standard output, or throws with its error output.</summary>
    public string Run(string tool, string arguments, int timeoutMs = 20000)
    {
        var psi = new ProcessStartInfo(tool, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start");
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutMs))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"{tool} {arguments} did not finish within {timeoutMs} ms");
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {arguments} failed ({p.ExitCode}): {stderr}");
        return stdout.ToString();
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try
        {
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
