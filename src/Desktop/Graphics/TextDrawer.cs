using System.Numerics;
using Engine.UI;
using Raylib_cs;
using EColor = Engine.Color;

namespace Desktop.Graphics;

/// <summary>
/// Lays out and draws rich text in window pixels: runs of different sizes and colours share lines (bottoms aligned),
/// lines wrap at spaces to fit the rectangle's width and break at newlines, and the block is aligned in the rectangle.
/// </summary>
internal sealed class TextDrawer(Fonts fonts)
{
    /// <summary>Line height as a multiple of the font size.</summary>
    private const float LineSpacing = 1.12f;

    /// <summary>Largest gap in pixels between the rings of copies that make a text's outline.</summary>
    private const float OutlineRingStep = 1.5f;

    private readonly List<Piece> _pieces = [];
    private readonly List<Line> _lines = [];

    private struct Piece
    {
        public string Text;
        public float Size;       // pixels
        public EColor Color;
        public Font Font;
        public float Width;
        public bool Space;
        public bool Break;
        public float X;          // from the line's left
        public int Line;
    }

    private struct Line
    {
        public float Width;
        public float Height;
        public float Top;
    }

    /// <summary>
    /// Draws <paramref name="runs"/> (sizes in canvas units, times <paramref name="pixelScale"/> window pixels each) in the
    /// rectangle centred at <paramref name="center"/> (window pixels) of the given size, turned clockwise by
    /// <paramref name="rotation"/> degrees. A width of 0 or less never wraps.
    /// </summary>
    public void Draw(string font, IReadOnlyList<TextRun> runs, float pixelScale, Vector2 center, Vector2 size, float rotation,
        TextAnchor alignment, EColor outlineColor, float outlinePixels, float alpha = 1f, bool shadow = false)
    {
        if (runs.Count == 0) return;
        Layout(font, runs, pixelScale, size.X);
        if (_pieces.Count == 0) return;

        float blockHeight = 0, blockWidth = 0;
        for (int i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            l.Top = blockHeight;
            _lines[i] = l;
            blockHeight += l.Height;
            blockWidth = MathF.Max(blockWidth, l.Width);
        }

        int col = (int)alignment % 3, row = (int)alignment / 3;
        float boxW = size.X > 0 ? size.X : blockWidth, boxH = size.Y > 0 ? size.Y : blockHeight;
        float top = row switch { 0 => -boxH / 2, 1 => -blockHeight / 2, _ => boxH / 2 - blockHeight };
        float cos = MathF.Cos(rotation * MathF.PI / 180), sin = MathF.Sin(rotation * MathF.PI / 180);

        // Outline and shadow first, for every piece, so that no outline covers a neighbour's letters.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var p in _pieces)
            {
                if (p.Space || p.Break) continue;
                var line = _lines[p.Line];
                float left = col switch { 0 => -boxW / 2, 1 => -line.Width / 2, _ => boxW / 2 - line.Width };
                float x = left + p.X;
                float y = top + line.Top + line.Height - p.Size * LineSpacing + (p.Size * (LineSpacing - 1)) / 2;
                var local = new Vector2(x, y);
                var at = center + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
                float spacing = Fonts.Spacing(p.Size);
                if (pass == 0)
                {
                    if (outlinePixels > 0.25f && outlineColor.a > 0)
                    {
                        var oc = ToRaylib(outlineColor, outlineColor.a * p.Color.a * alpha);
                        // Copies on rings no more than OutlineRingStep apart: one ring of eight leaves gaps (stripes
                        // beside thin strokes) once the outline is wider than a stroke, as on small name labels.
                        int rings = Math.Max(1, (int)MathF.Ceiling(outlinePixels / OutlineRingStep));
                        for (int ring = 1; ring <= rings; ring++)
                        {
                            float r = outlinePixels * ring / rings;
                            int copies = r > 2.5f ? 16 : 8;
                            for (int k = 0; k < copies; k++)
                            {
                                float ang = k * MathF.Tau / copies;
                                var off = new Vector2(MathF.Cos(ang) * r, MathF.Sin(ang) * r);
                                Raylib.DrawTextPro(p.Font, p.Text, at + off, Vector2.Zero, rotation, p.Size, spacing, oc);
                            }
                        }
                    }
                    else if (shadow)
                    {
                        var sc = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(110 * p.Color.a * alpha));
                        Raylib.DrawTextPro(p.Font, p.Text, at + new Vector2(0, MathF.Max(1, p.Size * 0.06f)), Vector2.Zero, rotation, p.Size, spacing, sc);
                    }
                }
                else Raylib.DrawTextPro(p.Font, p.Text, at, Vector2.Zero, rotation, p.Size, spacing, ToRaylib(p.Color, p.Color.a * alpha));
            }
        }
    }

    private void Layout(string font, IReadOnlyList<TextRun> runs, float pixelScale, float maxWidth)
    {
        _pieces.Clear();
        _lines.Clear();
        foreach (var run in runs)
        {
            float px = run.fontSize * pixelScale;
            if (px < 0.5f) continue;
            var f = fonts.Get(font, px);
            int start = 0;
            var s = run.text;
            for (int i = 0; i <= s.Length; i++)
            {
                bool end = i == s.Length;
                char c = end ? '\0' : s[i];
                if (end || c == ' ' || c == '\n')
                {
                    if (i > start) Add(s[start..i], px, run.color, f, space: false, brk: false);
                    if (!end) Add(c == ' ' ? " " : "", px, run.color, f, space: c == ' ', brk: c == '\n');
                    start = i + 1;
                }
            }
        }

        // Greedy lines: a word that does not fit starts a new line; spaces at a wrap are dropped.
        int line = 0;
        float x = 0, height = 0;
        bool wrap = maxWidth > 0;
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            if (p.Break)
            {
                p.Line = line;
                _pieces[i] = p;
                EndLine(TrimmedWidth(line, x), height > 0 ? height : p.Size * LineSpacing);
                line++;
                x = 0;
                height = 0;
                continue;
            }
            if (wrap && !p.Space && x > 0 && x + p.Width > maxWidth + 0.5f)
            {
                EndLine(TrimmedWidth(line, x), height);
                line++;
                x = 0;
                height = 0;
            }
            if (p.Space && x == 0 && line > 0 && i > 0 && !_pieces[i - 1].Break) { p.Line = -1; _pieces[i] = p; continue; }
            p.Line = line;
            p.X = x;
            _pieces[i] = p;
            x += p.Width;
            height = MathF.Max(height, p.Size * LineSpacing);
        }
        EndLine(TrimmedWidth(line, x), height);
        _pieces.RemoveAll(p => p.Line < 0);
    }

    // A line's width without its trailing spaces, so that centred and right-aligned lines sit right.
    private float TrimmedWidth(int line, float width)
    {
        for (int i = _pieces.Count - 1; i >= 0; i--)
        {
            var p = _pieces[i];
            if (p.Line != line || p.Break) continue;
            if (!p.Space) break;
            if (p.X + p.Width >= width - 0.01f) width = p.X;
        }
        return width;
    }

    private void EndLine(float width, float height) => _lines.Add(new Line { Width = width, Height = height });

    private void Add(string text, float px, EColor color, Font f, bool space, bool brk)
    {
        float w = brk ? 0 : Fonts.Measure(f, text, px).X + (text.Length > 0 ? Fonts.Spacing(px) : 0);
        _pieces.Add(new Piece { Text = text, Size = px, Color = color, Font = f, Width = w, Space = space, Break = brk, Line = -2 });
    }

    public static Raylib_cs.Color ToRaylib(EColor c, float alpha) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(alpha * 255), 0, 255));
}
