namespace Engine.Tweening;

/// <summary>Something with a colour that tweens can fade: UI images and texts, world text labels.</summary>
public interface IColorTarget
{
    Color color { get; set; }
}

/// <summary>Something that shows a text that tweens can write: UI texts, world text labels.</summary>
public interface ITextTarget
{
    string text { get; set; }
}

/// <summary>Tweens of colour, opacity and counted texts; their target is the coloured or text object.</summary>
public static class ColorTweens
{
    /// <summary>Tweens the opacity (alpha) of the colour to <paramref name="endAlpha"/>, keeping red, green and blue.</summary>
    public static Tweener<float> DOFade(this IColorTarget target, float endAlpha, float duration) =>
        Tweener<float>.Create(target, () => target.color.a, a => target.color = target.color with { a = a }, endAlpha, duration,
            static (x, y, k) => x + (y - x) * k, static (x, y) => x + y);

    /// <summary>
    /// Counts the text from <paramref name="from"/> to <paramref name="to"/>, writing whole numbers: plain digits, or with
    /// <paramref name="thousandsSeparator"/> grouped by commas ("N0" of the invariant culture).
    /// </summary>
    public static Tweener<int> DOCounter(this ITextTarget target, int from, int to, float duration, bool thousandsSeparator = false)
    {
        var format = thousandsSeparator ? "N0" : "D";
        return Tweener<int>.Create(target, () => from,
            v => target.text = v.ToString(format, System.Globalization.CultureInfo.InvariantCulture), to, duration, Tween.LerpInt, null);
    }
}
