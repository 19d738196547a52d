using System.Globalization;

namespace Game.UI;

/// <summary>How numbers are written in the UI's texts.</summary>
internal static class NumberText
{
    /// <summary>
    /// A float in the current culture with at most 7 significant digits, no group separators and never in exponent
    /// notation: 3.3000002f reads "3.3", 1.5f "1.5", 4f "4", 123456789f "123456800".
    /// </summary>
    public static string Float(float value)
    {
        if (!float.IsFinite(value)) return value.ToString(CultureInfo.CurrentCulture);
        // Round to 7 significant digits first (the float's own precision), then write the plain decimal form.
        double rounded = double.Parse(value.ToString("G7", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        if (rounded == 0) return 0.ToString(CultureInfo.CurrentCulture);
        return rounded.ToString("0.############", CultureInfo.CurrentCulture);
    }

    /// <summary>A whole number in plain decimal digits.</summary>
    public static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);
}
