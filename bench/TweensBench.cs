/*
 * Measures what 2,000 scale tweens cost to start and to advance, in time, allocated bytes and
 * garbage collections. A first batch is started, stepped and killed so that compilation and
 * first-use setup stay largely out of the figures. A second batch on the same objects is then
 * measured, first its start, then 40 frames.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Tweening;

/// <summary>
/// Tween costs at the sizes of a grown character: 2,000 absorbed objects, each with a running scale tween
/// (every absorption starts one per absorbed object).
/// </summary>
public sealed class TweensBench : IBenchSuite
{
    public string Name => "tweens";

    public int Run(string[] args)
    {
        const int count = 2000;
        var scene = new Scene();
        var objects = Enumerable.Range(0, count).Select(i => new GameObject($"prop{i}").transform).ToArray();
        var system = scene.GetSystem<TweenSystem>();

        // Warm up the code paths once.
        foreach (var t in objects) t.DOScale(2f, 0.8f).SetEase(Ease.InOutExpo);
        for (int i = 0; i < 10; i++) scene.Step(1f / 60f);
        Tween.KillAll();
        scene.Step(1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in objects) t.DOScale(1f, 0.8f).SetEase(Ease.InOutExpo);
        long perTween = (GC.GetAllocatedBytesForCurrentThread() - before) / count;

        var times = new List<double>();
        int gcBefore = GC.CollectionCount(0);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        // 40 frames of 1/60 s come to about 0.67 s, short of the 0.8 s duration, so the tweens are
        // still running in the timed frames.
        for (int i = 0; i < 40; i++)
        {
            sw.Restart();
            scene.Step(1f / 60f);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        long frameAlloc = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / 40;
        int gcs = GC.CollectionCount(0) - gcBefore;
        // Sorting lets the median be read by index: with 40 times, times[20] is the upper of the
        // two middle values.
        times.Sort();

        Console.WriteLine($"tween_frame_2000_scale_tweens_median: {times[times.Count / 2]:0.000} ms");
        Console.WriteLine($"tween_start_allocation: {perTween} bytes");
        Console.WriteLine($"tween_frame_allocation: {frameAlloc} bytes");
        Console.WriteLine($"tween_frame_gc_collections: {gcs} count");
        Console.WriteLine($"tween_active_after_frames: {system.ActiveCount} count");
        return 0;
    }
}
