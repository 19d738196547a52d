namespace Engine.Rendering;

/// <summary>Holds the mesh an object draws.</summary>
[DisallowMultiple]
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? _sharedMesh;
    private Mesh? _ownMesh;

    /// <summary>The mesh, possibly shared with other objects.</summary>
    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set { _sharedMesh = value; _ownMesh = null; }
    }

    /// <summary>This object's own copy of the mesh, made on first use (for deformers).</summary>
    public Mesh? mesh
    {
        get
        {
            if (_ownMesh is null && _sharedMesh is not null)
            {
                _ownMesh = MeshUtility.Copy(_sharedMesh);
                _sharedMesh = _ownMesh;
            }
            return _sharedMesh;
        }
        set { _sharedMesh = value; _ownMesh = value; }
    }

    protected internal override void OnCloned() => _ownMesh = null;
}

public enum ShadowCastingMode
{
    Off,
    On,
}

/// <summary>Draws something with materials; has world-space bounds.</summary>
public abstract class Renderer : Component
{
    [SerializeField] private Material[] _sharedMaterials = [];
    private Material[]? _instances;

    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    public bool receiveShadows = true;

    /// <summary>Whether the part of this object that opaque surfaces hide is drawn over them, as a see-through ball in
    /// the colour of its first material. The object and its children count as one figure for it (a character with
    /// what it carries); where nothing hides the figure the picture is as without it.</summary>
    public bool silhouetteWhenHidden;

    public Material? sharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set { _sharedMaterials = value is null ? [] : [value]; _instances = null; }
    }

    /// <summary>The shared materials, one per submesh; setting them drops the object's own copies.</summary>
    public Material[] sharedMaterials
    {
        get => [.. _sharedMaterials];
        set { _sharedMaterials = [.. value]; _instances = null; }
    }

    /// <summary>This object's own copy of its first material, made on first use.</summary>
    public Material? material
    {
        get { var m = materials; return m.Length > 0 ? m[0] : null; }
        set { _sharedMaterials = value is null ? [] : [value]; _instances = value is null ? null : [value]; }
    }

    /// <summary>This object's own copies of its materials, made on first use.</summary>
    public Material[] materials
    {
        get
        {
            _instances ??= _sharedMaterials.Select(m => new Material(m)).ToArray();
            return _instances;
        }
    }

    /// <summary>The materials that are drawn (own copies when made, else the shared ones).</summary>
    public IReadOnlyList<Material> DrawnMaterials => _instances ?? _sharedMaterials;

    /// <summary>Axis-aligned bounds in world space.</summary>
    public abstract Bounds bounds { get; }

    protected internal override void OnCloned() => _instances = null;
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh, one material per submesh.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Bounds bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null) return new Bounds(transform.position, default);
            return mesh.bounds.Transform(transform.localToWorldMatrix);
        }
    }
}

public static class MeshUtility
{
    public static Mesh Copy(Mesh m)
    {
        var c = new Mesh(m.name)
        {
            vertices = (System.Numerics.Vector3[])m.vertices.Clone(),
            normals = (System.Numerics.Vector3[])m.normals.Clone(),
            tangents = (System.Numerics.Vector4[])m.tangents.Clone(),
        };
        for (int i = 0; i < Mesh.MaxUvChannels; i++) c.SetUVs(i, (System.Numerics.Vector2[])m.GetUVs(i).Clone());
        c.subMeshCount = m.subMeshCount;
        for (int i = 0; i < m.subMeshCount; i++) c.SetTriangles((int[])m.GetTriangles(i).Clone(), i);
        return c;
    }
}
