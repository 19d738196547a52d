using MeshTopology.Wavefront;

namespace Engine.Rendering;

/// <summary>
/// Reads Wavefront OBJ meshes with the mesh library's reader: positions, texture coordinates, normals and polygon
/// faces (fanned into triangles), one submesh per material (usemtl). Missing normals are computed.
/// OBJ files are right-handed (+z towards the viewer, counter-clockwise faces); the reader mirrors z and turns the
/// faces around so that the mesh appears as the modelling tool showed it in this engine's left-handed world.
/// </summary>
public static class ObjLoader
{
    /// <exception cref="InvalidDataException">The file is not valid OBJ; the message names the file, the line and the fault.</exception>
    public static Mesh Load(string path, string file)
    {
        using var reader = new StreamReader(file, System.Text.Encoding.UTF8, true, 1 << 16);
        return Read(reader, System.IO.Path.GetFileName(path), file);
    }

    /// <summary>A mesh from the lines of an OBJ file; <paramref name="source"/> names it in error messages.</summary>
    /// <exception cref="InvalidDataException">The text is not valid OBJ.</exception>
    public static Mesh Parse(IEnumerable<string> lines, string name, string source = "<obj>") =>
        Read(new StringReader(string.Join('\n', lines)), name, source);

    private static Mesh Read(TextReader reader, string name, string source)
    {
        ObjFile file;
        try
        {
            file = ObjReader.Read(reader, source, name, ObjOptions.LeftHanded);
        }
        catch (ObjFormatException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        var model = file.mesh;
        var mesh = model.ConvertToMesh();
        mesh.name = name;
        if (mesh.subMeshCount == 0) mesh.subMeshCount = 1;
        if (mesh.normals.Length != mesh.vertexCount || mesh.vertexCount == 0) mesh.RecalculateNormals();
        return mesh;
    }
}
