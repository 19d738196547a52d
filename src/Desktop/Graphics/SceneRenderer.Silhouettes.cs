using System.Numerics;
using Engine;
using Engine.Rendering;
using Raylib_cs;
using Mesh = Engine.Rendering.Mesh;

namespace Desktop.Graphics;

/// <summary>
/// Figures behind walls: a renderer marked <see cref="Renderer.silhouetteWhenHidden"/> makes its object and the
/// objects under it one figure (a character with what it has taken in). The figures' meshes are drawn after the rest
/// of the opaque scene; just before them, with the depth test reversed and no depth written, a see-through ball in
/// each figure's colour is laid over whatever stands in front of it. So the depth it is tested against is the world's
/// alone: neither the figure's own parts nor another figure set it off, and the figure's meshes then cover every pixel
/// where the figure is in sight, as without the pass.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Radius on the screen, as a share of the picture's height, from which a silhouette shows at full
    /// strength; it fades out down to <see cref="SilhouetteHiddenBelow"/>. A rival far away behind several walls is no
    /// more than a dot, and a screen full of them says nothing; one near enough to meet soon, or big enough to matter
    /// from afar, shows in full. The player's ball stays clear of the fade: the follow camera keeps it at about 0.02
    /// of the height in a landscape window and 0.034 in a portrait one, whatever its size.</summary>
    public const float SilhouetteFullFrom = 0.010f;

    public const float SilhouetteHiddenBelow = 0.005f;

    /// <summary>How far towards the camera, as a share of the ball's radius, the silhouette's depth lies: the scene has
    /// to be nearer than that to set it off, so that where the ball touches the floor or a wall, rounding does not.</summary>
    public const float SilhouetteDepthMargin = 0.2f;

    /// <summary>A figure's ball as <see cref="Prepare"/> found it.</summary>
    private readonly record struct Silhouette(Vector3 Center, float Radius, Vector4 Color, Vector4 Edge);

    /// <summary>A vertex of the silhouettes' stream: a corner of the square around a ball (60 bytes).</summary>
    private struct SilhouetteVertex
    {
        public Vector3 Position;
        public Vector4 Sphere;
        public Vector4 Color;
        public Vector4 Edge;
    }

    private readonly List<Silhouette> _silhouettes = [];
    private readonly List<Item> _figures = [];
    private SilhouetteVertex[] _silhouetteVertices = new SilhouetteVertex[64];
    private uint[] _silhouetteIndices = new uint[96];
    private readonly StreamBuffers _silhouetteStream = new(60,
        (Shaders.PositionAttrib, 3, 0), (1, 4, 12), (2, 4, 28), (3, 4, 44));
    private readonly ShaderProgram _silhouette = new("silhouette", Shaders.SilhouetteVertex, Shaders.SilhouetteFragment);
    private uint _silhouetteVao;

    /// <summary>The ball that fits a mesh, in the mesh's own space, for the mesh's version.</summary>
    private sealed class FittedBall
    {
        public int Version = -1;
        public Vector3 Center;
        public float Radius;
    }

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, FittedBall> _fittedBalls = new();

    /// <summary>
    /// The ball that fits a mesh: centred in its bounds, as wide as its vertices lie from there on average. A wobbling
    /// ball's bumps reach out of it and dip back in, and its band stands out of it, so it keeps to the ball the
    /// physics rolls: it stays out of the floor under the ball and the wall it rolls along, and neither sets it off.
    /// </summary>
    private FittedBall FitBall(Mesh mesh)
    {
        var ball = _fittedBalls.GetValue(mesh, _ => new FittedBall());
        if (ball.Version == mesh.Version) return ball;
        ball.Version = mesh.Version;
        ball.Center = mesh.bounds.center;
        var vertices = mesh.vertices;
        double sum = 0;
        for (int i = 0; i < vertices.Length; i++) sum += Vector3.Distance(vertices[i], ball.Center);
        ball.Radius = vertices.Length == 0 ? 0 : (float)(sum / vertices.Length);
        return ball;
    }

    /// <summary>
    /// The silhouette of a marked renderer the camera sees: the ball that fits its mesh (see <see cref="FitBall"/>),
    /// scaled as the object is, in its first material's colours, faded by its size on the screen. None when it has
    /// faded out or reaches the camera.
    /// </summary>
    private void AddSilhouette(Mesh mesh, in Matrix4x4 world, MaterialState state, FrameView frame)
    {
        var ball = FitBall(mesh);
        var center = Vector3.Transform(ball.Center, world);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        float radius = ball.Radius * scale;
        float depth = Vector3.Dot(center - frame.Position, frame.Forward);
        if (radius <= 0 || depth - radius * (1 + SilhouetteDepthMargin) <= _camera!.nearClipPlane) return;
        float share = radius * frame.PixelsPerUnitAtOne / depth / Math.Max(1, frame.Height);
        float strength = Math.Clamp((share - SilhouetteHiddenBelow) / (SilhouetteFullFrom - SilhouetteHiddenBelow), 0, 1);
        if (strength <= 0) return;
        var color = state.Base with { W = strength };
        _silhouettes.Add(new Silhouette(center, radius, Vector4.Clamp(color, Vector4.Zero, Vector4.One),
            Vector4.Clamp(state.Dim, Vector4.Zero, Vector4.One)));
    }

    /// <summary>Copies the silhouettes into their stream, each a square facing the camera in the plane through the
    /// ball's centre, wide enough to hold the ball's outline as seen from the camera.</summary>
    private void UploadSilhouettes(FrameView frame)
    {
        int n = _silhouettes.Count;
        if (_silhouetteVertices.Length < n * 4) Array.Resize(ref _silhouetteVertices, n * 8);
        if (_silhouetteIndices.Length < n * 6) Array.Resize(ref _silhouetteIndices, n * 12);
        for (int i = 0; i < n; i++)
        {
            var s = _silhouettes[i];
            var toBall = s.Center - frame.Position;
            float d = toBall.Length();
            var w = toBall / d;
            var u = Vector3.Normalize(frame.Right - w * Vector3.Dot(frame.Right, w));
            var v = Vector3.Cross(w, u);
            // The cone of rays that touch the ball meets that plane in a circle of this radius.
            float half = s.Radius * d / MathF.Sqrt(d * d - s.Radius * s.Radius);
            var sphere = new Vector4(s.Center, s.Radius);
            for (int c = 0; c < 4; c++)
            {
                float x = c is 1 or 2 ? half : -half, y = c >= 2 ? half : -half;
                _silhouetteVertices[i * 4 + c] = new SilhouetteVertex
                {
                    Position = s.Center + u * x + v * y, Sphere = sphere, Color = s.Color, Edge = s.Edge,
                };
            }
            uint first = (uint)(i * 4);
            var idx = _silhouetteIndices.AsSpan(i * 6, 6);
            idx[0] = first; idx[1] = first + 1; idx[2] = first + 2;
            idx[3] = first; idx[4] = first + 2; idx[5] = first + 3;
        }
        fixed (SilhouetteVertex* pv = _silhouetteVertices)
        fixed (uint* pi = _silhouetteIndices)
            _silhouetteVao = _silhouetteStream.Upload(pv, n * 4 * sizeof(SilhouetteVertex), pi, n * 6);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Lays the silhouettes over the world drawn so far: blended, where the world's depth is nearer than
    /// theirs, writing no depth. Leaves blending off, depth writes on, culling off and the usual depth test.</summary>
    private void DrawSilhouettes(FrameView frame)
    {
        if (_silhouettes.Count == 0) return;
        _silhouette.Use();
        _silhouette.Set("uViewProj", frame.ViewProjection);
        _silhouette.Set("uCameraPos", frame.Position);
        _silhouette.Set("uForward", frame.Forward);
        _silhouette.Set("uViewDepth", new Vector2(-frame.Projection.M43, frame.Projection.M33));
        _silhouette.Set("uDepthMargin", SilhouetteDepthMargin);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Gl.DepthFunc(Gl.Greater);
        Rlgl.EnableVertexArray(_silhouetteVao);
        Gl.DrawTriangles(0, _silhouettes.Count * 6);
        Rlgl.DisableVertexArray();
        Stats.DrawCalls++;
        Stats.Silhouettes = _silhouettes.Count;
        Gl.DepthFunc(Gl.LessOrEqual);
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthMask();
    }
}
