/*
 * Publishes the game into one scratch folder, starts it from there on an X display, then runs the
 * release's install script, each stage using what the one before left. A second scratch folder
 * serves as the player's home: the game's log and the installed desktop entry both land in it.
 * Commands that end by themselves go through Run, which waits and hands back exit code and text.
 * The game keeps running, so the test starts it directly, polls its log with ReadShared and kills
 * it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// The release a player gets: the self-contained folder that <c>dotnet publish</c> makes, started under Xvfb with no
/// .NET on the path and, where the test may (root with <c>unshare</c>), with the machine's .NET hidden altogether; and
/// its desktop entry installed into a scratch data folder.
/// </summary>
public sealed class ReleaseTests(ITestOutputHelper output)
{
    [WindowFact]
    public void Release_PublishedFolder_StartsWithoutDotnet_AndInstallsItsDesktopEntry()
    {
        var folder = Directory.CreateTempSubdirectory("gobbleroll-release-").FullName;
        var data = Directory.CreateTempSubdirectory("gobbleroll-release-data-").FullName;
        try
        {
            var project = Path.Combine(Path.GetDirectoryName(GameWindow.FindProgram())!, "..", "..", "..", "Desktop.csproj");
            var (code, text) = Run("dotnet", $"publish \"{Path.GetFullPath(project)}\" -c Release -r linux-x64 --self-contained -o \"{folder}\"",
                TimeSpan.FromMinutes(5));
            Assert.True(code == 0, "dotnet publish failed:\n" + text);
            foreach (var file in new[] { "gobbleroll", "Desktop", "libcoreclr.so", "libraylib.so", "gobbleroll.desktop",
                         "install-desktop-entry.sh", "assets/.assets-root", "assets/Icon/GobbleRoll.png" })
                Assert.True(File.Exists(Path.Combine(folder, file)), $"the release lacks {file}");

            // ---- Started as a player would, without .NET ---------------------------------------
            using var x = XSession.Start();
            var start = Path.Combine(folder, "gobbleroll");
            // The runtime lies in <root>/shared/Microsoft.NETCore.App/<version>, so three steps up
            // give the root: /usr/share/dotnet, say.
            var dotnetRoot = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
            bool hide = Environment.UserName == "root" && XSession.Which("unshare") is not null && Directory.Exists(dotnetRoot);
            // After the script, sh takes dotnetRoot as $0 and start as $1. The exec replaces the
            // shell, so the process watched below is the launcher and not a shell waiting for it.
            var psi = new ProcessStartInfo(hide ? "unshare" : start);
            // A private mount namespace: an empty folder over .NET's, for this process only.
            if (hide) foreach (var a in new[] { "-m", "sh", "-c", "mount -t tmpfs none \"$0\" && exec \"$1\"", dotnetRoot, start }) psi.ArgumentList.Add(a);
            psi.UseShellExecute = false;
            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            // Drops inherited variables such as DOTNET_ROOT, which could lead to an installed
            // .NET; whatever the game needs must be set after this.
            psi.Environment.Clear();
            // With .NET hidden its command on the path leads nowhere; without that, no folder holding it is on the path.
            string[] path = ["/usr/local/sbin", "/usr/local/bin", "/usr/sbin", "/usr/bin", "/sbin", "/bin"];
            psi.Environment["PATH"] = string.Join(':', hide ? path : path.Where(d => !File.Exists(Path.Combine(d, "dotnet"))));
            psi.Environment["HOME"] = data;
            psi.Environment["DISPLAY"] = x.Display;
            psi.Environment["GOBBLEROLL_DATA_DIR"] = data;
            output.WriteLine(hide ? $"started with {dotnetRoot} hidden" : "started with no dotnet on the path");
            using var game = Process.Start(psi)!;
            var console = new System.Text.StringBuilder();
            // The two streams raise their events on pool threads, perhaps at once, hence the lock.
            // Reading them as they come also keeps a full pipe from blocking the game.
            game.OutputDataReceived += (_, e) => { lock (console) console.AppendLine(e.Data); };
            game.ErrorDataReceived += (_, e) => { lock (console) console.AppendLine(e.Data); };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            var log = Path.Combine(data, "game.log");
            var clock = Stopwatch.StartNew();
            bool menu = false;
            while (!menu && clock.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
            {
                Thread.Sleep(200);
                menu = File.Exists(log) && ReadShared(log).Contains("screen reached: MainMenu", StringComparison.Ordinal);
            }
            // Killing the whole tree also ends a game that the launcher runs as a child. It comes
            // before the assertion, so a failed start leaves nothing running.
            try { if (!game.HasExited) game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            game.WaitForExit(10000);
            string said;
            lock (console) said = console.ToString();
            // After a timeout the exit code shown is that of the kill (137), not one the game
            // chose.
            Assert.True(menu, $"the published game did not reach its menu (exit code {(game.HasExited ? game.ExitCode : 0)}); its output:\n" + said);

            // ---- The desktop entry ---------------------------------------------------------------
            var (installed, installText) = Run(Path.Combine(folder, "install-desktop-entry.sh"), "", TimeSpan.FromSeconds(30),
                ("XDG_DATA_HOME", data));
            Assert.True(installed == 0, installText);
            var entry = File.ReadAllText(Path.Combine(data, "applications", "gobbleroll.desktop"));
            // The scratch folder's name differs from run to run, so the entry must carry the
            // absolute path of this very release.
            Assert.Contains($"Exec={folder}/gobbleroll", entry);
            Assert.Contains("Icon=gobbleroll", entry);
            Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "gobbleroll.png")));
            if (XSession.Which("desktop-file-validate") is not null)
            {
                var (valid, why) = Run("desktop-file-validate", Path.Combine(data, "applications", "gobbleroll.desktop"), TimeSpan.FromSeconds(30));
                Assert.True(valid == 0, why);
            }
        }
        finally
        {
            // An exception leaving this block would replace the failed assertion that the test
            // should report.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static string ReadShared(string file)
    {
        // The game may still be writing its log; File.ReadAllText would share it for reading only
        // and could be refused.
        using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }

    /// <summary>
    /// Adds env to the inherited variables. A timeout gives code -1, so callers need only compare
    /// with 0.
    /// </summary>
    private static (int Code, string Output) Run(string program, string args, TimeSpan timeout, params (string Name, string Value)[] env)
    {
        var psi = new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit((int)timeout.TotalMilliseconds))
        {
            p.Kill(entireProcessTree: true);
            return (-1, $"{program} did not finish within {timeout.TotalSeconds:0} s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
