namespace MeshTopology;

/// <summary>Where a corner's face starts and ends, for the loops of <see cref="SubdivisionStep"/>.</summary>
internal interface IFaceLayout
{
    int FaceOf(int e);

    /// <summary>The corner before <paramref name="e"/> in its face <paramref name="f"/>.</summary>
    int Previous(int e, int f);

    /// <summary>The corner after <paramref name="e"/> in its face <paramref name="f"/>.</summary>
    int Next(int e, int f);

    /// <summary>The place of the old corner in the quad that corner <paramref name="e"/> of face <paramref name="f"/> becomes.</summary>
    int Place(int e, int f);
}

/// <summary>Every face a quad: corner k belongs to face k / 4.</summary>
internal readonly struct QuadLayout : IFaceLayout
{
    public int FaceOf(int e) => e >> 2;

    public int Previous(int e, int f) => (e & 3) == 0 ? e + 3 : e - 1;

    public int Next(int e, int f) => (e & 3) == 3 ? e - 3 : e + 1;

    public int Place(int e, int f) => e & 3;
}

internal readonly struct MixedLayout(int[] cornerFace, int[] faceStart) : IFaceLayout
{
    public int FaceOf(int e) => cornerFace[e];

    public int Previous(int e, int f) => e > faceStart[f] ? e - 1 : faceStart[f + 1] - 1;

    public int Next(int e, int f) => e + 1 < faceStart[f + 1] ? e + 1 : faceStart[f];

    public int Place(int e, int f) => faceStart[f + 1] - faceStart[f] == 4 ? e - faceStart[f] : 0;
}
