using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The UI's own cost per frame on the main scene's canvas with every section shown: the two layout passes, the draw
/// list the front-end reads, and a hit-test. Best of several warm runs.
/// Arguments: [frames per run].
/// </summary>
public sealed class UIBench : IBenchSuite
{
    public string Name => "ui";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 600;
        Game.GameBoot.Prepare();
        var scene = new Scene("UIBench");
        scene.screen.SetSize(540, 960);
        var canvas = scene.InstantiateAll([TemplateLoader.FromJson(CanvasOnly())])[0];
        // Show everything at once, which no screen does: the upper bound.
        foreach (var t in canvas.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            t.gameObject.SetActive(true);
            foreach (var g in t.gameObject.GetComponents<Graphic>()) g.alpha = 1;
            if (t.localScale == Vector3.Zero) t.localScale = Vector3.One;
        }
        var ui = scene.GetSystem<UISystem>();
        int graphics = ui.GetDrawList().Count;

        double layout = Best(5, frames, ui.Layout);
        double draw = Best(5, frames, () => ui.GetDrawList());
        double hit = Best(5, frames, () => ui.ButtonAt(new Vector2(270, 370)));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) { ui.Layout(); ui.Layout(); ui.GetDrawList(); }
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;

        Console.WriteLine($"ui_graphics_drawn: {graphics} graphics");
        Console.WriteLine($"ui_layout_pass: {layout * 1000:0.0} us");
        Console.WriteLine($"ui_draw_list: {draw * 1000:0.0} us");
        Console.WriteLine($"ui_hit_test: {hit * 1000:0.0} us");
        Console.WriteLine($"ui_frame_total: {(2 * layout + draw) * 1000:0.0} us");
        Console.WriteLine($"ui_frame_alloc: {perFrame} bytes");
        return 0;
    }

    /// <summary>The canvas part without its behaviours (no managers to talk to), so only the toolkit is timed.</summary>
    private static string CanvasOnly()
    {
        var json = File.ReadAllText(Path.Combine(Resources.Root, "Scenes/Parts/Canvas.json"));
        return json.Replace("{ \"type\": \"GUIManager\", \"_popTextDuration\": 1.0 },", "").Replace("{ \"type\": \"UISafeArea\" }", "{ \"type\": \"RectTransform\" }");
    }

    /// <summary>Milliseconds per call, the best run's average.</summary>
    private static double Best(int runs, int calls, Action action)
    {
        for (int i = 0; i < calls / 4; i++) action();
        double best = double.MaxValue;
        var sw = new Stopwatch();
        for (int r = 0; r < runs; r++)
        {
            sw.Restart();
            for (int i = 0; i < calls; i++) action();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / calls);
        }
        return best;
    }
}
