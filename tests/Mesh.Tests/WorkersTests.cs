using MeshTopology;

namespace Mesh.Tests;

public sealed class WorkersTests
{
    // Loops posted at once from several threads, and a loop inside a range of another, share the same
    // helpers: every index of every loop must still be visited exactly once.
    [Fact]
    public void For_ConcurrentAndNestedLoops_VisitEveryIndexOnce()
    {
        const int Count = 50_000;
        var work = new Workers(4);
        var visits = new int[6][];
        Parallel.For(0, visits.Length, new ParallelOptions { MaxDegreeOfParallelism = 6 }, loop =>
        {
            var mine = visits[loop] = new int[Count];
            for (int round = 0; round < 20; round++)
            {
                work.ForRanges(Count, work.Ranges(Count), (range, from, to) =>
                {
                    if (range == 0) work.For(Count, (a, b) => { for (int i = a; i < b; i++) Interlocked.Increment(ref mine[i]); });
                    for (int i = from; i < to; i++) Interlocked.Increment(ref mine[i]);
                });
            }
        });
        Assert.All(visits, v => Assert.All(v, n => Assert.Equal(40, n)));
    }

    // A range that throws still lets the others run, and the caller gets what it threw.
    [Fact]
    public void ForRanges_ARangeThrows_TheCallerGetsItAfterTheOthersRan()
    {
        var work = new Workers(4);
        int ranges = work.Ranges(100_000);
        var ran = new bool[ranges];
        var e = Assert.Throws<AggregateException>(() => work.ForRanges(100_000, ranges, (range, _, _) =>
        {
            ran[range] = true;
            if (range == 3) throw new InvalidOperationException("range 3");
        }));
        Assert.Equal("range 3", Assert.Single(e.InnerExceptions).Message);
        Assert.All(ran, Assert.True);
    }
}
