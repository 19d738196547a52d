/*
 * Checks how AnimationManager.CallAfter delays an action and how an integer tag groups calls so
 * that StopCall and HasPending can address them. Tests get a harness and a manager from Make,
 * schedule actions that record their own running, and then advance simulated time with Run.
 * Nothing fires between those Run calls, so the recorded counts and lists show which action ran
 * and when.
 */
namespace Game.Tests.Core;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the harness and
/// managers work through static state.
/// </summary>
[Collection("engine statics")]
public sealed class DelayedCallTests
{
    /// <summary>
    /// The tuple itself is not disposable, so a caller must put H in a using variable of its own.
    /// </summary>
    private static (GameHarness H, AnimationManager M) Make()
    {
        var h = GameHarness.Empty();
        var m = new GameObject("AnimationManager").AddComponent<AnimationManager>();
        h.Frames(1);
        return (h, m);
    }

    [Fact]
    public void Untagged_RunsOnceAfterTheDelay_AndWaitsWhileTimeIsStopped()
    {
        var (h, m) = Make();
        using var _ = h;
        int runs = 0;
        m.CallAfter(() => runs++, 2f);
        h.Run(1.9f);
        Assert.Equal(0, runs);
        // At this point 1.9 of the 2 seconds have passed. The 3 seconds run at scale 0 add
        // nothing, and the last 0.2 bring the total to 2.1.
        h.Scene.time.timeScale = 0;
        h.Run(3f);
        Assert.Equal(0, runs);
        h.Scene.time.timeScale = 1;
        h.Run(0.2f);
        Assert.Equal(1, runs);
        h.Run(3f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void ZeroDelay_RunsBeforeCallAfterReturns()
    {
        var (h, m) = Make();
        using var _ = h;
        int runs = 0;
        m.CallAfter(() => runs++, 0f);
        // No frame has run since the call, so the action can only have run inside CallAfter.
        Assert.Equal(1, runs);
        m.CallAfter(null, 0f); // an empty action is skipped
    }

    [Fact]
    public void StopThenRearm_OnlyTheNewCallRuns_AtItsOwnDelay()
    {
        var (h, m) = Make();
        using var _ = h;
        var ran = new List<(string, float)>();
        var t0 = h.Scene.time.time;
        m.CallAfter(() => ran.Add(("a", h.Scene.time.time - t0)), 0.5f, 1);
        h.Run(0.2f);
        m.StopCall(1);
        m.CallAfter(() => ran.Add(("b", h.Scene.time.time - t0)), 0.5f, 1);
        h.Run(1f);
        // Rearmed at 0.2 with a delay of 0.5, "b" is due at 0.7; the range leaves room for whole
        // frames. A surviving "a" would have run at 0.5 and made two entries.
        var (name, at) = Assert.Single(ran);
        Assert.Equal("b", name);
        Assert.InRange(at, 0.69f, 0.72f);
    }

    [Fact]
    public void TwoCallsWithOneTag_TheFirstToFinishRunsAlone_AndLeavesNoEntry()
    {
        var (h, m) = Make();
        using var _ = h;
        var ran = new List<string>();
        m.CallAfter(() => ran.Add("a"), 0.3f, 42);
        h.Run(0.1f);
        // "a" is due at 0.3 and "b" at 0.4. When "a" finishes it takes the tag with it, so "b" is
        // dropped although nobody stopped it.
        m.CallAfter(() => ran.Add("b"), 0.3f, 42);
        h.Run(1f);
        Assert.Equal(["a"], ran);
        Assert.False(m.HasPending(42));
    }

    /// <summary>
    /// NaN is neither above nor below zero, so a guard written as a comparison has to send it down
    /// the immediate path as well.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void TaggedCallWithoutAWait_RunsAtOnce_SupersedesTheEarlierCall_AndLeavesNoEntry(float delay)
    {
        var (h, m) = Make();
        using var _ = h;
        var ran = new List<string>();
        m.CallAfter(() => ran.Add("a"), 0.3f, 9);
        m.CallAfter(() => ran.Add("b"), delay, 9);
        Assert.Equal(["b"], ran);
        Assert.False(m.HasPending(9));
        h.Run(1f);
        Assert.Equal(["b"], ran);

        // The tag works as before afterwards.
        m.CallAfter(() => ran.Add("c"), 0.2f, 9);
        Assert.True(m.HasPending(9));
        h.Run(0.5f);
        Assert.Equal(["b", "c"], ran);
        Assert.False(m.HasPending(9));
    }

    [Fact]
    public void StopCall_CancelsEveryPendingCallOfTheTag_AndUnknownTagsAreIgnored()
    {
        var (h, m) = Make();
        using var _ = h;
        var ran = new List<string>();
        m.CallAfter(() => ran.Add("a"), 0.3f, 5);
        m.CallAfter(() => ran.Add("b"), 0.4f, 5);
        m.StopCall(5);
        m.StopCall(7);
        h.Run(1f);
        Assert.Empty(ran);
    }

    private sealed class Target : Behaviour
    {
        public int touched;
        public void Touch() => touched++;
    }

    [Fact]
    public void ActionOfADestroyedBehaviour_IsNotRun()
    {
        var (h, m) = Make();
        using var _ = h;
        var t = new GameObject("bot").AddComponent<Target>();
        // The method group makes the behaviour itself the delegate's Target; a lambda would put a
        // closure object there instead.
        m.CallAfter(t.Touch, 1f);
        GameObject.Destroy(t.gameObject);
        h.Run(1.5f);
        Assert.Equal(0, t.touched);
        Assert.Empty(h.Errors);
    }
}
