using System.Globalization;
using Engine;

namespace LevelGen;

/// <summary>
/// Plays one seeded run of the first level with the good pilot and prints how it ended and a digest of where the
/// characters were every second, so that two processes given the same seed can be compared line for line.
/// </summary>
internal static class Replay
{
    public static string Run(int seed, string assets, float maxSeconds = 40f)
    {
        Resources.Root = assets;
        var data = Directory.CreateTempSubdirectory("levelgen-replay-").FullName;
        GameData.Folder = data;
        Log.EchoToStandardError = false;
        try
        {
            Rng.Seed(seed);
            var scene = Playtest.Boot();
            var level = Levels.Build(Generator.DefaultSeed)[0];
            var digest = new System.Text.StringBuilder();
            var r = Playtest.Play(scene, level, PlayStyle.Good, seed, maxSeconds, onSecond: () => digest.Append(Digest()).Append(' '));
            return string.Create(CultureInfo.InvariantCulture, $"{r.Outcome} {r.Seconds:R} {r.Scale:R} {r.Where.X:R} {r.Where.Z:R} | {digest}");
        }
        finally
        {
            GameData.CloseStore();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The player's and the rivals' positions and sizes, hashed (FNV-1a over the bits: HashCode is seeded
    /// per process).</summary>
    private static string Digest()
    {
        var gm = Game.Core.RootManager.gameplayManager!;
        uint h = 2166136261;
        void Add(float f)
        {
            h ^= BitConverter.SingleToUInt32Bits(f);
            h *= 16777619;
        }
        void AddObject(GameObject o)
        {
            var p = o.transform.position;
            Add(p.X);
            Add(p.Y);
            Add(p.Z);
            Add(o.transform.localScale.X);
        }
        if (gm.Player.Exists()) AddObject(gm.Player);
        foreach (var b in gm.Bots)
            if (b.Exists()) AddObject(b);
        return h.ToString("x8", CultureInfo.InvariantCulture);
    }
}
