using System.Runtime.InteropServices;
using MeshTopology;

namespace Mesh.Tests;

public sealed class PagesTests
{
    // Pages given back must lie wholly inside the array: the partial pages at its ends may hold other
    // objects, so what lies there keeps its value, as do the arrays allocated around it. Where pages were
    // given back the array reads zeros (on Linux) and it takes writes as before. Lengths that start or end
    // in the middle of a page and one shorter than two pages, which is left alone.
    [Theory]
    [InlineData(100_000)]
    [InlineData(100_003)]
    [InlineData(1_500)]
    public void Release_GivesBackOnlyWholePagesInsideTheArray(int length)
    {
        var before = Enumerable.Range(1, 5000).ToArray();
        var array = Enumerable.Range(1, length).ToArray();
        var after = Enumerable.Range(1, 5000).ToArray();
        var handle = GCHandle.Alloc(array, GCHandleType.Pinned);
        try
        {
            long start = handle.AddrOfPinnedObject(), page = Environment.SystemPageSize;
            long from = (start + page - 1) & -page, to = (start + 4L * length) & -page;
            bool releases = OperatingSystem.IsLinux() && 4L * length >= 2 * page;
            Pages.Release(array);
            int released = 0;
            for (int i = 0; i < length; i++)
            {
                long at = start + 4L * i;
                bool inside = releases && at >= from && at + 4 <= to;
                Assert.Equal(inside ? 0 : i + 1, array[i]);
                if (inside) released++;
            }
            if (releases) Assert.True(released > 0);
        }
        finally
        {
            handle.Free();
        }
        Assert.Equal(Enumerable.Range(1, 5000), before);
        Assert.Equal(Enumerable.Range(1, 5000), after);
        for (int i = 0; i < length; i++) array[i] = -i;
        Assert.Equal(Enumerable.Range(0, length).Select(i => -i), array);
    }
}
