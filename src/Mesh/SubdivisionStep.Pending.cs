namespace MeshTopology;

// What a step whose faces are given while they are written (MeshData.pendingFaces) tells the writer besides
// the quads themselves: such a result keeps no position index per vertex, as each corner's position follows
// from the step's own tables.
internal sealed partial class SubdivisionStep
{
    /// <summary>New vertices in all: the old ones, one per face point, one per edge point and one more per seam edge.</summary>
    public int PendingVertexCount => _v + _f + _rangePoints[^1] + _rangeSeams[^1];

    /// <summary>
    /// The positions of the corners <see cref="FaceQuads"/> gives for old face <paramref name="f"/>, in the
    /// same places: an old corner's position, the face point's, and each edge point's, which a back edge
    /// takes from its front edge across.
    /// </summary>
    public void FaceQuadPositions(int f, Span<int> into)
    {
        var faces = _topo.faces;
        var corners = faces.corners;
        var oldPosIndices = _old.posIndices;
        int s = faces.faceStart[f], n = faces.faceStart[f + 1] - s;
        if (n == 0) return;
        int c = _p + f;
        int before = EdgePositionOf(s + n - 1);
        for (int k = 0; k < n; k++)
        {
            int here = EdgePositionOf(s + k);
            int r = n == 4 ? k : 0;
            var q = into.Slice(4 * k, 4);
            q[r & 3] = oldPosIndices[corners[s + k]];
            q[(r + 1) & 3] = here;
            q[(r + 2) & 3] = c;
            q[(r + 3) & 3] = before;
            before = here;
        }
    }

    /// <summary>The new position on edge <paramref name="e"/>: its own edge point's, or for a back edge its front edge's.</summary>
    private int EdgePositionOf(int e) => EdgePoint(_edgePos[e]);
}
