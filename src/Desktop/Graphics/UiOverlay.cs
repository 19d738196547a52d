using System.Numerics;
using Desktop.Platform;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using EColor = Engine.Color;
using Image = Engine.UI.Image;

namespace Desktop.Graphics;

/// <summary>
/// Draws the canvases' images, texts and labels over the 3D picture at the window's resolution, in the order the UI
/// lists them (a parent before its children, siblings in order), with their colour, opacity, scale and rotation.
/// </summary>
internal sealed class UiOverlay(Textures textures, TextDrawer text) : IOverlay
{
    public void Draw(Scene scene, GameView view)
    {
        var ui = scene.FindSystem<UISystem>();
        if (ui is null) return;
        float sx = (float)view.WindowWidth / view.ScreenWidth, sy = (float)view.WindowHeight / view.ScreenHeight;
        foreach (var item in ui.GetDrawList())
        {
            // Screen pixels (y up, rotation counter-clockwise) to window pixels (y down, rotation clockwise).
            var center = new Vector2(item.center.X * sx, (view.ScreenHeight - item.center.Y) * sy);
            var size = new Vector2(item.size.X * sx, item.size.Y * sy);
            float rotation = -item.rotation;
            float pixelScale = item.pixelScale * sy;
            switch (item.graphic)
            {
                case Image image:
                    DrawImage(image, item.sprite, center, size, rotation, pixelScale, item.color);
                    break;
                case TextGraphic t:
                    text.Draw(t.font, t.GetRuns(), pixelScale, center, size, rotation, t.alignment, t.outlineColor, t.outlineWidth * pixelScale);
                    break;
            }
        }
    }

    private void DrawImage(Image image, Sprite? sprite, Vector2 center, Vector2 size, float rotation, float pixelScale, EColor color)
    {
        var tint = TextDrawer.ToRaylib(color, color.a);
        var tex = sprite is null ? null : textures.Get(sprite);
        if (tex is not { } t)
        {
            Raylib.DrawRectanglePro(new Rectangle(center.X, center.Y, size.X, size.Y), size / 2, rotation, tint);
            return;
        }
        if (image.type == ImageType.Sliced && image.border != Vector4.Zero)
        {
            DrawSliced(t, image.border, center, size, rotation, pixelScale, tint);
            return;
        }
        if (image.preserveAspect && t.Width > 0 && t.Height > 0)
        {
            float aspect = (float)t.Width / t.Height;
            size = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        }
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(center.X, center.Y, size.X, size.Y), size / 2, rotation, tint);
    }

    // Nine slices: corners keep their size (border sprite pixels are canvas units), edges stretch one way, the centre both.
    private static void DrawSliced(Texture2D t, Vector4 border, Vector2 center, Vector2 size, float rotation, float pixelScale, Raylib_cs.Color tint)
    {
        float l = border.X, r = border.Y, top = border.Z, b = border.W;
        float[] sxs = [0, l, t.Width - r, t.Width];
        float[] sys = [0, top, t.Height - b, t.Height];
        // Borders shrink together when the rectangle is smaller than they are.
        float k = MathF.Min(1, MathF.Min(size.X / MathF.Max(1e-3f, (l + r) * pixelScale), size.Y / MathF.Max(1e-3f, (top + b) * pixelScale)));
        float[] dxs = [0, l * pixelScale * k, size.X - r * pixelScale * k, size.X];
        float[] dys = [0, top * pixelScale * k, size.Y - b * pixelScale * k, size.Y];
        float cos = MathF.Cos(rotation * MathF.PI / 180), sin = MathF.Sin(rotation * MathF.PI / 180);
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var src = new Rectangle(sxs[col], sys[row], sxs[col + 1] - sxs[col], sys[row + 1] - sys[row]);
                float w = dxs[col + 1] - dxs[col], h = dys[row + 1] - dys[row];
                if (src.Width <= 0 || src.Height <= 0 || w <= 0 || h <= 0) continue;
                // The slice's top-left corner relative to the rectangle's centre, turned with the rectangle.
                var local = new Vector2(dxs[col] - size.X / 2, dys[row] - size.Y / 2);
                var at = center + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
                Raylib.DrawTexturePro(t, src, new Rectangle(at.X, at.Y, w, h), Vector2.Zero, rotation, tint);
            }
    }
}
