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
        float cos = MathF.Cos(rotation * MathF.PI / 180), sin = MathF.Sin(rotation * MathF.PI / 180);
        Span<(Rectangle Src, Rectangle Dst)> slices = stackalloc (Rectangle, Rectangle)[9];
        int n = Slices(t.Width, t.Height, border, size, pixelScale, slices);
        foreach (var (src, dst) in slices[..n])
        {
            // The slice's top-left corner relative to the rectangle's centre, turned with the rectangle.
            var local = new Vector2(dst.X - size.X / 2, dst.Y - size.Y / 2);
            var at = center + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
            Raylib.DrawTexturePro(t, src, new Rectangle(at.X, at.Y, dst.Width, dst.Height), Vector2.Zero, rotation, tint);
        }
    }

    /// <summary>
    /// The nine slices of a sprite of <paramref name="textureWidth"/> × <paramref name="textureHeight"/> pixels drawn over
    /// a rectangle of <paramref name="size"/> window pixels: each slice's part of the sprite, and where it goes from the
    /// rectangle's top-left corner (y down), written into <paramref name="into"/> (room for nine). Empty slices are left
    /// out; returns how many were written.
    /// </summary>
    internal static int Slices(int textureWidth, int textureHeight, Vector4 border, Vector2 size, float pixelScale, Span<(Rectangle Src, Rectangle Dst)> into)
    {
        int n = 0;
        float l = border.X, r = border.Y, top = border.Z, b = border.W;
        Span<float> sxs = [0, l, textureWidth - r, textureWidth];
        Span<float> sys = [0, top, textureHeight - b, textureHeight];
        // Borders shrink together when the rectangle is smaller than they are.
        float k = MathF.Min(1, MathF.Min(size.X / MathF.Max(1e-3f, (l + r) * pixelScale), size.Y / MathF.Max(1e-3f, (top + b) * pixelScale)));
        Span<float> dxs = [0, l * pixelScale * k, size.X - r * pixelScale * k, size.X];
        Span<float> dys = [0, top * pixelScale * k, size.Y - b * pixelScale * k, size.Y];
        float density = pixelScale * k;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var src = new Rectangle(sxs[col], sys[row], sxs[col + 1] - sxs[col], sys[row + 1] - sys[row]);
                float w = dxs[col + 1] - dxs[col], h = dys[row + 1] - dys[row];
                if (src.Width <= 0 || src.Height <= 0 || w <= 0 || h <= 0) continue;
                // A middle slice squeezed harder than the borders beside it (a button barely taller than its borders,
                // drawn small) would be read from a much coarser mipmap level, which smears the outline next to it into
                // a stray line; the stretchable middle is read at the borders' density instead. An axis without
                // borders is the sprite's whole cross-section and is scaled as it is.
                if (col == 1 && l + r > 0 && w < src.Width * density) src = Middle(src, w / density, horizontal: true);
                if (row == 1 && top + b > 0 && h < src.Height * density) src = Middle(src, h / density, horizontal: false);
                into[n++] = (src, new Rectangle(dxs[col], dys[row], w, h));
            }
        return n;
    }

    /// <summary>The middle part, <paramref name="keep"/> sprite pixels long (at least one), of a slice along one axis.</summary>
    private static Rectangle Middle(Rectangle src, float keep, bool horizontal)
    {
        if (horizontal)
        {
            keep = Math.Clamp(keep, 1, src.Width);
            return new Rectangle(src.X + (src.Width - keep) / 2, src.Y, keep, src.Height);
        }
        keep = Math.Clamp(keep, 1, src.Height);
        return new Rectangle(src.X, src.Y + (src.Height - keep) / 2, src.Width, keep);
    }
}
