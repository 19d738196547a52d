/*
 * Plays real sessions on a data folder that is broken in a chosen way, then compares the progress
 * file before and after. Faults come from two sides: Unix file modes or changed files on the disk,
 * and FaultyFiles, which stands between the game and the disk and throws on demand. It is
 * installed in the static GameData.Files before the game boots, and each test that does so puts
 * the real disk back in a finally block. PlayAWin drives one level from menu to menu, and Snapshot
 * reads the stored integers without going through the game's own store.
 */
using System.Text.Json.Nodes;
using Engine.UI;

namespace Game.Tests.Core;

/// <summary>
/// Faults of the data folder, injected under the store, the log and analytics: whatever the fault, the game reaches its
/// menu and plays a level through its result screen, and the progress on disk is what it was or what it became.
/// </summary>
// File modes are set the Unix way.
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Collection("engine statics")]
public sealed class DataFaultTests
{
    /// <summary>Progress of an earlier play, with a key of some later version of the file.</summary>
    private const string Earlier = """
        { "ints": { "coin": 50, "level": 3, "launch_count": 4, "win_count": 2, "lose_count": 1 },
          "strings": { "player_name": "Ann" },
          "cloud": { "lastSync": "2026-12-01" } }
        """;

    /// <summary>
    /// Three of these have no case in Arrange: None needs nothing, RepeatedKey is written into the
    /// file's text, and WritesStopMidSession is switched on by the test once the menu shows.
    /// </summary>
    public enum Fault
    {
        None,
        ReadOnlyFile,
        NoPermissions,
        ReadOnlyFolder,
        FolderInTheWay,
        DiskFull,
        WritesStopMidSession,
        LogAndAnalyticsUnwritable,
        RepeatedKey,
    }

    /// <summary>
    /// RepeatedKey counts as saved although the old file is unusable, because the session's own
    /// progress is written to a new one. An unwritable log must not stop the store, hence true
    /// there too.
    /// </summary>
    public static TheoryData<Fault, bool> Rows => new()
    {
        // fault, whether this session's progress reaches the disk
        { Fault.None, true },
        { Fault.ReadOnlyFile, false },
        { Fault.NoPermissions, false },
        { Fault.ReadOnlyFolder, false },
        { Fault.FolderInTheWay, false },
        { Fault.DiskFull, false },
        { Fault.WritesStopMidSession, false },
        { Fault.LogAndAnalyticsUnwritable, true },
        { Fault.RepeatedKey, true },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void AFault_StillReachesTheMenu_PlaysALevel_AndLosesNothingOnDisk(Fault fault, bool saved)
    {
        var folder = Directory.CreateTempSubdirectory("gobbleroll-fault-").FullName;
        var store = Path.Combine(folder, "progress.json");
        var files = new FaultyFiles();
        try
        {
            File.WriteAllText(store, fault == Fault.RepeatedKey ? Earlier.Replace("\"level\": 3", "\"level\": 3, \"level\": 9") : Earlier);
            // The fault is in place before the log opens and the game boots, so both meet it from
            // their first access.
            Arrange(fault, folder, store, files);
            GameData.Files = files;
            Log.OpenFile(Path.Combine(folder, "game.log"), files);
            // Taken after Arrange, so the comparison starts from what the fault left: null for a
            // folder in the way or a repeated key, the earlier numbers otherwise.
            var before = Snapshot(store);

            using (var h = GameHarness.Boot("NoBots", dataFolder: folder))
            {
                Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f), "the menu was not reached");
                if (fault == Fault.WritesStopMidSession)
                {
                    // What the disk held when it stopped accepting writes (the launch was counted by then).
                    before = Snapshot(store);
                    files.FailEverything = true;
                }
                PlayAWin(h, coins: 3);

                // Only entries that begin with "exception" fail the test; the fault itself may be
                // logged as an ordinary error.
                Assert.DoesNotContain(h.Errors, e => e.StartsWith("exception", StringComparison.Ordinal));
                var p = PlayerPreferences.Instance;
                // A file that could not be read at all (no permission, unless run as the administrator) starts the session empty.
                bool startedEmpty = fault is Fault.RepeatedKey or Fault.FolderInTheWay || p.storeFaults.Any(f => f.Kind == StoreFaultKind.CannotRead);
                int startCoins = startedEmpty ? 0 : 50;
                // The session counts in memory whether or not it can save: 50 + 3 = 53 after a
                // normal read, 0 + 3 = 3 after an empty start.
                Assert.Equal(startCoins + 3, p.coins);
                var notice = h.UI.transform.Find("NoticeLine")!.GetComponent<Text>()!;
                // A repeated key is a reported fault even though this session saves, so it takes
                // the other branch.
                if (saved && fault != Fault.RepeatedKey) Assert.Empty(p.storeFaults);
                else
                {
                    // Told once, on screen.
                    Assert.Single(p.storeFaults);
                    Assert.Equal(NoticeLine.TextFor(p.storeFaults[0]), notice.text);
                    Assert.True(notice.color.a > 0.5f, "the notice is not shown");
                }
            }

            var after = Snapshot(store);
            if (fault == Fault.RepeatedKey)
            {
                // The unusable file is kept under another name with its text unchanged, so the
                // player's old progress can still be recovered.
                Assert.Equal(Earlier.Replace("\"level\": 3", "\"level\": 3, \"level\": 9"), File.ReadAllText(Assert.Single(Directory.GetFiles(folder, "progress.json.unreadable-*"))));
                Assert.Equal(3, after!["coin"]);
            }
            else if (before is null) Assert.Null(after);
            else
            {
                Assert.NotNull(after);
                // The indexer throws if a key has vanished, so this checks both that each earlier
                // number is still there and that none went down.
                foreach (var (key, was) in before) Assert.True(after[key] >= was, $"{key} went from {was} to {after[key]}");
                if (saved) Assert.Equal(53, after["coin"]);
                else Assert.Equal(before.OrderBy(kv => kv.Key), after.OrderBy(kv => kv.Key));
                // The game does not know the "cloud" section, so finding it here shows that
                // rewriting the file carries unknown content along.
                Assert.Equal("2026-12-01", (string?)JsonNode.Parse(File.ReadAllText(store))!["cloud"]!["lastSync"]);
            }
            // A write that failed halfway must not leave its temporary file behind.
            Assert.Empty(Directory.GetFiles(folder, ".progress.json.*.tmp"));
        }
        finally
        {
            // The log is closed and access restored before the delete, since entries cannot be
            // removed from a folder without write permission.
            Log.CloseFile();
            GameData.Files = DataFiles.Disk;
            MakeWritable(folder);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AfterWritesFail_TheNextWriteThatSucceeds_SavesAllOfTheSession()
    {
        var folder = Directory.CreateTempSubdirectory("gobbleroll-fault-").FullName;
        var files = new FaultyFiles();
        try
        {
            File.WriteAllText(Path.Combine(folder, "progress.json"), Earlier);
            GameData.Files = files;
            using var h = GameHarness.Boot("NoBots", dataFolder: folder);
            Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f));
            files.FailEverything = true;
            PlayAWin(h, coins: 3);
            files.FailEverything = false;
            Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f));
            PlayAWin(h, coins: 2);

            var disk = Snapshot(Path.Combine(folder, "progress.json"))!;
            // The win that could not be saved is included: 50 + 3 + 2 = 55 coins, level 3 + 2 = 5
            // and 2 + 2 = 4 wins. The launch is counted once, 4 + 1 = 5.
            Assert.Equal(55, disk["coin"]);
            Assert.Equal(5, disk["level"]);
            Assert.Equal(4, disk["win_count"]);
            Assert.Equal(5, disk["launch_count"]);
            // Several writes may fail during the outage, yet the session records one fault.
            Assert.Single(PlayerPreferences.Instance.storeFaults);
        }
        finally
        {
            GameData.Files = DataFiles.Disk;
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void WhateverFailsBehindTheResultButton_ItStillLeadsToTheMenu()
    {
        var files = new FaultyFiles();
        GameData.Files = files;
        try
        {
            using var h = GameHarness.Boot("NoBots");
            Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f));
            // Raises an InvalidOperationException, which a handler for file errors alone would let
            // through. PlayAWin then asserts that the button still reaches the menu.
            files.FailUnexpectedly = true;
            PlayAWin(h, coins: 2);
            Assert.Contains(h.Errors, e => e.Contains("not a file fault", StringComparison.Ordinal));
        }
        finally
        {
            GameData.Files = DataFiles.Disk;
        }
    }

    [Fact]
    public void AFaultThatRepeatsEveryFrame_IsShownOnceWithItsReason_AndTheGameGoesOn()
    {
        using var h = GameHarness.Boot("NoBots");
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f));
        new GameObject("Broken part").AddComponent<FailsEveryFrame>();
        h.Frames(30);
        var notice = h.UI.transform.Find("NoticeLine")!.GetComponent<Text>()!;
        // The notice puts the exception's file name before its message, so the player sees which
        // resource was missing.
        Assert.Equal("Something went wrong: Prefabs/Levels/Level3: ...no file found - please check the configuration", notice.text);
        Assert.True(notice.color.a > 0.5f, "the notice is not shown");
        // The component goes on throwing in each of these frames, so a faded notice shows that the
        // repeats are not announced again.
        h.Run(8f);
        Assert.True(notice.color.a < 0.01f, "the notice came back for the same fault");
        PlayAWin(h, coins: 1);
    }

    private sealed class FailsEveryFrame : Behaviour
    {
        protected override void Update() =>
            throw new FileNotFoundException("...no file found - please check the configuration", "Prefabs/Levels/Level3");
    }

    /// <summary>Starts the level from the menu, collects coins, wins (the fixture level has no bots) and banks with the normal button.</summary>
    private static void PlayAWin(GameHarness h, int coins)
    {
        // The touch is held until the session leaves the menu, then released so that it does not
        // go on steering.
        h.Press(h.ScreenCenter);
        Assert.True(h.RunUntil(() => h.Session.state != SceneState.MainMenu, 0.2f), "the touch did not start the level");
        h.Release();
        // Coins are credited straight to the session, which makes the total independent of the
        // route the ball takes.
        for (int i = 0; i < coins; i++) h.Session.GainCoin(Vector3.Zero);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.SuccessLevel, 5f), "no success screen");
        // Gives the success screen time to count up before its button is tapped.
        h.Run(1.6f);
        var button = h.UI.transform.Find("LevelSuccessSection/ButtonNormal")!.GetComponent<Button>()!;
        h.Tap(button.screenCenter);
        // Ending in the menu lets a caller play another level straight away.
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f), "the result button did not lead to the menu");
    }

    private static void Arrange(Fault fault, string folder, string store, FaultyFiles files)
    {
        switch (fault)
        {
            case Fault.ReadOnlyFile:
                File.SetUnixFileMode(store, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                break;
            case Fault.NoPermissions:
                File.SetUnixFileMode(store, UnixFileMode.None);
                break;
            case Fault.ReadOnlyFolder:
                // File modes do not bind a process run as root, so the refusal is also injected
                // here and the case holds for any user.
                files.Refuse = p => p.StartsWith(folder, StringComparison.Ordinal) ? new UnauthorizedAccessException($"Access to the path '{p}' is denied.") : null;
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
            case Fault.FolderInTheWay:
                // A folder now has the store's name, so the path exists but can be neither read
                // nor replaced as a file.
                File.Delete(store);
                Directory.CreateDirectory(store);
                break;
            case Fault.DiskFull:
                files.DiskFull = true;
                break;
            case Fault.LogAndAnalyticsUnwritable:
                // Matches by ending, so "progress.json" is still written: it ends in neither
                // ".log" nor ".jsonl".
                files.Refuse = p => p.EndsWith(".log", StringComparison.Ordinal) || p.EndsWith(".jsonl", StringComparison.Ordinal)
                    ? new UnauthorizedAccessException($"Access to the path '{p}' is denied.") : null;
                break;
        }
    }

    /// <summary>The integers in the progress file, or null when there is no readable one.</summary>
    private static Dictionary<string, int>? Snapshot(string store)
    {
        // File.Exists is also false for a folder, which covers the folder in the way.
        if (!File.Exists(store)) return null;
        var mode = File.GetUnixFileMode(store);
        // Grants the owner read access just for this look; the finally block restores the mode, so
        // the fault is still there when the game runs.
        File.SetUnixFileMode(store, mode | UnixFileMode.UserRead);
        try
        {
            // A repeated key surfaces as an ArgumentException, not a JsonException, so both are
            // caught and mean unreadable.
            var ints = JsonNode.Parse(File.ReadAllText(store))!["ints"]!.AsObject();
            return ints.ToDictionary(kv => kv.Key, kv => (int)kv.Value!);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException)
        {
            return null;
        }
        finally
        {
            File.SetUnixFileMode(store, mode);
        }
    }

    private static void MakeWritable(string folder)
    {
        // The folder comes first, because its files can be reached and changed only with access to
        // it.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        foreach (var f in Directory.GetFiles(folder)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>The file system, failing on demand as a full disk, a refused path or a store that stopped accepting writes does.</summary>
    private sealed class FaultyFiles : DataFiles
    {
        public bool DiskFull;
        public bool FailEverything;
        /// <summary>Fails every write with an error no file system gives, as a bug behind the store would.</summary>
        public bool FailUnexpectedly;
        public Func<string, Exception?> Refuse = _ => null;

        /// <summary>
        /// The flags outrank Refuse, which is asked only when both are off; null lets the operation
        /// go ahead.
        /// </summary>
        private Exception? FaultFor(string path) =>
            FailUnexpectedly ? new InvalidOperationException("not a file fault") : FailEverything ? new IOException("Input/output error") : Refuse(path);

        /// <summary>
        /// The fault is thrown before the base call, so a refused path leaves no file behind.
        /// </summary>
        public override Stream Create(string path) => FaultFor(path) is { } e ? throw e : Wrap(base.Create(path));

        public override Stream Append(string path) => FaultFor(path) is { } e ? throw e : Wrap(base.Append(path));

        public override void Replace(string from, string to)
        {
            // Only the target is checked, so a rule matching the final name stops the swap even if
            // the temporary file was written.
            if (FaultFor(to) is { } e) throw e;
            base.Replace(from, to);
        }

        public override void CreateFolder(string path)
        {
            // A folder that already exists raises no fault, since making it again changes nothing
            // on the disk.
            if (!Directory.Exists(path) && FaultFor(path) is { } e) throw e;
            base.CreateFolder(path);
        }

        /// <summary>
        /// DiskFull is looked at when a stream opens; one opened earlier keeps working if the flag
        /// is set later.
        /// </summary>
        private Stream Wrap(Stream s) => DiskFull ? new FullDisk(s) : s;
    }

    /// <summary>A stream whose writes fail as on a full disk (the file is made, its bytes do not fit).</summary>
    private sealed class FullDisk(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        /// <summary>
        /// The failure comes here and not on opening, so the caller is left with an empty file that
        /// it has to clear away.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device", 28);

        protected override void Dispose(bool disposing)
        {
            // Closes the real file even after failed writes, so its handle does not outlive the
            // wrapper.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
