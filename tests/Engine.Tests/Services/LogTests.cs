/*
 * Checks how the static Log writes its file: folding repeats, rotating at a size bound, and
 * carrying on when the file can't be opened. Log state belongs to the whole process, so tests
 * close the file and restore what they changed before deleting their folder.
 */
namespace Engine.Tests.Services;

/// <summary>The log's file is the process's: these tests write it with nothing else running.</summary>
[CollectionDefinition("log file", DisableParallelization = true)]
public sealed class LogFileGroup;

[Collection("log file")]
public sealed class LogTests
{
    [Fact]
    public void AMessageRepeatedEveryStep_IsWrittenOnce_ThenCounted_AndTheFileRotates()
    {
        var folder = Directory.CreateTempSubdirectory("engine-log-").FullName;
        var path = Path.Combine(folder, "game.log");
        bool echo = Log.EchoToStandardError;
        Log.EchoToStandardError = false;
        try
        {
            Log.OpenFile(path);
            // The first message is written and the other 4999 are only counted. The different
            // message after the loop brings out that count, giving three lines: message, count,
            // "next".
            for (int i = 0; i < 5000; i++) Log.Error("physics: a body has a non-finite position");
            Log.Info("next");
            // Closed before reading, so the lines are all in the file.
            Log.CloseFile();
            var lines = File.ReadAllLines(path);
            Assert.Equal(3, lines.Length);
            Assert.EndsWith("repeated 4999 more times)", lines[1]);

            // Different lines (nothing to count) grow the file only to its bound, then it moves aside once.
            Log.OpenFile(path);
            var line = new string('x', 200);
            // The number makes each line different, so none is folded. Together they exceed 2.4
            // million characters, enough to pass the bound and produce the ".1" file.
            for (int i = 0; i < 12_000; i++) Log.Info($"{i} {line}");
            Log.CloseFile();
            Assert.True(new FileInfo(path).Length <= Log.MaxFileBytes);
            Assert.True(new FileInfo(path + ".1").Length <= Log.MaxFileBytes);
            Assert.Equal(["game.log", "game.log.1"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
            Assert.Contains("11999 ", File.ReadAllLines(path)[^1]);
        }
        finally
        {
            Log.CloseFile();
            Log.EchoToStandardError = echo;
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void ALogFileThatCannotBeOpened_LeavesStandardError_AndWritingNeverThrows()
    {
        var folder = Directory.CreateTempSubdirectory("engine-log-").FullName;
        try
        {
            // A folder where the file should be.
            var path = Path.Combine(folder, "game.log");
            Directory.CreateDirectory(path);
            using var capture = Log.Capture();
            Log.OpenFile(path);
            // A null path shows that no file is in use, yet the capture still receives messages.
            Assert.Null(Log.FilePath);
            Log.Error("still heard");
            Assert.Contains("still heard", capture.Messages);
        }
        finally
        {
            Log.CloseFile();
            Directory.Delete(folder, true);
        }
    }
}
