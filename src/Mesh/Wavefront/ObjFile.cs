namespace MeshTopology.Wavefront;

/// <summary>A model read from a Wavefront OBJ file, with the names that OBJ gives its submeshes.</summary>
public sealed class ObjFile
{
    public ObjFile(MeshX mesh, string?[] groups, string?[] materials, string[] materialLibraries)
    {
        this.mesh = mesh;
        this.groups = groups;
        this.materials = materials;
        this.materialLibraries = materialLibraries;
    }

    public MeshX mesh;

    /// <summary>Per submesh, the group name of its run of faces, or null when none was given.</summary>
    public string?[] groups;

    /// <summary>Per submesh, the material of its run of faces, or null when none was given.</summary>
    public string?[] materials;

    /// <summary>The material library statements, as written.</summary>
    public string[] materialLibraries;
}

/// <summary>How OBJ text maps to a model.</summary>
public struct ObjOptions
{
    /// <summary>
    /// Mirror z (positions and normals) and turn every face's winding around: OBJ is right-handed, so a
    /// left-handed host sees the model as the modelling tool showed it. Writing with the same option undoes it.
    /// </summary>
    public bool flipHandedness;

    /// <summary>Only a new material (usemtl) starts a new submesh; groups (g) are not kept apart.</summary>
    public bool ignoreGroups;

    /// <summary>Mirrored into a left-handed world, one submesh per material: what a renderer's materials follow.</summary>
    public static ObjOptions LeftHanded => new() { flipHandedness = true, ignoreGroups = true };
}

/// <summary>An OBJ file that cannot be read: names the file, the line and what is wrong with it.</summary>
public sealed class ObjFormatException : Exception
{
    public ObjFormatException(string file, int line, string problem)
        : base($"{file}:{line}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>Line number, from 1.</summary>
    public int Line { get; }

    public string Problem { get; }
}
