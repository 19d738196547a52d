/*
 * Drives the game without a window through many levels in a row, acting as a player who drags at
 * random, and gathers figures on results, logged errors, speed and memory. One scene lives through
 * the whole run, and each level goes from menu to play to result screen and, by a button, back to
 * the menu. Every simulated frame passes through one local step function, which also times it. A
 * stage that fails to arrive in time throws, so a stuck game stops the run instead of being
 * counted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Core;
using Game.UI;

namespace LevelGen;

/// <summary>What a soak run measured.</summary>
internal sealed record SoakFigures(
    int Levels, int Wins, int Deaths, int Ended, int Errors, string? FirstError, double GameSeconds, double WallSeconds,
    long MemoryEarly, long MemoryLate, int EarlyLevel, long PeakWorkingSet, double SlowestFrameMs)
{
    /// <summary>Managed memory at the last level against the early mark (1.0 = unchanged).</summary>
    public double MemoryRatio => MemoryEarly > 0 ? (double)MemoryLate / MemoryEarly : 0;

    /// <summary>
    /// Produces one "name: value unit" line per figure, lazily, with the invariant culture so that
    /// decimals have a point on any machine.
    /// </summary>
    public IEnumerable<string> Lines()
    {
        var c = CultureInfo.InvariantCulture;
        yield return string.Create(c, $"levels: {Levels} levels");
        yield return string.Create(c, $"wins: {Wins} levels");
        yield return string.Create(c, $"deaths: {Deaths} levels");
        yield return string.Create(c, $"ended_after_time_limit: {Ended} levels");
        yield return string.Create(c, $"errors_logged: {Errors} errors");
        yield return string.Create(c, $"game_time: {GameSeconds:0} s");
        yield return string.Create(c, $"wall_time: {WallSeconds:0.0} s");
        // The lower limit on wall time keeps a run of almost no duration from dividing by zero.
        yield return string.Create(c, $"speed: {GameSeconds / Math.Max(WallSeconds, 1e-6):0.0} x");
        yield return string.Create(c, $"slowest_frame: {SlowestFrameMs:0.0} ms");
        yield return string.Create(c, $"managed_memory_level_{EarlyLevel}: {MemoryEarly / 1048576.0:0.00} MiB");
        yield return string.Create(c, $"managed_memory_level_{Levels}: {MemoryLate / 1048576.0:0.00} MiB");
        // A ratio turned into a change: 40 MiB early and 42 MiB late give 1.05, printed as 5.0 %.
        yield return string.Create(c, $"managed_memory_growth: {(MemoryRatio - 1) * 100:0.0} %");
        yield return string.Create(c, $"peak_working_set: {PeakWorkingSet / 1048576.0:0} MiB");
    }
}

/// <summary>
/// Plays level after level of the real game headless with random dragging, through the result screens and their
/// buttons, the way a restless player would, and watches the log and the memory.
/// </summary>
internal static class Soak
{
    private const float Frame = 1f / 60f;

    /// <summary>Runs <paramref name="levels"/> levels. A level still running after <paramref name="levelSeconds"/> of game time
    /// is ended as a death, so that every level comes to a result screen.</summary>
    public static SoakFigures Run(int levels, int seed, float levelSeconds = 30f, int earlyLevel = 20, Action<string>? progress = null)
    {
        // There are two random sources: this one moves the finger and picks buttons, while the
        // engine's own is seeded beside it. Both take the same seed, so a run can be repeated.
        var rng = new Random(seed);
        Rng.Seed(seed);
        Game.GameBoot.Prepare();
        var scene = new Scene("Main");
        Game.GameBoot.LoadMainScene(scene);

        int wins = 0, deaths = 0, ended = 0, errors = 0;
        string? firstError = null;
        long early = 0, late = 0;
        double slowest = 0;
        var wall = Stopwatch.StartNew();
        var frameTimer = new Stopwatch();

        // Use this rather than scene.Step directly, or the frame is missing from the slowest-frame
        // figure. Loading the scene happens earlier and is not timed.
        void Step()
        {
            frameTimer.Restart();
            scene.Step(Frame);
            slowest = Math.Max(slowest, frameTimer.Elapsed.TotalMilliseconds);
        }

        // Checks the condition before each step and once more after the last, so a condition that
        // already holds costs no frame. The limit is game time, not wall time: 5 seconds are about
        // 300 frames however fast they run.
        bool StepUntil(Func<bool> condition, float seconds)
        {
            for (int i = 0; i < (int)(seconds / Frame); i++)
            {
                if (condition()) return true;
                Step();
            }
            return condition();
        }

        for (int level = 1; level <= levels; level++)
        {
            // Captured anew for each level and released at the end of the loop body, so the errors
            // counted below belong to this level alone.
            using var log = Log.Capture();
            var gm = RootManager.gameplayManager!;
            var ui = RootManager.uiManager!;
            // The finger may only go down once screen, session and player are all ready, since the
            // menu screen and the session change at different moments.
            if (!StepUntil(() => ui.guiActiveState == UIState.MainMenu && gm.state == SceneState.MainMenu && gm.Player.Exists(), 5f))
                throw new InvalidOperationException($"level {level}: the menu did not come back (ui {ui.guiActiveState}, session {gm.state}, player {gm.Player.Exists()}); log: {string.Join(" | ", log.Messages.TakeLast(5))}");

            // Random dragging: press somewhere, then swing the finger to random points around the press point, mostly
            // up and to the right (the way the track runs), now and then lifting it and pressing again elsewhere.
            var input = scene.input;
            float reach = 0.4f * Screen.width;
            var anchor = new Vector2(rng.Next(Screen.width), rng.Next(Screen.height));
            var pos = anchor;
            input.SetPointer(pos, true);
            Step();
            float levelStart = scene.time.time;
            var target = pos;
            // Zero makes the first pass of the loop choose a swing target at once.
            float nextSwing = 0;
            // The time limit applies to both states, because "or" joins the two patterns before &&
            // is evaluated. The menu state counts as playing because the press may not have
            // started the session yet.
            while (gm.state is SceneState.MainMenu or SceneState.InGame && scene.time.time - levelStart < levelSeconds)
            {
                float now = scene.time.time - levelStart;
                if (now >= nextSwing)
                {
                    // The next swing comes 0.3 to 1.5 seconds from now.
                    nextSwing = now + 0.3f + (float)rng.NextDouble() * 1.2f;
                    if (rng.Next(8) == 0)
                    {
                        input.SetPointer(pos, false);
                        // The release needs a frame of its own; without it the game would see the
                        // finger jump instead of lift and press again.
                        Step();
                        anchor = pos = new Vector2(rng.Next(Screen.width), rng.Next(Screen.height));
                        input.SetPointer(pos, true);
                    }
                    // Measured from straight up towards the right, since x takes the sine and y
                    // the cosine. The range is -70 to 130 degrees, centred on 30, which gives the
                    // bias up and to the right.
                    float angle = (-70f + (float)rng.NextDouble() * 200f) * MathF.PI / 180f;
                    // The swing is 0.2 to 0.5 of reach, so on a screen 1000 wide, where reach is
                    // 400, the target lies 80 to 200 from the anchor.
                    target = anchor + new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * reach * (0.2f + 0.3f * (float)rng.NextDouble());
                }
                var d = target - pos;
                // The finger moves at most 15 per frame and lands exactly on a nearer target. That
                // branch also avoids normalising a zero vector once it has arrived, which would
                // give NaN.
                pos += d.Length() > 15f ? Vector2.Normalize(d) * 15f : d;
                input.SetPointer(pos, true);
                Step();
            }
            input.SetPointer(pos, false);
            if (gm.state == SceneState.InGame)
            {
                // A level cut off here is counted under deaths as well, so wins and deaths
                // together add up to the levels played.
                ended++;
                gm.Die();
            }
            if (gm.state == SceneState.WinStage) wins++;
            else deaths++;

            // The result screen, then one of its buttons once they have grown in.
            bool success = gm.state == SceneState.WinStage;
            var wanted = success ? UIState.SuccessLevel : UIState.FailLevel;
            if (!StepUntil(() => ui.guiActiveState == wanted, 5f))
                throw new InvalidOperationException($"level {level}: no result screen");
            var section = ui.transform.Find(success ? "LevelSuccessSection" : "LevelFailedSection")!;
            // The condition is never true, so this simply runs 1.8 seconds of game time while the
            // buttons grow.
            StepUntil(() => false, 1.8f);
            var buttons = new[] { "ButtonNormal", "ButtonRewarded" };
            var first = rng.Next(2);
            // A click ends the session at once (the screen itself changes only after its fade).
            for (int attempt = 0; attempt < 4 && gm.state != SceneState.MainMenu; attempt++)
            {
                // Alternates between the buttons from a random start: with first = 1 the order is
                // rewarded, normal, rewarded, normal. If one does not respond, the other gets its
                // turn.
                var button = section.Find(buttons[(first + attempt) % 2])!.GetComponent<Button>()!;
                input.SetPointer(button.screenCenter, true);
                Step();
                Step();
                input.SetPointer(button.screenCenter, false);
                StepUntil(() => gm.state == SceneState.MainMenu, 0.5f);
            }
            if (gm.state != SceneState.MainMenu) throw new InvalidOperationException($"level {level}: the result buttons did not answer");

            foreach (var e in log.Errors)
            {
                errors++;
                firstError ??= e;
            }
            // Settling the heap is slow, so it is done only at the two marks and, when someone
            // listens for progress, at every tenth level.
            if (level == earlyLevel || level == levels || (progress is not null && level % 10 == 0))
            {
                // After the next level is built, with everything of the old one gone.
                StepUntil(() => gm.state == SceneState.MainMenu && gm.Player.Exists() && ui.guiActiveState == UIState.MainMenu, 5f);
                var mem = SettledMemory();
                if (level == earlyLevel) early = mem;
                if (level == levels) late = mem;
                if (level % 10 == 0) progress?.Invoke(string.Create(CultureInfo.InvariantCulture, $"level {level}: settled {mem / 1048576.0:0.000} MiB"));
            }
            if (level % 10 == 0)
                progress?.Invoke(string.Create(CultureInfo.InvariantCulture,
                    $"level {level}: {wins} wins, {deaths} deaths, {errors} errors, {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB, {wall.Elapsed.TotalSeconds:0} s"));
        }
        wall.Stop();
        using var proc = Process.GetCurrentProcess();
        // The early mark is capped at the number of levels, so that the label never names a level
        // that was not played.
        return new SoakFigures(levels, wins, deaths, ended, errors, firstError, scene.time.timeAsDouble, wall.Elapsed.TotalSeconds,
            early, late, Math.Min(earlyLevel, levels), proc.PeakWorkingSet64, slowest);
    }

    /// <summary>
    /// Managed bytes still in use after full collections. Objects with finalizers survive the
    /// collection that finds them dead and are freed only by a later one, hence the repeated
    /// rounds.
    /// </summary>
    private static long SettledMemory()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
