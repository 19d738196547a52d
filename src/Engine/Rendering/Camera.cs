using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward axis. <see cref="main"/> is the active camera tagged "MainCamera".
/// Screen positions are pixels of <see cref="Screen"/> with the origin at the bottom-left.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.45f, 0.7f, 0.95f);

    public static Camera? main
    {
        get
        {
            var scene = Scene.Current;
            if (scene is null) return null;
            // Cameras register while enabled, so this is a walk over a few cameras, not over the scene
            // (labels ask for it every frame).
            Camera? best = null;
            int bestOrder = int.MaxValue;
            lock (s_enabled)
            {
                foreach (var c in s_enabled)
                {
                    if (c.scene != scene || c.IsDestroyed || c.gameObject.IsPendingDestroy || c.gameObject.tag != "MainCamera") continue;
                    if (c._order < bestOrder) { best = c; bestOrder = c._order; }
                }
            }
            return best;
        }
    }

    private static readonly List<Camera> s_enabled = [];
    private static int s_nextOrder;
    private int _order;

    // Locked: a warm-up scene may run on another thread while the game's scene loads.
    protected internal override void OnEnable()
    {
        lock (s_enabled)
        {
            _order = s_nextOrder++;
            s_enabled.Add(this);
        }
    }

    protected internal override void OnDisable()
    {
        lock (s_enabled) s_enabled.Remove(this);
    }

    public float aspect
    {
        get
        {
            var s = sceneScreen;
            int w = s.width, h = s.height;
            return h > 0 ? (float)w / h : 1f;
        }
    }

    /// <summary>World to view space: +x right, +y up, +z forward (left-handed, as the world).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position), out var inv);
            return inv;
        }
    }

    /// <summary>A world position as screen pixels (x, y) and its depth in front of the camera (z, world units).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        float f = 1f / MathF.Tan(fieldOfView * MathX.Deg2Rad * 0.5f);
        float depth = v.Z;
        float z = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float ndcX = v.X * f / aspect / z;
        float ndcY = v.Y * f / z;
        var s = sceneScreen;
        return new Vector3((ndcX + 1) * 0.5f * s.width, (ndcY + 1) * 0.5f * s.height, depth);
    }

}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>A directional light shining along its object's forward axis.</summary>
public sealed class Light : Component
{
    public Color color = Color.white;
    public float intensity = 1f;
    public LightShadows shadows = LightShadows.Soft;
    public float shadowStrength = 0.6f;
}

public enum FogMode
{
    Linear,
    Exponential,
    ExponentialSquared,
}

/// <summary>A scene's look: fog, sky material and ambient light, read by the renderer every frame.</summary>
public sealed class RenderState
{
    public bool fog { get; set; } = true;
    public Color fogColor { get; set; } = new(0.75f, 0.85f, 1f);
    public FogMode fogMode { get; set; } = FogMode.Linear;
    public float fogDensity { get; set; } = 0.01f;
    public float fogStartDistance { get; set; } = 40f;
    public float fogEndDistance { get; set; } = 160f;
    public Color ambientLight { get; set; } = new(0.55f, 0.55f, 0.6f);

    /// <summary>The sky: a material with the gradient colours "_Color2" (top) and "_Color1" (horizon).</summary>
    public Material? skybox { get; set; }
}

/// <summary>
/// The current scene's <see cref="RenderState"/>, for the game's code. Each scene has its own, so a warm-up scene
/// drawn on one thread and the game's scene loading on another never share one.
/// </summary>
public static class RenderSettings
{
    private static RenderState Current =>
        (Scene.Current ?? throw new InvalidOperationException("no scene is current, so there are no render settings")).renderSettings;

    public static bool fog { get => Current.fog; set => Current.fog = value; }
    public static Color fogColor { get => Current.fogColor; set => Current.fogColor = value; }
    public static FogMode fogMode { get => Current.fogMode; set => Current.fogMode = value; }
    public static float fogDensity { get => Current.fogDensity; set => Current.fogDensity = value; }
    public static float fogStartDistance { get => Current.fogStartDistance; set => Current.fogStartDistance = value; }
    public static float fogEndDistance { get => Current.fogEndDistance; set => Current.fogEndDistance = value; }
    public static Color ambientLight { get => Current.ambientLight; set => Current.ambientLight = value; }

    /// <inheritdoc cref="RenderState.skybox"/>
    public static Material? skybox { get => Current.skybox; set => Current.skybox = value; }
}
