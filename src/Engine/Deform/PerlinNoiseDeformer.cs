using System.Numerics;
using Engine.Rendering;

namespace Engine.Deform;

/// <summary>
/// Wobbles a mesh: every frame each vertex of the object's own mesh copy is pushed along its rest normal by 3D Perlin
/// noise sampled at its rest position, and the noise field drifts by <see cref="offsetSpeed"/> over time. Vertices
/// that share a position (the seams of a sphere) move together, so the surface never cracks.
/// </summary>
public sealed class PerlinNoiseDeformer : Behaviour
{
    /// <summary>How fast the noise field drifts, in noise units per second of game time along x, y and z; w is not used.</summary>
    public Vector4 offsetSpeed;

    /// <summary>Largest push along the normal, in mesh units.</summary>
    public float magnitude = 0.08f;

    /// <summary>Noise cycles per mesh unit: higher gives smaller bumps.</summary>
    public float frequency = 2.2f;

    /// <summary>Where the field has drifted to, in noise units.</summary>
    [NotSerialized] public Vector3 offset;

    private Mesh? _mesh;
    private Vector3[] _rest = [];
    private Vector3[] _restNormals = [];
    private Vector3[] _work = [];

    protected internal override void OnCloned()
    {
        _mesh = null;
        _rest = _restNormals = _work = [];
        offset = default;
    }

    protected internal override void Start() => Bind();

    private void Bind()
    {
        var filter = GetComponent<MeshFilter>();
        _mesh = filter?.mesh;
        if (_mesh is null) return;
        _rest = (Vector3[])_mesh.vertices.Clone();
        var n = _mesh.normals;
        _restNormals = new Vector3[_rest.Length];
        for (int i = 0; i < _rest.Length; i++)
        {
            var normal = i < n.Length ? n[i] : _rest[i];
            _restNormals[i] = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        }
        _work = new Vector3[_rest.Length];
    }

    protected internal override void LateUpdate()
    {
        if (_mesh is null) return;
        var dt = scene?.time.deltaTime ?? 0f;
        offset += new Vector3(offsetSpeed.X, offsetSpeed.Y, offsetSpeed.Z) * dt;
        Deform();
    }

    /// <summary>Writes the displaced vertices for the current offset into the mesh.</summary>
    public void Deform()
    {
        if (_mesh is null) return;
        for (int i = 0; i < _rest.Length; i++)
        {
            var p = _rest[i];
            float n = PerlinNoise.Noise(p * frequency + offset);
            _work[i] = p + _restNormals[i] * (n * magnitude);
        }
        // The same array every frame: assigning it bumps the mesh's version so the renderer uploads it again.
        _mesh.vertices = _work;
    }
}
