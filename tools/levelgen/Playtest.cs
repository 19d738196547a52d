using System.Globalization;
using System.Numerics;
using Engine;
using Game.Characters;
using Game.Core;
using Game.UI;

namespace LevelGen;

/// <summary>How one simulated run ended.</summary>
internal sealed record RunResult(int LevelNumber, PlayStyle Style, int Seed, string Outcome, float Seconds, float Scale, int Coins, int BotsLeft, int BotsGone, int Absorbed, Vector3 Where, float BiggestBot)
{
    public bool Won => Outcome is "finish" or "last-bot";

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Level{LevelNumber} {Style,-8} seed {Seed,3}: {Outcome,-9} at {Seconds,5:0.0} s, scale {Scale,5:0.00}, {Absorbed,3} absorbed, {Coins,2} coins, {BotsGone} bots gone, {BotsLeft} left (biggest {BiggestBot:0.0}), at ({Where.X:0}, {Where.Z:0})");
}

/// <summary>Plays the real game headless with a simulated player, as the window would run it.</summary>
internal static class Playtest
{
    public const float Frame = 1f / 60f;

    /// <summary>Loads the main scene into a new scene (the real program's start-up) on the stored level and waits for the menu.</summary>
    public static Scene Boot(int level = 1)
    {
        Game.GameBoot.Prepare();
        GameData.Store.SetInt(PlayerPreferences.LEVEL, level);
        var scene = new Scene("Main");
        Game.GameBoot.LoadMainScene(scene);
        // The menu answers a touch once its strip has faded in.
        for (int i = 0; i < 180 && RootManager.uiManager?.guiActiveState != UIState.MainMenu; i++) scene.Step(Frame);
        return scene;
    }

    /// <summary>Plays one level from the menu until the win or death stage (or the time runs out).</summary>
    public static RunResult Play(Scene scene, Level level, PlayStyle style, int seed, float maxSeconds = 180f, Action? onSecond = null)
    {
        var gm = RootManager.gameplayManager!;
        var pilot = new Pilot(level, style, seed);
        int botsAtStart = gm.Bots.Count;
        var player = gm.Player!;
        float start = scene.time.time;
        // PLAYTEST_TRACE=1 prints where the player is four times a second.
        bool trace = Environment.GetEnvironmentVariable("PLAYTEST_TRACE") is not null;
        for (int f = 0; f < (int)(maxSeconds / Frame); f++)
        {
            pilot.Tick(scene);
            scene.Step(Frame);
            if (f % 60 == 59) onSecond?.Invoke();
            if (trace && f % 15 == 0)
                Console.WriteLine(FormattableString.Invariant(
                    $"  t={f * Frame:0.00} pos={player.transform.position} scale={player.transform.localScale.X:0.00} heading={pilot.Heading:0} route point {pilot.Waypoint}"));
            if (gm.state is SceneState.WinStage or SceneState.DeadStage) break;
        }
        var cc = player.Exists() ? player.GetComponent<CharCollecter>() : null;
        int gone = botsAtStart - gm.Bots.Count;
        string outcome = gm.state switch
        {
            SceneState.WinStage when gm.Bots.Count == 0 => "last-bot",
            SceneState.WinStage => "finish",
            SceneState.DeadStage when player.Exists() && player.transform.position.Y < -5 => "fell",
            SceneState.DeadStage when player.Exists() && player.GetComponent<CharCollecter>() is null => "eaten",
            SceneState.DeadStage => "trap",
            _ => "timeout",
        };
        return new RunResult(level.Number, style, seed, outcome, scene.time.time - start, player.Exists() ? player.transform.localScale.X : 0,
            gm.NumCoins, gm.Bots.Count, gone, cc?.absorbables.Count ?? 0, player.Exists() ? player.transform.position : default,
            gm.Bots.Where(b => b.Exists()).Select(b => b.transform.localScale.X).DefaultIfEmpty(0).Max());
    }
}
