using System.Runtime.CompilerServices;
namespace MeshTopology;

/// <summary>
/// Faces packed into flat arrays: the corners of all faces one after the other, submesh by submesh.
/// Corner (edge) ids and face ids are places in this packing, in the order faces and edges are walked.
/// </summary>
internal sealed class FaceSet
{
    /// <summary>First face id of each submesh, plus the face count at the end.</summary>
    public readonly int[] submeshStart;

    /// <summary>First corner id of each face, plus the corner count at the end.</summary>
    public readonly int[] faceStart;

    /// <summary>Vertex index of every corner.</summary>
    public readonly int[] corners;

    /// <summary>The corner count of every face when all faces have the same, else 0.</summary>
    public readonly int uniformSize;

    public FaceSet(int[] submeshStart, int[] faceStart, int[] corners, int uniformSize = 0)
    {
        this.submeshStart = submeshStart;
        this.faceStart = faceStart;
        this.corners = corners;
        this.uniformSize = uniformSize;
    }

    public int SubmeshCount => submeshStart.Length - 1;

    public int FaceCount => faceStart.Length - 1;

    public int CornerCount => corners.Length;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static FaceSet FromSubmeshes(Submesh[] submeshes)
    {
        int faceCount = 0, cornerCount = 0, size = -1;
        foreach (var sm in submeshes)
        {
            faceCount += sm.faces.Length;
            foreach (var f in sm.faces)
            {
                cornerCount += f.Length;
                size = size == -1 || size == f.Length ? f.Length : 0;
            }
        }
        var submeshStart = new int[submeshes.Length + 1];
        var faceStart = new int[faceCount + 1];
        var corners = new int[cornerCount];
        int fi = 0, ci = 0;
        for (int s = 0; s < submeshes.Length; s++)
        {
            submeshStart[s] = fi;
            foreach (var f in submeshes[s].faces)
            {
                faceStart[fi++] = ci;
                f.CopyTo(corners, ci);
                ci += f.Length;
            }
        }
        submeshStart[submeshes.Length] = fi;
        faceStart[fi] = ci;
        return new FaceSet(submeshStart, faceStart, corners, Math.Max(size, 0));
    }

    /// <summary>One array per face, as a model stores them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Submesh[] ToSubmeshes()
    {
        var result = new Submesh[SubmeshCount];
        for (int s = 0; s < result.Length; s++)
        {
            int f0 = submeshStart[s], f1 = submeshStart[s + 1];
            var faces = new int[f1 - f0][];
            for (int f = f0; f < f1; f++)
                faces[f - f0] = corners.AsSpan(faceStart[f], faceStart[f + 1] - faceStart[f]).ToArray();
            result[s] = new Submesh(faces);
        }
        return result;
    }

    /// <summary>The submesh that holds face id <paramref name="face"/>.</summary>
    public int SubmeshOfFace(int face)
    {
        // Last submesh whose first face is not after the face; empty submeshes before it share its start.
        int lo = 0, hi = SubmeshCount - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (submeshStart[mid] <= face) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The face id that holds corner id <paramref name="corner"/>.</summary>
    public int FaceOfCorner(int corner)
    {
        int lo = 0, hi = FaceCount - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (faceStart[mid] <= corner) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The edge a corner id names.</summary>
    public Edge EdgeOf(int corner)
    {
        int f = FaceOfCorner(corner);
        int s = SubmeshOfFace(f);
        return new Edge(s, f - submeshStart[s], corner - faceStart[f]);
    }

    /// <summary>The corner id of an edge; out-of-range parts raise an index error.</summary>
    public int IdOf(Edge e)
    {
        int s = e.face.submesh;
        if ((uint)s >= (uint)SubmeshCount) throw new IndexOutOfRangeException($"submesh {s} of {SubmeshCount}");
        int f = submeshStart[s] + e.face.index;
        if ((uint)e.face.index >= (uint)(submeshStart[s + 1] - submeshStart[s]))
            throw new IndexOutOfRangeException($"face {e.face.index} of {submeshStart[s + 1] - submeshStart[s]} in submesh {s}");
        int n = faceStart[f + 1] - faceStart[f];
        if ((uint)e.index >= (uint)n) throw new IndexOutOfRangeException($"edge {e.index} of a face with {n} corners");
        return faceStart[f] + e.index;
    }
}
