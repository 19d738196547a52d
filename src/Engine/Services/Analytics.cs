using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The analytics sink: game started and game finished reports, appended as JSON lines to a local file.
/// Nothing leaves the machine. Recent events are also kept in memory for tests. A file that cannot be written is
/// said once in the log; the event is then kept in memory only.
/// </summary>
public static class Analytics
{
    private static readonly object s_lock = new();
    private static readonly List<AnalyticsEvent> s_recent = [];
    private static bool s_failing;

    /// <summary>False disables writing the file (events are still kept in memory).</summary>
    public static bool WriteToFile { get; set; } = true;

    public static IReadOnlyList<AnalyticsEvent> Recent
    {
        get { lock (s_lock) return s_recent.ToArray(); }
    }

    public static void ClearRecent()
    {
        lock (s_lock) s_recent.Clear();
    }

    public static void GameStarted(string levelNumber) =>
        Record(new AnalyticsEvent("game_started", levelNumber, null, null));

    public static void GameFinished(bool levelComplete, float score, string levelNumber, IReadOnlyDictionary<string, object>? extra = null) =>
        Record(new AnalyticsEvent("game_finished", levelNumber, levelComplete, score));

    private static void Record(AnalyticsEvent e)
    {
        lock (s_lock)
        {
            s_recent.Add(e);
            if (s_recent.Count > 1000) s_recent.RemoveAt(0);
            if (!WriteToFile) return;
            try
            {
                var files = GameData.Files;
                files.CreateFolder(GameData.Folder);
                var line = JsonSerializer.Serialize(new Dictionary<string, object?>
                {
                    ["time"] = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
                    ["event"] = e.Event,
                    ["level"] = e.Level,
                    ["success"] = e.Success,
                    ["score"] = e.Score,
                });
                using var f = files.Append(GameData.AnalyticsPath);
                f.Write(System.Text.Encoding.UTF8.GetBytes(line + "\n"));
                s_failing = false;
            }
            catch (Exception ex)
            {
                // Reports are the publisher's, not the player's: nothing that fails in keeping one stops the game.
                if (!s_failing) Log.Warning($"analytics events are not written to {GameData.AnalyticsPath}: {ex.Message}");
                s_failing = true;
            }
        }
    }
}

public sealed record AnalyticsEvent(string Event, string Level, bool? Success, float? Score);
