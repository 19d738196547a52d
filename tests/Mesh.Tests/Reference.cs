/*
 * Computes adjacency, welding and one subdivision step by exhaustive scans, to serve as the
 * expected value in comparisons. The constructor fills positionVertices and vertexEdges and then
 * pairs up edges in _neighbors, which GetNeighbor and GetEdgeType rely on. The static Subdivide
 * builds such an object for its input and then adds placeholders, old vertices, face points and
 * edge points before it moves the old positions and writes the faces. That order matters, because
 * later stages look up earlier points by key and because it fixes the numbering of the result. The
 * input mesh is not left untouched: its normals may be converted to one per position.
 */
using System.Numerics;
using MeshTopology;
using static MeshTopology.CatmullClark;
using EngineMesh = Engine.Rendering.Mesh;

namespace Mesh.Tests;

/// <summary>
/// A direct reading of the rules with plain nested scans, the slow way: the adjacency tables, the welding,
/// per-position normals and one subdivision step built vertex by vertex through the model's own operations.
/// The fast code must give exactly the same tables and results.
/// </summary>
internal sealed class Reference
{
    public readonly MeshX mesh;
    public readonly int[][] positionVertices;
    public readonly Edge[][] vertexEdges;
    /// <summary>
    /// Holds both directions of each pair, so a lookup works from either side; an edge that is
    /// absent has no neighbour.
    /// </summary>
    private readonly Dictionary<Edge, Edge> _neighbors = [];

    public Reference(MeshX mesh)
    {
        this.mesh = mesh;
        int vertexCount = mesh.vertexCount, positionCount = mesh.positions!.Count;
        vertexEdges = new Edge[vertexCount][];
        for (int v = 0; v < vertexCount; v++)
        {
            var list = new List<Edge>();
            foreach (var face in mesh.IterAllFaces())
            {
                // A face contributes at most one edge per vertex: the one at the corner where the
                // vertex sits, or none when the index is -1.
                int k = MeshX.GetIndexInFace(mesh.GetFaceVertexIndices(face), v);
                if (k != -1) list.Add(new Edge(face, k));
            }
            vertexEdges[v] = list.ToArray();
        }
        positionVertices = new int[positionCount][];
        for (int p = 0; p < positionCount; p++)
            positionVertices[p] = Enumerable.Range(0, vertexCount).Where(v => mesh.posIndices![v] == p).ToArray();
        foreach (var e in mesh.IterAllEdges())
        {
            // The edge was already linked when its partner came up earlier in the scan.
            if (GetNeighbor(e).IsValid()) continue;
            var n = FindNeighbor(e);
            if (n.IsValid())
            {
                _neighbors[e] = n;
                _neighbors[n] = e;
            }
        }
    }

    /// <summary>
    /// The one edge from b back to a, when exactly one runs each way between the positions a and b of the
    /// edge; otherwise (more faces there, or two running the same way) none.
    /// </summary>
    private Edge FindNeighbor(Edge e)
    {
        // Ends are compared as positions, not vertices, so two faces still meet across a seam
        // where each has its own vertices.
        var (a, b) = Ends(e);
        var back = mesh.IterAllEdges().Where(x => Ends(x) == (b, a)).ToList();
        int same = mesh.IterAllEdges().Count(x => Ends(x) == (a, b));
        // The count of edges running the same way includes e itself, so 1 means no other. If two
        // faces run a to b and a third b to a, none of the three gets a neighbour. The last test
        // matters when both ends are the same position, since such an edge would be its own
        // reverse.
        return back.Count == 1 && same == 1 && back[0] != e ? back[0] : Edge.Invalid;
    }

    private (int a, int b) Ends(Edge e)
    {
        var xy = mesh.GetEdgeVertexIndices(e);
        return (mesh.posIndices![xy[0]], mesh.posIndices[xy[1]]);
    }

    public Edge GetNeighbor(Edge e) => _neighbors.TryGetValue(e, out var n) ? n : Edge.Invalid;

    public EdgeType GetEdgeType(Edge e)
    {
        var n = GetNeighbor(e);
        if (!n.IsValid()) return EdgeType.boundary;
        var a = mesh.GetEdgeVertexIndices(e);
        var b = mesh.GetEdgeVertexIndices(n);
        // Of a linked pair, the edge whose start vertex has the higher index is the back one, so
        // shared work is done once, from the other side.
        if (a[0] > b[0]) return EdgeType.back;
        // The neighbour runs the opposite way, so its end is matched with this start. For (2, 5)
        // the result is 0 against (5, 2), 2 against (7, 2), where only the second end differs, and
        // 3 against (9, 8).
        return (EdgeType)((a[0] != b[1] ? 1 : 0) + (a[1] != b[0] ? 2 : 0));
    }

    /// <summary>Positions welded by looking each vertex up in the list found so far.</summary>
    public static (List<Vector3> positions, int[] posIndices) Weld(EngineMesh engine)
    {
        var positions = new List<Vector3>();
        var posIndices = new int[engine.vertexCount];
        for (int v = 0; v < posIndices.Length; v++)
        {
            var p = engine.vertices[v];
            int found = -1;
            // Coordinates must be equal without tolerance. Thus 0 and -0 weld and the first one
            // seen is kept, whereas a NaN equals nothing and always gets a new position. Positions
            // are numbered by first appearance.
            for (int i = 0; i < positions.Count && found < 0; i++)
                if (positions[i].X == p.X && positions[i].Y == p.Y && positions[i].Z == p.Z) found = i;
            if (found < 0)
            {
                found = positions.Count;
                positions.Add(p);
            }
            posIndices[v] = found;
        }
        return (positions, posIndices);
    }

    public void MakeNormalPerPosition()
    {
        if (mesh.normalPerPosition || !mesh.content.HasNormal()) return;
        var result = new Vector3[positionVertices.Length];
        for (int p = 0; p < result.Length; p++)
        {
            var avg = MeshX.AverageVectors(positionVertices[p].Select(v => mesh.normals![v]).ToArray(), null);
            float length = avg.Length();
            // Opposite normals can cancel to length zero, and a NaN length also fails the
            // comparison; both give a zero normal rather than a division that spreads NaN.
            result[p] = length > 0 ? avg / length : Vector3.Zero;
        }
        mesh.normals = result;
        // The flag changes how normals are indexed, from vertex to position, so it has to change
        // together with the array. It also makes a second call do nothing.
        mesh.normalPerPosition = true;
    }

    /// <summary>
    /// One step as the rules read, with the new points stored in <see cref="MeshVertices"/> under keys.
    /// <paramref name="edgeKey"/> replaces the edge point key (to compare against a key that cannot collide).
    /// </summary>
    public static MeshX Subdivide(MeshX mesh, Options options, Func<int, int, int, uint>? edgeKey = null)
    {
        edgeKey ??= GetEdgePointKey;
        uint Key(Edge e) => edgeKey(e.face.submesh, e.face.index, e.index);
        var r = new Reference(mesh);
        r.MakeNormalPerPosition();

        var nm = new MeshX { name = mesh.name + "/s", content = mesh.content, normalPerPosition = true };
        nm.StartBuilding();
        var mv = new MeshVertices(nm);
        // Keeps the plain midpoints apart from the edge points in mv, which are pulled towards the
        // faces; moving the old positions needs the plain ones.
        var midpoints = new Dictionary<uint, Vertex>();
        const VertexContent full = VertexContent.full;

        // The placeholders reserve the old position numbers, so the copied vertices keep valid
        // indices and new points come after them. The real values are set further down, once face
        // points and midpoints exist.
        for (int p = 0; p < mesh.positions!.Count; p++) nm.AddPosition(new Vertex());
        for (int v = 0; v < mesh.vertexCount; v++) nm.AddVertex(mesh.GetVertex(v, maskVertex), false);

        foreach (var f in mesh.IterAllFaces())
        {
            var fp = mesh.Average(mesh.GetVertices(mesh.GetFaceVertexIndices(f)), full, null);
            mv.AddVertices(fp, [MeshVertices.VertexKeyPair.Pair(fp, GetFacePointKey(f))]);
        }

        foreach (var e in mesh.IterAllEdges())
        {
            var type = r.GetEdgeType(e);
            // The partner edge creates the points for both sides.
            if (type == EdgeType.back) continue;
            var m = mesh.Average(mesh.GetVertices(mesh.GetEdgeVertexIndices(e)), full, null);
            midpoints[Key(e)] = m;
            if (type == EdgeType.boundary)
            {
                mv.AddVertices(m, [MeshVertices.VertexKeyPair.Pair(m, Key(e))]);
                continue;
            }
            var n = r.GetNeighbor(e);
            if (type == EdgeType.solid)
            {
                // The weights give (2m + f1 + f2) / 4. As m is the mean of the two ends, this
                // equals the mean of both ends and both face points.
                var ep = mesh.Average(
                    [m, mv.GetVertex(GetFacePointKey(e.face), full), mv.GetVertex(GetFacePointKey(n.face), full)],
                    full, [2, 1, 1]);
                mv.AddVertices(ep, [MeshVertices.VertexKeyPair.Pair(ep, Key(e))]);
            }
            else
            {
                var mN = mesh.Average(mesh.GetVertices(mesh.GetEdgeVertexIndices(n)), maskVertex, null);
                var position = mesh.Average(
                    [m, mv.GetVertex(GetFacePointKey(e.face), maskPosition), mv.GetVertex(GetFacePointKey(n.face), maskPosition)],
                    maskPosition, [2, 1, 1]);
                // Across a seam the two sides share one smoothed position but get a vertex each,
                // with the other channels taken from that side's own midpoint and stored under
                // that side's own key.
                mv.AddVertices(position, [MeshVertices.VertexKeyPair.Pair(m, Key(e)), MeshVertices.VertexKeyPair.Pair(mN, Key(n))]);
            }
        }

        for (int p = 0; p < mesh.positions.Count; p++)
        {
            var s = new List<Edge>();
            var b = new List<Edge>();
            var i = new List<Edge>();
            foreach (int w in r.positionVertices[p])
            {
                foreach (var e in r.vertexEdges[w])
                {
                    s.Add(e);
                    // These are the two edges of the face that meet at this position: the one
                    // leaving it and the one arriving. Back edges are left out below, so an edge
                    // shared by two faces is counted once.
                    foreach (var x in new[] { e, mesh.GetNextInFace(e, -1) })
                    {
                        var t = r.GetEdgeType(x);
                        if (t == EdgeType.boundary) b.Add(x);
                        else if (t != EdgeType.back) i.Add(x);
                    }
                }
            }
            Vertex v;
            if (s.Count == 0)
            {
                // No face uses this position, so there is nothing to average and it stays where it
                // is.
                v = mesh.GetPosition(p);
            }
            else if (b.Count == 0)
            {
                var rr = mesh.Average(i.Select(x => midpoints[Key(x)]).ToArray(), maskPosition, null);
                var ff = mesh.Average(s.Select(x => mv.GetVertex(GetFacePointKey(x.face), full)).ToArray(), maskPosition, null);
                // With n faces around the position the weights 1, 2 and n - 3 add up to n. For n =
                // 4 the result is (ff + 2rr + p) / 4; at a cube corner n = 3 and the old position
                // drops out.
                v = mesh.Average([ff, rr, mesh.GetPosition(p)], maskPosition, [1, 2, s.Count - 3]);
            }
            else if (options.boundaryInterpolation == Options.BoundaryInterpolation.fixBoundaries
                || (options.boundaryInterpolation == Options.BoundaryInterpolation.fixCorners && s.Count == 1))
            {
                v = mesh.GetPosition(p);
            }
            else
            {
                // All terms weigh the same. With two boundary edges leading to A and B this is (P
                // + (P + A) / 2 + (P + B) / 2) / 3 = (4P + A + B) / 6; inner edges and face points
                // have no influence.
                v = mesh.Average([mesh.GetPosition(p), .. b.Select(x => midpoints[Key(x)])], maskPosition, null);
            }
            nm.SetPosition(p, v);
        }

        nm.submeshes = new Submesh[mesh.submeshes.Length];
        for (int si = 0; si < mesh.submeshes.Length; si++)
        {
            var quads = new List<int[]>();
            for (int fi = 0; fi < mesh.submeshes[si].faces.Length; fi++)
            {
                var f = mesh.submeshes[si].faces[fi];
                int n = f.Length;
                int c = mv.vertexIndices[GetFacePointKey(si, fi)];
                var ev = new int[n];
                for (int k = 0; k < n; k++)
                {
                    var edge = new Edge(si, fi, k);
                    var nb = r.GetNeighbor(edge);
                    // A solid pair has one vertex, stored under the front edge's key, so the back
                    // edge must borrow that key. Seam edges stored a vertex for each side and keep
                    // their own.
                    if (r.GetEdgeType(edge) == EdgeType.back && r.GetEdgeType(nb) == EdgeType.solid) edge = nb;
                    ev[k] = mv.vertexIndices[Key(edge)];
                }
                for (int k = 0; k < n; k++)
                {
                    // In a four-sided face the old corner k stays in slot k of its new quad; for
                    // other faces it goes to slot 0. For k = 1 in a quad the result is [ev[0],
                    // f[1], ev[1], c], which keeps the winding.
                    int rr = n == 4 ? k : 0;
                    var q = new int[4];
                    q[rr % 4] = f[k];
                    q[(rr + 1) % 4] = ev[k];
                    q[(rr + 2) % 4] = c;
                    q[(rr + 3) % 4] = ev[(n + k - 1) % n];
                    quads.Add(q);
                }
            }
            nm.submeshes[si] = new Submesh(quads.ToArray());
        }
        nm.FinishBuilding();
        return nm;
    }

    /// <summary>An edge key that cannot collide: one number per (submesh, face, edge), handed out on first use.</summary>
    public static Func<int, int, int, uint> UniqueEdgeKeys()
    {
        // The table lives as long as the returned function, so asking again for the same edge
        // gives the same key, which Subdivide needs because it computes keys afresh at each stage.
        var keys = new Dictionary<(int, int, int), uint>();
        return (s, f, e) =>
        {
            // The count is read before the new entry goes in, so the keys run 0, 2, 4 and so on.
            if (!keys.TryGetValue((s, f, e), out uint k)) keys[(s, f, e)] = k = 2u * (uint)keys.Count;
            return k;
        };
    }
}
