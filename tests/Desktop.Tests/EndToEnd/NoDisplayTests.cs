using System.Diagnostics;

namespace Desktop.Tests.EndToEnd;

/// <summary>Without a display the program says so and stops, rather than crashing inside the window library.</summary>
public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":97", "the display :97 does not answer")]
    public async Task NoDisplay_ExitsWithOneAndAMessage(string? display, string message)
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
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display is null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
            psi.Environment["GOBBLEROLL_DATA_DIR"] = data;
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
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
