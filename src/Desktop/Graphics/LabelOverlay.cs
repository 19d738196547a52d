using System.Numerics;
using Desktop.Platform;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Desktop.Graphics;

/// <summary>
/// Draws the text labels that stand in the world (the bots' names) flat on the screen at their projected place, sized by
/// their distance, over the 3D picture and below the UI, with a soft shadow so they read on any background. They are
/// laid out and rasterised in window pixels, so they stay sharp at any window size; each is drawn in its own colour.
/// </summary>
internal sealed class LabelOverlay(SceneRenderer renderer, TextDrawer text) : IOverlay
{
    /// <summary>Smallest and largest line height as a share of the window's height, so that far labels stay legible
    /// and near ones modest at any window size; never below <see cref="MinPixels"/>, nor below the floor of the UI's
    /// small texts (<see cref="LegibleText.FloorPixels"/>), which a wide window's height alone would leave them under.</summary>
    private const float MinShare = 0.018f, MaxShare = 0.075f, MinPixels = 11f;

    private readonly List<(TextLabel Label, float Depth)> _visible = [];

    /// <summary>The line height, in window pixels, of the farthest labels in a window of this size.</summary>
    internal static float MinLinePixels(int windowWidth, int windowHeight) =>
        MathF.Max(MathF.Max(MinPixels, MinShare * windowHeight), LegibleText.FloorPixels(windowWidth, windowHeight));

    public void Draw(Scene scene, GameView view)
    {
        var frame = renderer.LastView;
        if (renderer.WorldLabels.Count == 0 || Camera.main is not { } camera) return;
        _visible.Clear();
        foreach (var l in renderer.WorldLabels)
        {
            if (l.IsDestroyed) continue;
            float depth = Vector3.Dot(l.worldPosition - frame.Position, frame.Forward);
            if (depth > camera.nearClipPlane) _visible.Add((l, depth));
        }
        // Far ones first, so that nearer names cover them.
        _visible.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        float f = 1f / MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
        foreach (var (label, depth) in _visible)
        {
            var clip = Vector4.Transform(new Vector4(label.worldPosition, 1), frame.ViewProjection);
            if (clip.W <= 0) continue;
            var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
            if (MathF.Abs(ndc.X) > 1.3f || MathF.Abs(ndc.Y) > 1.3f) continue;
            var at = new Vector2((ndc.X + 1) / 2 * view.WindowWidth, (1 - ndc.Y) / 2 * view.WindowHeight);
            float linePixels = label.worldLineHeight * f / depth * view.WindowHeight / 2;
            float clamped = Math.Clamp(linePixels, MinLinePixels(view.WindowWidth, view.WindowHeight),
                MathF.Max(MinPixels, MaxShare * view.WindowHeight));
            float pixelScale = clamped / MathF.Max(1e-3f, label.fontSize);
            text.Draw(label.font, label.GetRuns(), pixelScale, at, Vector2.Zero, 0, label.alignment, label.outlineColor,
                label.outlineWidth * pixelScale, shadow: true);
            renderer.Stats.Labels++;
        }
    }
}
