/*
 * Runs the built program as a child process with its display variables set or removed, then
 * expects exit code 1 and the same message on the console and in game.log, inside a temporary data
 * folder deleted afterwards.
 */
using System.Diagnostics;

namespace Desktop.Tests.EndToEnd;

/// <summary>Without a display the program says so and stops, rather than crashing inside the window library.</summary>
public sealed class NoDisplayTests
{
    /// <summary>
    /// The ":97" row holds only while no X server answers on that display number.
    /// </summary>
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData(":97", null, "the display :97 does not answer")]
    // A Wayland session's variable is no X display: the window library draws through X11 only.
    [InlineData(null, "wayland-0", "DISPLAY is not set")]
    public async Task NoDisplay_ExitsWithOneAndAMessage(string? display, string? wayland, string message)
    {
        var data = Directory.CreateTempSubdirectory("gobbleroll-nodisplay-").FullName;
        try
        {
            var dll = GameWindow.FindProgram();
            var psi = new ProcessStartInfo("dotnet", $"\"{dll}\"")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // The child inherits the test runner's environment, so null has to remove a variable;
            // a desktop session's own value would otherwise reach the program.
            if (wayland is null) psi.Environment.Remove("WAYLAND_DISPLAY");
            else psi.Environment["WAYLAND_DISPLAY"] = wayland;
            if (display is null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
            psi.Environment["GOBBLEROLL_DATA_DIR"] = data;
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the program runs, since a full one would block it
            // before it could exit.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            // If the program keeps running, the wait is cancelled after 30 s and throws, failing
            // the test.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await p.WaitForExitAsync(timeout.Token);
            Assert.Equal(1, p.ExitCode);
            Assert.Contains(message, await output + await errors);
            Assert.Contains(message, File.ReadAllText(Path.Combine(data, "game.log")));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
