/*
 * Drives StepThread in pairs of Start and Wait: the worker steps the scene, then runs the callback
 * given to the constructor, and Wait blocks until both are done. The callbacks share plain locals
 * with the test without a lock, which works because the test touches them only between a Wait and
 * the next Start.
 */
using Desktop.Platform;

namespace Desktop.Tests.Platform;

/// <summary>The step thread hands the scene back only once the step and what follows it are done.</summary>
[Collection("engine statics")]
public sealed class StepThreadTests
{
    [Fact]
    public void Step_ThenAfterStep_OnAnotherThread_BeforeWaitReturns()
    {
        var scene = new Engine.Scene("Step thread");
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, long Frame)>();
        using var stepper = new StepThread(s => seen.Add((Environment.CurrentManagedThreadId, s.time.frameCount)));

        for (int i = 1; i <= 3; i++)
        {
            stepper.Start(scene, 1f / 60);
            stepper.Wait();
            Assert.Equal(i, seen.Count);
            Assert.Equal(i, scene.time.frameCount);
        }
        Assert.All(seen, s => Assert.NotEqual(main, s.Thread));
        Assert.Equal([1L, 2L, 3L], seen.Select(s => s.Frame));
    }

    [Fact]
    public void AFault_OnTheStepThread_IsThrownByWait_AndTheNextStepRuns()
    {
        var scene = new Engine.Scene("Step thread");
        bool fail = true;
        using var stepper = new StepThread(_ => { if (fail) throw new InvalidOperationException("drawing data broke"); });

        stepper.Start(scene, 1f / 60);
        // Wait rethrows the callback's exception with its own type; Assert.Throws would not accept
        // a wrapper.
        var e = Assert.Throws<InvalidOperationException>(() => stepper.Wait());
        Assert.Equal("drawing data broke", e.Message);

        fail = false;
        stepper.Start(scene, 1f / 60);
        stepper.Wait();
        // The count is 2 because the first step had already advanced the scene when its callback
        // threw.
        Assert.Equal(2, scene.time.frameCount);
    }

    [Fact]
    public void StartingTwice_WithoutWaiting_IsRefused()
    {
        var scene = new Engine.Scene("Step thread");
        using var gate = new ManualResetEventSlim(false);
        // The gate keeps the worker busy, so the second Start surely comes too early. The
        // ten-second limit lets the worker end even if the assertion fails and Set is not reached.
        using var stepper = new StepThread(_ => gate.Wait(TimeSpan.FromSeconds(10)));
        stepper.Start(scene, 1f / 60);
        Assert.Throws<InvalidOperationException>(() => stepper.Start(scene, 1f / 60));
        gate.Set();
        stepper.Wait();
    }
}
