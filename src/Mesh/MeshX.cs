using System.Numerics;

namespace MeshTopology;

/// <summary>
/// An editable polygon mesh. Positions are distinct points in space; vertices are face corners that point
/// at a position and carry their own normal, tangent and texture coordinates, so faces meeting along a
/// texture seam share positions but not vertices. Faces are polygons of vertex indices, grouped by submesh.
/// </summary>
/// <remarks>
/// Channel lists are empty references unless their flag is in <see cref="content"/>. Outside building mode
/// they are fixed-size arrays (elements can be replaced, not appended); between <see cref="StartBuilding"/>
/// and <see cref="FinishBuilding"/> they are growable lists. Not safe for concurrent use.
/// </remarks>
public sealed partial class MeshX
{
    /// <summary>Distinct points, indexed by position index.</summary>
    public IList<Vector3>? positions;

    /// <summary>For each vertex, its position index; its length is the vertex count.</summary>
    public IList<int>? posIndices;

    /// <summary>One normal per vertex, or per position when <see cref="normalPerPosition"/> is true.</summary>
    public IList<Vector3>? normals;

    /// <summary>One tangent per vertex (the direction only; the handedness is not kept).</summary>
    public IList<Vector3>? tangents;

    public IList<Vector2>? uvs0;
    public IList<Vector2>? uvs1;
    public IList<Vector2>? uvs2;
    public IList<Vector2>? uvs3;

    /// <summary>Channels the model stores.</summary>
    public VertexContent content;

    /// <summary>True when <see cref="normals"/> holds one normal per position.</summary>
    public bool normalPerPosition;

    public string name = "";

    /// <summary>True between <see cref="StartBuilding"/> and <see cref="FinishBuilding"/>.</summary>
    public bool buildMode;

    public Submesh[] submeshes = [];

    /// <summary>For each position, the vertices at it in ascending order. Set by <see cref="InitHelpers"/>.</summary>
    public int[][]? positionVertices;

    /// <summary>For each vertex, the edges that start at it, in face order. Set by <see cref="InitHelpers"/>.</summary>
    public Edge[][]? vertexEdges;

    /// <summary>The edge across every edge, with the packed faces it was built from.</summary>
    private Topology? neighbors;

    public MeshX()
    {
    }

    /// <summary>Number of vertices, or -1 when there is no vertex list.</summary>
    public int vertexCount => posIndices?.Count ?? -1;

    /// <summary>True once the adjacency tables have been built.</summary>
    public bool helpersInited => positionVertices is not null;

    /// <summary>Enters building mode: every stored channel and the vertex list become new empty lists.</summary>
    public void StartBuilding()
    {
        if (content.HasPosition()) positions = new List<Vector3>();
        if (content.HasNormal()) normals = new List<Vector3>();
        if (content.HasTangent()) tangents = new List<Vector3>();
        if (content.HasUV0()) uvs0 = new List<Vector2>();
        if (content.HasUV1()) uvs1 = new List<Vector2>();
        if (content.HasUV2()) uvs2 = new List<Vector2>();
        if (content.HasUV3()) uvs3 = new List<Vector2>();
        posIndices = new List<int>();
        buildMode = true;
    }

    /// <summary>Leaves building mode: every stored channel and the vertex list become fixed-size arrays.</summary>
    public void FinishBuilding()
    {
        if (content.HasPosition()) positions = Freeze(positions);
        if (content.HasNormal()) normals = Freeze(normals);
        if (content.HasTangent()) tangents = Freeze(tangents);
        if (content.HasUV0()) uvs0 = Freeze(uvs0);
        if (content.HasUV1()) uvs1 = Freeze(uvs1);
        if (content.HasUV2()) uvs2 = Freeze(uvs2);
        if (content.HasUV3()) uvs3 = Freeze(uvs3);
        posIndices = Freeze(posIndices);
        buildMode = false;
    }

    private static T[]? Freeze<T>(IList<T>? list) => list switch
    {
        null => null,
        List<T> l => l.ToArray(),
        _ => [.. list],
    };

    /// <summary>Appends a position (and its normal when normals are per position); returns its index.</summary>
    public int AddPosition(Vertex v)
    {
        positions!.Add(v.position);
        if (content.HasNormal() && normalPerPosition) normals!.Add(v.normal);
        return positions.Count - 1;
    }

    /// <summary>Appends a vertex, first appending a position for it when <paramref name="addPosition"/> is set.</summary>
    /// <returns>The new vertex's index.</returns>
    public int AddVertex(Vertex v, bool addPosition)
    {
        if (addPosition) v.posIndex = AddPosition(v);
        posIndices!.Add(v.posIndex);
        if (content.HasNormal() && !normalPerPosition) normals!.Add(v.normal);
        if (content.HasTangent()) tangents!.Add(v.tangent);
        if (content.HasUV0()) uvs0!.Add(v.uv0);
        if (content.HasUV1()) uvs1!.Add(v.uv1);
        if (content.HasUV2()) uvs2!.Add(v.uv2);
        if (content.HasUV3()) uvs3!.Add(v.uv3);
        return vertexCount - 1;
    }

    /// <summary>Replaces position <paramref name="pi"/> (and its normal when normals are per position).</summary>
    public void SetPosition(int pi, Vertex v)
    {
        positions![pi] = v.position;
        if (content.HasNormal() && normalPerPosition) normals![pi] = v.normal;
    }

    /// <summary>Replaces vertex <paramref name="vi"/>; with <paramref name="setPosition"/> also the position it points at.</summary>
    public void SetVertex(int vi, Vertex v, bool setPosition)
    {
        if (setPosition) SetPosition(v.posIndex, v);
        posIndices![vi] = v.posIndex;
        if (content.HasNormal() && !normalPerPosition) normals![vi] = v.normal;
        if (content.HasTangent()) tangents![vi] = v.tangent;
        if (content.HasUV0()) uvs0![vi] = v.uv0;
        if (content.HasUV1()) uvs1![vi] = v.uv1;
        if (content.HasUV2()) uvs2![vi] = v.uv2;
        if (content.HasUV3()) uvs3![vi] = v.uv3;
    }

    /// <summary>Position <paramref name="pi"/>, with its normal when normals are per position; other fields zero.</summary>
    public Vertex GetPosition(int pi)
    {
        var v = new Vertex { position = positions![pi] };
        if (content.HasNormal() && normalPerPosition) v.normal = normals![pi];
        return v;
    }

    /// <summary>Vertex <paramref name="vi"/>, reading only the stored channels that are in <paramref name="mask"/>.</summary>
    public Vertex GetVertex(int vi, VertexContent mask)
    {
        var c = content & mask;
        var v = new Vertex { posIndex = posIndices![vi] };
        if (c.HasPosition()) v.position = positions![v.posIndex];
        if (c.HasNormal()) v.normal = normals![normalPerPosition ? v.posIndex : vi];
        if (c.HasTangent()) v.tangent = tangents![vi];
        if (c.HasUV0()) v.uv0 = uvs0![vi];
        if (c.HasUV1()) v.uv1 = uvs1![vi];
        if (c.HasUV2()) v.uv2 = uvs2![vi];
        if (c.HasUV3()) v.uv3 = uvs3![vi];
        return v;
    }

    /// <summary>The vertices at <paramref name="indices"/> with every stored channel, in order.</summary>
    public Vertex[] GetVertices(int[] indices)
    {
        var result = new Vertex[indices.Length];
        for (int i = 0; i < indices.Length; i++) result[i] = GetVertex(indices[i], VertexContent.full);
        return result;
    }

    /// <summary>Σ wᵢ·pᵢ ÷ Σ wᵢ; every weight is 1 when <paramref name="weights"/> is an empty reference.</summary>
    public static Vector3 AverageVectors(Vector3[] ps, float[]? weights)
    {
        var sum = Vector3.Zero;
        float total = 0f;
        for (int i = 0; i < ps.Length; i++)
        {
            float w = weights is null ? 1f : weights[i];
            total += w;
            sum += w * ps[i];
        }
        return sum / total;
    }

    /// <summary>
    /// Weighted average of vertices over the stored channels in <paramref name="mask"/>. Positions and texture
    /// coordinates are divided by the weight sum; normals and tangents are normalised instead. The result
    /// belongs to no position (<see cref="Vertex.posIndex"/> -1).
    /// </summary>
    public Vertex Average(Vertex[] vs, VertexContent mask, float[]? weights)
    {
        var c = mask & content;
        var s = new Vertex();
        float total = 0f;
        for (int i = 0; i < vs.Length; i++)
        {
            float w = weights is null ? 1f : weights[i];
            total += w;
            ref readonly var v = ref vs[i];
            if (c.HasPosition()) s.position += w * v.position;
            if (c.HasNormal()) s.normal += w * v.normal;
            if (c.HasTangent()) s.tangent += w * v.tangent;
            if (c.HasUV0()) s.uv0 += w * v.uv0;
            if (c.HasUV1()) s.uv1 += w * v.uv1;
            if (c.HasUV2()) s.uv2 += w * v.uv2;
            if (c.HasUV3()) s.uv3 += w * v.uv3;
        }
        var r = new Vertex { posIndex = -1 };
        if (c.HasPosition()) r.position = s.position / total;
        if (c.HasNormal()) r.normal = VectorMath.Normalized(s.normal);
        if (c.HasTangent()) r.tangent = VectorMath.Normalized(s.tangent);
        if (c.HasUV0()) r.uv0 = s.uv0 / total;
        if (c.HasUV1()) r.uv1 = s.uv1 / total;
        if (c.HasUV2()) r.uv2 = s.uv2 / total;
        if (c.HasUV3()) r.uv3 = s.uv3 / total;
        return r;
    }
}
