using MeshTopology;

namespace Engine.Rendering;

/// <summary>
/// Joins the mesh topology library to the engine: conversion between the engine's <see cref="Mesh"/> and the
/// library's triangle meshes and models, subdivision of engine meshes and of a scene object's mesh, and the
/// model's trace in the engine's log. The library itself knows nothing of the engine.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708",
    Justification = "The rule reads every extension block as a member named 'extension'.")]
public static class MeshTopologyBridge
{
    /// <summary>The library's view of an engine mesh: the same arrays, not copies.</summary>
    public static TriangleMesh ToTriangleMesh(this Mesh mesh)
    {
        var t = new TriangleMesh(mesh.name)
        {
            vertices = mesh.vertices,
            normals = mesh.normals,
            tangents = mesh.tangents,
            submeshes = new int[mesh.subMeshCount][],
        };
        for (int ch = 0; ch < TriangleMesh.UvSets; ch++) t.uvs[ch] = mesh.GetUVs(ch);
        for (int s = 0; s < t.submeshes.Length; s++) t.submeshes[s] = mesh.GetTriangles(s);
        return t;
    }

    /// <summary>An engine mesh that takes over the arrays of a triangle mesh.</summary>
    public static Mesh ToEngineMesh(this TriangleMesh t)
    {
        var mesh = new Mesh(t.name) { vertices = t.vertices, normals = t.normals, tangents = t.tangents };
        for (int ch = 0; ch < TriangleMesh.UvSets; ch++) mesh.SetUVs(ch, t.uvs[ch]);
        mesh.subMeshCount = t.submeshes.Length;
        for (int s = 0; s < t.submeshes.Length; s++) mesh.SetTriangles(t.submeshes[s], s);
        return mesh;
    }

    extension(MeshX model)
    {
        /// <summary>
        /// A model of an engine mesh: equal vertex positions welded into one position, every channel with one
        /// element per vertex (copied), and one submesh per engine submesh (quads when its triangles pair up).
        /// </summary>
        public static MeshX FromMesh(Mesh mesh) => new(mesh.ToTriangleMesh());

        /// <summary>
        /// A new engine mesh of the model: one engine vertex per vertex, tangents with a fourth component of 1,
        /// per-position normals copied to every vertex of their position, and faces as triangle fans.
        /// </summary>
        public Mesh ConvertToMesh() => model.ConvertToTriangles().ToEngineMesh();

        /// <summary>Writes the positions, the vertices' position indices and the faces to the engine's log, one line each.</summary>
        public void Trace()
        {
            foreach (var line in model.TraceLines()) Log.Info(line);
        }
    }

    extension(CatmullClark)
    {
        /// <summary>Converts an engine mesh, subdivides it <paramref name="iterations"/> times and converts the result back.</summary>
        public static Mesh Subdivide(Mesh mesh, int iterations, CatmullClark.Options options) =>
            CatmullClark.Subdivide(mesh.ToTriangleMesh(), iterations, options).ToEngineMesh();

        /// <summary>Replaces the shared mesh of <paramref name="obj"/> by its subdivided copy; nothing for 0 or fewer iterations.</summary>
        public static void Subdivide(GameObject? obj, int iterations, CatmullClark.Options options)
        {
            if (iterations <= 0) return;
            var filter = CheckMeshFilter(obj);
            filter.sharedMesh = CatmullClark.Subdivide(filter.sharedMesh!, iterations, options);
        }

        /// <summary>The component that holds the object's mesh.</summary>
        /// <exception cref="NullReferenceException">No object was given, or it was destroyed.</exception>
        /// <exception cref="InvalidOperationException">The object has no <see cref="MeshFilter"/>, or it holds no mesh.</exception>
        public static MeshFilter CheckMeshFilter(GameObject? obj)
        {
#pragma warning disable CA2201 // callers of the subdivision expect a missing object as a null-reference error
            if (!obj.Exists()) throw new NullReferenceException("No game object specified");
#pragma warning restore CA2201
            var filter = obj.GetComponent<MeshFilter>() ?? throw new InvalidOperationException("No MeshFilter on " + obj.name);
            if (filter.sharedMesh is null) throw new InvalidOperationException("No mesh set to " + obj.name);
            return filter;
        }
    }
}
