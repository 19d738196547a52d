using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace MeshTopology;

public static partial class CatmullClark
{
    /// <summary>One step over packed data; see <see cref="SubdivisionStep"/>.</summary>
    /// <param name="asTriangles">Give the new faces only as engine triangle lists (for a last step whose result becomes a triangle mesh).</param>
    /// <param name="more">Another step follows: give the result its adjacency, taken from this step's.</param>
    /// <param name="facesLater">Store no faces: the result's <see cref="MeshData.pendingFaces"/> gives them, and owns <paramref name="topo"/> until it is disposed.</param>
    /// <param name="releaseTables">A further, larger step follows that will not take this step's tables again: their memory pages go back to the system (<see cref="Pages"/>) before they go back to the pool.</param>
    internal static MeshData Step(MeshData old, Topology topo, Options options, bool asTriangles, bool more, bool facesLater = false, bool releaseTables = false) =>
        new SubdivisionStep(old, topo, options).Run(asTriangles, more, facesLater, releaseTables);
}

/// <summary>
/// One Catmull-Clark step over packed data whose normals (if any) are per position.
/// New positions: the old ones (moved), then one face point per face, then one edge point per edge that is
/// not the back of a pair. New vertices: the old ones, one per face point, then one per edge point, or two
/// for an edge on a seam (one per side). Every average is that of <see cref="MeshX.Average"/>, term by term
/// and in the same order, so the result equals building the model one vertex at a time. Each phase is a
/// loop over flat arrays, one channel at a time, whose iterations write disjoint elements: with several
/// threads the loops are cut into ranges and the result stays the same bit for bit.
/// </summary>
internal sealed partial class SubdivisionStep : IDisposable
{
    private const sbyte Boundary = (sbyte)EdgeType.boundary;
    private const sbyte Back = (sbyte)EdgeType.back;
    private const sbyte Solid = (sbyte)EdgeType.solid;

    private readonly MeshData _old;
    private readonly Topology _topo;
    private readonly CatmullClark.Options.BoundaryInterpolation _boundary;
    private readonly Workers _work;
    private readonly bool _hasN, _hasT;
    private readonly int _p, _v, _f, _c;

    /// <summary>Type of every old edge, as <see cref="EdgeType"/> values.</summary>
    private sbyte[] _type = [];

    private Vector3[] _pos = [], _nrm = [], _tan = [];

    /// <summary>The first texture set of the result, worked out with the points.</summary>
    private Vector2[] _uv0 = [];
    private int[] _pIdx = [];

    /// <summary>
    /// New position of the point of every edge: its index for a shared edge, its complement (~index) for a
    /// boundary edge, the index plus <see cref="BackEdge"/> for a back edge (written by its front edge). The
    /// position holds the edge's midpoint until the vertex points have read it, then the edge point.
    /// </summary>
    private int[] _edgePos = [];

    /// <summary>Marks a back edge's entry in <see cref="_edgePos"/>; positions stay below it.</summary>
    private const int BackEdge = 1 << 30;

    /// <summary>
    /// The new vertex on every edge where some edge lies on a seam: a back edge names its front edge's, or
    /// across a seam its own second one. Without seams it is left empty, since every edge point's vertex
    /// then comes at a fixed distance from its position (<see cref="EdgeVertexOf"/>).
    /// </summary>
    private int[] _edgeVertex = [];

    /// <summary>Per range of edges: the edge points, the extra seam vertices and the shared edges before it.</summary>
    private int[] _rangePoints = [], _rangeSeams = [], _rangeShared = [];

    public SubdivisionStep(MeshData old, Topology topo, CatmullClark.Options options)
    {
        if (!old.content.HasPosition() || old.positions is null)
            throw new ArgumentException($"mesh '{old.name}' stores no positions and cannot be subdivided", "mesh");
        _old = old;
        _topo = topo;
        _boundary = options.boundaryInterpolation;
        _work = new Workers(options.threads);
        _hasN = old.content.HasNormal();
        _hasT = old.content.HasTangent();
        _p = old.positions.Length;
        _v = old.posIndices.Length;
        _f = topo.faces.FaceCount;
        _c = topo.faces.CornerCount;
    }

    private static bool IsIdentity(int[] indices)
    {
        for (int i = 0; i < indices.Length; i++)
            if (indices[i] != i) return false;
        return true;
    }

    public MeshData Run(bool asTriangles, bool more, bool facesLater = false, bool releaseTables = false)
    {
        int ranges = _work.Ranges(_c);
        _type = ArrayPool<sbyte>.Shared.Rent(_c);
        _edgePos = ArrayPool<int>.Shared.Rent(_c);
        _rangePoints = new int[ranges + 1];
        _rangeSeams = new int[ranges + 1];
        _rangeShared = new int[ranges + 1];
        _work.ForRanges(_c, ranges, ClassifyEdges);
        for (int i = 0; i < ranges; i++)
        {
            _rangePoints[i + 1] += _rangePoints[i];
            _rangeSeams[i + 1] += _rangeSeams[i];
            _rangeShared[i + 1] += _rangeShared[i];
        }
        int points = _rangePoints[ranges], seams = _rangeSeams[ranges];
        int newP = _p + _f + points;
        int newV = _v + _f + points + seams;
        if (newP >= BackEdge)
            throw new ArgumentException($"mesh '{_old.name}' would have {newP} positions after a step, more than subdivision can number", "mesh");
        if (seams > 0) _edgeVertex = ArrayPool<int>.Shared.Rent(_c);

        // Old vertex i stays vertex i with its own tangent and texture coordinates; old position i is
        // reserved as new position i and gets its moved place from the vertex points. Every element of
        // the new arrays is written below, so they need no clearing.
        _pos = GC.AllocateUninitializedArray<Vector3>(newP);
        bool oneToOne = _v == _p && IsIdentity(_old.posIndices);
        // A last step without seams on data whose vertices are its positions gives the same again.
        bool sameIndices = (asTriangles || facesLater) && seams == 0 && oneToOne;
        // Such a last step's position indices count up (vertex i at position i) and are not written, nor
        // are those of faces given while they are written, which give their corners' positions themselves.
        _pIdx = sameIndices || facesLater ? [] : GC.AllocateUninitializedArray<int>(newV);
        if (_pIdx.Length != 0)
        {
            Array.Copy(_old.posIndices, _pIdx, _v);
            var pIdx = _pIdx;
            int p0 = _p, v0 = _v;
            _work.For(_f, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (a, b) =>
            {
                for (int f = a; f < b; f++) pIdx[v0 + f] = p0 + f;
            });
        }
        if (_hasN) _nrm = GC.AllocateUninitializedArray<Vector3>(newP);

        // The point loops are compiled for what the data holds: normals or not, the first texture set or
        // not (worked out with the points), and vertices that are their own positions (no seams) or not.
        bool uv0 = (_old.content & MeshData.UvFlag(0)) != 0;
        if (uv0)
        {
            _uv0 = GC.AllocateUninitializedArray<Vector2>(newV);
            Array.Copy(_old.uvs[0]!, _uv0, _v);
        }
        if (_topo.cornerFace is null) Points(new QuadLayout(), ranges, uv0, oneToOne);
        else Points(new MixedLayout(_topo.cornerFace, _topo.faces.faceStart), ranges, uv0, oneToOne);

        if (_hasT)
        {
            _tan = GC.AllocateUninitializedArray<Vector3>(newV);
            Array.Copy(_old.tangents!, _tan, _v);
            _work.For(_f, FacePointTangents);
            if (_topo.cornerFace is null)
            {
                var layout = new QuadLayout();
                _work.For(_c, (a, b) => EdgePointTangents(layout, a, b));
            }
            else
            {
                var layout = new MixedLayout(_topo.cornerFace, _topo.faces.faceStart);
                _work.For(_c, (a, b) => EdgePointTangents(layout, a, b));
            }
        }

        var result = new MeshData
        {
            name = _old.name + "/s",
            content = _old.content,
            normalPerPosition = true,
            positions = _pos,
            normals = _hasN ? _nrm : null,
            posIndices = sameIndices ? [] : _pIdx,
            verticesArePositions = sameIndices,
            tangents = _hasT ? _tan : null,
        };
        for (int ch = 0; ch < 4; ch++)
        {
            if ((_old.content & MeshData.UvFlag(ch)) == 0) continue;
            if (ch == 0)
            {
                // Worked out with the points.
                result.uvs[0] = _uv0;
                continue;
            }
            var uv = GC.AllocateUninitializedArray<Vector2>(newV);
            var oldUv = _old.uvs[ch]!;
            Array.Copy(oldUv, uv, _v);
            _work.For(_f, (a, b) => FacePointUvs(oldUv, uv, a, b));
            if (_topo.cornerFace is null)
            {
                var layout = new QuadLayout();
                _work.For(_c, (a, b) => EdgePointUvs(layout, oldUv, uv, a, b));
            }
            else
            {
                var layout = new MixedLayout(_topo.cornerFace, _topo.faces.faceStart);
                _work.For(_c, (a, b) => EdgePointUvs(layout, oldUv, uv, a, b));
            }
            result.uvs[ch] = uv;
        }
        if (asTriangles) result.triangles = FacesAsTriangles();
        else if (facesLater) result.pendingFaces = this;
        else result.faces = Faces();
        if (more && !asTriangles && _topo.derivable)
        {
            var neighbor = ArrayPool<int>.Shared.Rent(4 * _c);
            if (_topo.cornerFace is null)
            {
                var layout = new QuadLayout();
                _work.For(_c, (a, b) => ChildNeighbors(layout, neighbor, a, b));
            }
            else
            {
                var layout = new MixedLayout(_topo.cornerFace, _topo.faces.faceStart);
                _work.For(_c, (a, b) => ChildNeighbors(layout, neighbor, a, b));
            }
            result.topology = _topo.cornerFace is null
                ? ChildTopology(new QuadLayout(), result.faces, neighbor, newP, newV)
                : ChildTopology(new MixedLayout(_topo.cornerFace, _topo.faces.faceStart), result.faces, neighbor, newP, newV);
        }
        if (!facesLater) ReturnTables(releaseTables);
        return result;
    }

    private void Points<TLayout>(TLayout layout, int ranges, bool uv0, bool oneToOne) where TLayout : struct, IFaceLayout
    {
        if (oneToOne) Points<TLayout, VertexIsPosition>(layout, ranges, uv0);
        else Points<TLayout, VertexHasPosition>(layout, ranges, uv0);
    }

    private void Points<TLayout, TIndices>(TLayout layout, int ranges, bool uv0) where TLayout : struct, IFaceLayout where TIndices : struct
    {
        if (_hasN) Points<TLayout, TIndices, WithNormals>(layout, ranges, uv0);
        else Points<TLayout, TIndices, WithoutNormals>(layout, ranges, uv0);
    }

    /// <summary>Face points, edge points and vertex points, in that order (each reads the ones before).</summary>
    private void Points<TLayout, TIndices, TNormals>(TLayout layout, int ranges, bool uv0)
        where TLayout : struct, IFaceLayout where TIndices : struct where TNormals : struct
    {
        if (uv0)
        {
            _work.For(_f, FacePoints<TNormals, WithUv, TIndices>);
            _work.ForRanges(_c, ranges, (r, a, b) => EdgePointIndices<TLayout, TNormals, WithUv, TIndices>(layout, r, a, b));
        }
        else
        {
            _work.For(_f, FacePoints<TNormals, WithoutUv, TIndices>);
            _work.ForRanges(_c, ranges, (r, a, b) => EdgePointIndices<TLayout, TNormals, WithoutUv, TIndices>(layout, r, a, b));
        }
        _work.For(_p, (a, b) => VertexPoints<TLayout, TNormals, TIndices>(layout, a, b));
        _work.For(_c, (a, b) => EdgePoints<TLayout, TNormals>(layout, a, b));
    }

    private bool _returned;

    private void ReturnTables(bool release = false)
    {
        if (release)
        {
            Pages.Release(_type);
            Pages.Release(_edgePos);
            Pages.Release(_edgeVertex);
        }
        ArrayPool<sbyte>.Shared.Return(_type);
        ArrayPool<int>.Shared.Return(_edgePos);
        if (_edgeVertex.Length != 0) ArrayPool<int>.Shared.Return(_edgeVertex);
        _type = [];
        _edgePos = _edgeVertex = [];
        _returned = true;
    }

    /// <summary>After the faces were given (<see cref="MeshData.pendingFaces"/>): gives the edge tables and the old adjacency back.</summary>
    public void Dispose()
    {
        if (_returned) return;
        ReturnTables();
        _topo.Dispose();
    }
}
