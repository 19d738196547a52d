namespace MeshTopology;

/// <summary>Names one face: its submesh and its place in that submesh's face list.</summary>
public struct Face : IEquatable<Face>
{
    public int submesh;
    public int index;

    public Face(int submesh, int index)
    {
        this.submesh = submesh;
        this.index = index;
    }

    public readonly bool Equals(Face other) => submesh == other.submesh && index == other.index;

    public override readonly bool Equals(object? obj) => obj is Face f && Equals(f);

    public override readonly int GetHashCode() => HashCode.Combine(submesh, index);

    public static bool operator ==(Face a, Face b) => a.Equals(b);

    public static bool operator !=(Face a, Face b) => !a.Equals(b);

    public override readonly string ToString() => $"({submesh}, {index})";
}

/// <summary>
/// Names one edge of one face: it runs from the corner at <see cref="index"/> to the next corner of the face.
/// </summary>
public struct Edge : IEquatable<Edge>
{
    /// <summary>No edge: face (0, 0) with index -1.</summary>
    public static readonly Edge Invalid = new(new Face(0, 0), -1);

    public Face face;

    /// <summary>Place in the face of the edge's first corner.</summary>
    public int index;

    public Edge(Face face, int index)
    {
        this.face = face;
        this.index = index;
    }

    public Edge(int submesh, int faceIndex, int index) : this(new Face(submesh, faceIndex), index)
    {
    }

    public readonly bool IsValid() => index != -1;

    public readonly bool Equals(Edge other) => face.Equals(other.face) && index == other.index;

    public override readonly bool Equals(object? obj) => obj is Edge e && Equals(e);

    public override readonly int GetHashCode() => HashCode.Combine(face.submesh, face.index, index);

    public static bool operator ==(Edge a, Edge b) => a.Equals(b);

    public static bool operator !=(Edge a, Edge b) => !a.Equals(b);

    public override readonly string ToString() => $"({face.submesh}, {face.index}, {index})";
}

/// <summary>The faces of one submesh; each face lists its vertex indices in winding order.</summary>
public struct Submesh
{
    public int[][] faces;

    public Submesh(int[][] faces) => this.faces = faces;
}

/// <summary>How an edge relates to the edge across it.</summary>
public enum EdgeType
{
    /// <summary>No edge lies across.</summary>
    boundary = -1,

    /// <summary>The second edge of a pair: its first vertex index is greater than the neighbour's.</summary>
    back = -2,

    /// <summary>The neighbour runs over the same two vertices in the opposite order.</summary>
    solid = 0,

    /// <summary>The vertices differ at this edge's first corner.</summary>
    seam0 = 1,

    /// <summary>The vertices differ at this edge's second corner. Both differing gives 3.</summary>
    seam1 = 2,
}
