using System.Diagnostics;

namespace Game.Tests.Core;

/// <summary>A seeded headless run repeats exactly in another process: outcome, time and every second's positions.</summary>
public sealed class DeterminismTests
{
    private static string ReplayInChildProcess(int seed)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "LevelGen.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--out", Resources.Root, "--replay", seed.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the replay did not finish");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
        return output.Trim();
    }

    [Fact]
    public void SeededRun_InTwoProcesses_EndsTheSameWayAtTheSameTime_ThroughTheSamePositions()
    {
        var first = ReplayInChildProcess(3);
        var second = ReplayInChildProcess(3);
        // Forty one-second digests of every character's position and size, after the outcome and the time.
        Assert.True(first.Split('|')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries).Length >= 10, first);
        Assert.Equal(first, second);
    }
}
