namespace Engine.Rendering;

/// <summary>
/// A shader name with named colour, number and texture properties ("_BaseColor", "_Color", ...).
/// Materials from the resources are shared; <see cref="Renderer.material"/> gives an object its own copy.
/// File form (Materials/X.material.json): { "shader": "Toon", "colors": { "_Color": "#FF8040" }, "floats": { "_Rim": 0.4 }, "textures": { "_MainTex": "UI/coin" } }.
/// </summary>
public sealed class Material : IAsset
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _textures = new(StringComparer.Ordinal);

    public Material(string shader = "Toon", string name = "Material")
    {
        this.shader = shader;
        this.name = name;
    }

    /// <summary>A copy with its own property values.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name + " (Instance)";
        renderQueue = source.renderQueue;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    public string name { get; set; }

    /// <summary>Which of the renderer's shaders draws it: "Toon", "Unlit", "Sky", "Transparent".</summary>
    public string shader { get; set; }

    public int renderQueue { get; set; } = 2000;

    /// <summary>Bumped on every change so that renderers can cache uniforms.</summary>
    public int Version { get; private set; }

    /// <summary>The main colour ("_Color").</summary>
    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public Sprite? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public bool HasProperty(string property) =>
        _colors.ContainsKey(property) || _floats.ContainsKey(property) || _textures.ContainsKey(property);

    public void SetColor(string property, Color value) { _colors[property] = value; Version++; }

    /// <summary>The named colour; white when the material does not have it.</summary>
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.white;

    public bool TryGetColor(string property, out Color value) => _colors.TryGetValue(property, out value);

    public void SetFloat(string property, float value) { _floats[property] = value; Version++; }

    public float GetFloat(string property) => _floats.TryGetValue(property, out var f) ? f : 0f;

    public void SetTexture(string property, Sprite? value)
    {
        if (value is null) _textures.Remove(property); else _textures[property] = value;
        Version++;
    }

    public Sprite? GetTexture(string property) => _textures.TryGetValue(property, out var t) ? t : null;

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public override string ToString() => $"Material '{name}' ({shader})";
}
