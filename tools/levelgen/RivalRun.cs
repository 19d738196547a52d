using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Core;

namespace LevelGen;

/// <summary>What the rivals did in one run while the player stood idle at the start.</summary>
internal sealed record RivalFigures(int Level, int Seed, float Seconds, string Outcome, double MovingSeconds, double SpeedRatioSum,
    double StalledSeconds, bool RivalFinished, int BotsFallen)
{
    /// <summary>Mean ground speed over nominal, while in control.</summary>
    public double SpeedRatio => MovingSeconds > 0 ? SpeedRatioSum / MovingSeconds : 0;

    public double StalledShare => MovingSeconds > 0 ? StalledSeconds / MovingSeconds : 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"level {Level} seed {Seed,3}: {Outcome,-8} at {Seconds,5:0.0} s, {(RivalFinished ? "a rival finished" : "none finished")}, speed ratio {SpeedRatio:0.00}, stalled {StalledShare:P0}, {BotsFallen} fell");
}

/// <summary>
/// Plays a level headless while the player only presses to start and then stays where it is, and watches the
/// rivals: their ground speed against the speed their size gives them, how long they crawl, and whether one reaches
/// the finish line.
/// </summary>
internal static class RivalRun
{
    /// <summary>Below this ground speed (units per second) a rival counts as stalled.</summary>
    public const float StallSpeed = 2f;

    /// <summary>Builds level <paramref name="level"/> in a freshly booted game waiting in the menu.</summary>
    public static Scene BootLevel(int level)
    {
        var scene = Playtest.Boot();
        var gm = RootManager.gameplayManager!;
        if (RootManager.levelManager!.realLevel != level)
        {
            gm.EndSession();
            scene.Step(Playtest.Frame);
            gm.SetupGame(level);
            scene.Step(Playtest.Frame);
        }
        return scene;
    }

    public static RivalFigures Play(Scene scene, int level, int seed, float maxSeconds = 90f)
    {
        var gm = RootManager.gameplayManager!;
        var input = scene.input;
        var player = gm.Player!;
        input.SetPointer(new Vector2(Screen.width * 0.5f, Screen.height * 0.35f), true);
        for (int i = 0; i < 10 && gm.state != SceneState.InGame; i++) scene.Step(Playtest.Frame);
        input.SetPointer(new Vector2(Screen.width * 0.5f, Screen.height * 0.35f), false);
        // Idle: the player stays on its spot instead of rolling on along its first heading.
        if (player.GetComponent<Rigidbody>() is { } prb) prb.constraints = RigidbodyConstraints.FreezeAll;

        var finish = GameObject.FindWithTag("FinishLine")?.GetComponent<Collider>();
        var bots = gm.Bots.Select(b => b.GetComponent<Bot>()!).Where(b => b is not null).ToList();
        var lastPos = new Dictionary<Bot, Vector3>();
        double moving = 0, ratioSum = 0, stalled = 0;
        bool finished = false;
        int fallen = 0;
        float start = scene.time.time;
        float deathY = finish is not null ? finish.transform.position.Y - 15 : -15;
        for (int f = 0; f < (int)(maxSeconds / Playtest.Frame) && gm.state == SceneState.InGame; f++)
        {
            scene.Step(Playtest.Frame);
            float dt = Playtest.Frame;
            for (int i = bots.Count - 1; i >= 0; i--)
            {
                var bot = bots[i];
                if (bot.IsDestroyed || !bot.gameObject.Exists() || !gm.Bots.Contains(bot.gameObject))
                {
                    // Gone: at the finish line, or fallen off (or swallowed, which an idle player does not do).
                    if (lastPos.TryGetValue(bot, out var p))
                    {
                        if (p.Y < deathY + 5) fallen++;
                        else if (finish is not null && Near(finish.bounds, p, 3f)) finished = true;
                    }
                    bots.RemoveAt(i);
                    continue;
                }
                var pos = bot.transform.position;
                lastPos[bot] = pos;
                if (bot.isGotHit || bot.rigidbody is not { } rb || pos.Y < deathY + 10) continue;
                var v = rb.velocity;
                float ground = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
                float nominal = bot.moveSpeed * Math.Clamp(bot.transform.localScale.X / bot.initialScale / 1.4f, 1f, 1000f);
                moving += dt;
                ratioSum += Math.Min(ground / nominal, 1.5f) * dt;
                if (ground < StallSpeed) stalled += dt;
            }
        }
        string outcome = gm.state switch
        {
            SceneState.DeadStage => "eaten",
            SceneState.WinStage => "last-bot",
            _ => "timeout",
        };
        return new RivalFigures(level, seed, scene.time.time - start, outcome, moving, ratioSum, stalled, finished, fallen);
    }

    private static bool Near(Bounds b, Vector3 p, float margin)
    {
        var min = b.min - new Vector3(margin);
        var max = b.max + new Vector3(margin);
        return p.X >= min.X && p.X <= max.X && p.Z >= min.Z && p.Z <= max.Z;
    }

    /// <summary>The level numbers shipped: Level1, Level2, ... as long as the templates follow one another.</summary>
    public static IReadOnlyList<int> ShippedLevels()
    {
        var list = new List<int>();
        for (int n = 1; File.Exists(Path.Combine(Resources.Root, "Prefabs", "Levels", $"Level{n}.json")); n++) list.Add(n);
        return list;
    }
}
