using System.Globalization;

namespace Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>One stretch of text drawn at one size and colour.</summary>
public readonly record struct TextRun(string text, float fontSize, Color color);

/// <summary>
/// Text content shared by the UI text and the text label: the characters, the font and its size, alignment, an
/// optional outline. With rich text on, "&lt;size=N&gt;…&lt;/size&gt;" draws a stretch at size N and
/// "&lt;color=#RRGGBB&gt;…&lt;/color&gt;" in another colour; tags nest, and anything else shows as written.
/// </summary>
public abstract class TextGraphic : Graphic, Engine.Tweening.ITextTarget
{
    public string text = "";

    string Engine.Tweening.ITextTarget.text
    {
        get => text;
        set => text = value;
    }

    /// <summary>The font's resource path (a TrueType file under the resources).</summary>
    public string font = "Fonts/Comfortaa-Bold";

    /// <summary>Line height in canvas units (in world units × 10 for a label outside a canvas).</summary>
    public float fontSize = 40;

    public TextAnchor alignment = TextAnchor.MiddleCenter;

    public bool richText = true;

    /// <summary>Colour of the outline drawn around the glyphs; its opacity is multiplied by the text's.</summary>
    public Color outlineColor = Color.clear;

    /// <summary>Outline thickness in canvas units; 0 for none.</summary>
    public float outlineWidth;

    /// <summary>
    /// Whether the text, under a canvas, is drawn with lines at least <see cref="LegibleText.FloorPixels"/> window pixels
    /// high (at its own <see cref="fontSize"/>; size tags scale with it), enlarged with its rectangle about the pivot
    /// where the canvas's scale would make it smaller. For small texts that must stay readable in any window: a canvas
    /// that fits a portrait layout whole into a wide desktop window leaves them only a few pixels high. Layout and
    /// hit-testing keep the canvas's own rectangle.
    /// </summary>
    public bool keepLegible;

    /// <summary>The text as runs of one size and colour, tags removed; the colours carry the text's opacity.</summary>
    public IReadOnlyList<TextRun> GetRuns() => RichText.Parse(text, fontSize, color, richText);

}

/// <summary>The plain UI text component.</summary>
public sealed class Text : TextGraphic
{
}

/// <summary>Reads the size and colour tags of rich text.</summary>
public static class RichText
{
    public static IReadOnlyList<TextRun> Parse(string? text, float fontSize, Color color, bool rich = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        if (!rich)
        {
            runs.Add(new TextRun(text, fontSize, color));
            return runs;
        }

        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        sizes.Push(fontSize);
        colors.Push(color);
        var pending = new System.Text.StringBuilder();

        void Flush()
        {
            if (pending.Length == 0) return;
            runs.Add(new TextRun(pending.ToString(), sizes.Peek(), colors.Peek()));
            pending.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryApplyTag(tag, sizes, colors, color.a, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            pending.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    private static bool TryApplyTag(ReadOnlySpan<char> tag, Stack<float> sizes, Stack<Color> colors, float alpha, Action flush)
    {
        if (tag.SequenceEqual("/size"))
        {
            if (sizes.Count <= 1) return false;
            flush();
            sizes.Pop();
            return true;
        }
        if (tag.SequenceEqual("/color"))
        {
            if (colors.Count <= 1) return false;
            flush();
            colors.Pop();
            return true;
        }
        if (tag.StartsWith("size="))
        {
            var value = tag["size=".Length..].Trim('"');
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size < 0) return false;
            flush();
            sizes.Push(size);
            return true;
        }
        if (tag.StartsWith("color="))
        {
            var value = tag["color=".Length..].Trim('"').ToString();
            if (!Color.TryParseHtml(value, out var c)) return false;
            flush();
            colors.Push(c with { a = c.a * alpha });
            return true;
        }
        return false;
    }
}
