using System.Globalization;
using System.Numerics;
using System.Text;

namespace MeshTopology;

public sealed partial class MeshX
{
    /// <summary>
    /// A model of a triangle mesh: equal vertex positions welded into one position, every channel the mesh
    /// has with one element per vertex (copied), per-vertex normals, and one submesh per triangle list
    /// (quads when its triangles pair up, else triangles).
    /// </summary>
    public MeshX(TriangleMesh mesh) => Take(MeshData.FromTriangles(mesh, copyChannels: true));

    private void Take(MeshData d)
    {
        var m = d.ToModel();
        positions = m.positions;
        posIndices = m.posIndices;
        normals = m.normals;
        tangents = m.tangents;
        uvs0 = m.uvs0;
        uvs1 = m.uvs1;
        uvs2 = m.uvs2;
        uvs3 = m.uvs3;
        content = m.content;
        normalPerPosition = m.normalPerPosition;
        name = m.name;
        submeshes = m.submeshes;
    }

    /// <summary>
    /// A new triangle mesh of the model: one mesh vertex per vertex, tangents with a fourth component of 1,
    /// per-position normals copied to every vertex of their position, and faces as triangle fans.
    /// </summary>
    public TriangleMesh ConvertToTriangles() =>
        MeshData.FromModel(this, FaceSet.FromSubmeshes(submeshes)).ToTriangles(shareChannels: false);

    /// <summary>
    /// Replaces per-vertex normals by one normal per position, the normalised average of the normals of the
    /// vertices at it, so that vertices split along a seam share one smooth normal. Needs <see cref="InitHelpers"/>.
    /// </summary>
    public void MakeNormalPerPosition()
    {
        if (normalPerPosition || !content.HasNormal()) return;
        var table = positionVertices ?? throw new NullReferenceException($"mesh '{name}': the position table is not built; call InitHelpers first");
        var src = ChannelView.AsArray(normals)!;
        var result = new Vector3[table.Length];
        for (int p = 0; p < table.Length; p++) result[p] = MeshData.AveragedNormal(src, table[p]);
        normals = result;
        normalPerPosition = true;
    }

    /// <summary>
    /// The positions, the vertices' position indices and the faces as lines of text, for a log: "Positions:"
    /// and "  {index,3}: {position}" (components as 0.0000), "Vertices:" and "  {index,3}: pos {position index}",
    /// "Faces:", then per submesh " Submesh: {s}" and "  {index,3}:" followed by the face's vertex indices.
    /// </summary>
    public IEnumerable<string> TraceLines()
    {
        var inv = CultureInfo.InvariantCulture;
        yield return "Positions:";
        if (positions is not null)
            for (int i = 0; i < positions.Count; i++)
                yield return string.Format(inv, "  {0,3}: {1}", i, positions[i].ToString("0.0000", inv));
        yield return "Vertices:";
        if (posIndices is not null)
            for (int i = 0; i < posIndices.Count; i++)
                yield return string.Format(inv, "  {0,3}: pos {1}", i, posIndices[i]);
        yield return "Faces:";
        var line = new StringBuilder();
        for (int s = 0; s < submeshes.Length; s++)
        {
            yield return " Submesh: " + s.ToString(inv);
            var faces = submeshes[s].faces;
            for (int f = 0; f < faces.Length; f++)
            {
                line.Clear();
                line.AppendFormat(inv, "  {0,3}:", f);
                foreach (int v in faces[f]) line.Append(' ').Append(v.ToString(inv));
                yield return line.ToString();
            }
        }
    }
}
