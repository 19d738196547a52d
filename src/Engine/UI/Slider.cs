namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, shown by stretching a fill rectangle from the left edge
/// (its right anchor follows the value) and placing an optional handle there.
/// </summary>
public sealed class Slider : Component
{
    public float minValue;
    public float maxValue = 1f;

    /// <summary>Round the value to whole numbers.</summary>
    public bool wholeNumbers;

    public RectTransform? fillRect;
    public RectTransform? handleRect;

    [SerializeField] private float m_Value;

    /// <summary>The value, kept between <see cref="minValue"/> and <see cref="maxValue"/>.</summary>
    public float value
    {
        get => Clamp(m_Value);
        set
        {
            m_Value = Clamp(value);
            UpdateVisuals();
        }
    }

    /// <summary>The value as a fraction from the minimum (0) to the maximum (1).</summary>
    public float normalizedValue
    {
        get => maxValue == minValue ? 0 : (value - minValue) / (maxValue - minValue);
        set => this.value = float.Lerp(minValue, maxValue, value);
    }

    protected internal override void Awake() => UpdateVisuals();

    internal void UpdateVisuals()
    {
        var t = Math.Clamp(normalizedValue, 0f, 1f);
        if (fillRect.Exists())
        {
            fillRect.anchorMin = fillRect.anchorMin with { X = 0 };
            fillRect.anchorMax = fillRect.anchorMax with { X = t };
        }
        if (handleRect.Exists())
        {
            handleRect.anchorMin = handleRect.anchorMin with { X = t };
            handleRect.anchorMax = handleRect.anchorMax with { X = t };
        }
    }

    private float Clamp(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }
}
