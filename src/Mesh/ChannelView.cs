using System.Runtime.InteropServices;

namespace MeshTopology;

internal static class ChannelView
{
    /// <summary>The elements of a channel without copying when it is an array or a list.</summary>
    public static ReadOnlySpan<T> Read<T>(IList<T> list) => list switch
    {
        T[] a => a,
        List<T> l => CollectionsMarshal.AsSpan(l),
        _ => list.ToArray(),
    };

    /// <summary>The channel as an array: the array itself, or a copy of any other list.</summary>
    public static T[]? AsArray<T>(IList<T>? list) => list switch
    {
        null => null,
        T[] a => a,
        _ => [.. list],
    };
}
