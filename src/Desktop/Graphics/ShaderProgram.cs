using System.Numerics;
using Raylib_cs;

namespace Desktop.Graphics;

/// <summary>A compiled program with its uniform locations looked up once by name.</summary>
internal sealed class ShaderProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public ShaderProgram(string name, string vertex, string fragment)
    {
        Name = name;
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // raylib falls back to its default program when compiling fails; drawing with that would look wrong silently.
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {name} shader did not compile or link (see the raylib messages above)");
    }

    public string Name { get; }

    public Shader Shader { get; }

    public uint Id => Shader.Id;

    public int Loc(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out var loc))
        {
            loc = Raylib.GetShaderLocation(Shader, uniform);
            _locations[uniform] = loc;
        }
        return loc;
    }

    public void Use() => Rlgl.EnableShader(Shader.Id);

    public void Set(string uniform, float v) { var l = Loc(uniform); if (l >= 0) Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Float); }

    public void Set(string uniform, int v) { var l = Loc(uniform); if (l >= 0) Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Int); }

    public void Set(string uniform, Vector2 v) { var l = Loc(uniform); if (l >= 0) Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec2); }

    public void Set(string uniform, Vector3 v) { var l = Loc(uniform); if (l >= 0) Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec3); }

    public void Set(string uniform, Vector4 v) { var l = Loc(uniform); if (l >= 0) Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec4); }

    /// <summary>Sets an array of vectors from its first element.</summary>
    public unsafe void Set(string uniform, Vector4[] values)
    {
        var l = Loc(uniform);
        if (l < 0) return;
        fixed (Vector4* p = values) Rlgl.SetUniform(l, p, (int)ShaderUniformDataType.Vec4, values.Length);
    }

    /// <summary>Sets a matrix given in the engine's row-vector form (raylib uploads its transpose's layout).</summary>
    public void Set(string uniform, Matrix4x4 m) { var l = Loc(uniform); if (l >= 0) Raylib.SetShaderValueMatrix(Shader, l, Matrix4x4.Transpose(m)); }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
