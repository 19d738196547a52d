using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A label of the text renderer. Under a canvas it is drawn with the UI, in its rectangle, like a UI text. Elsewhere it
/// stands in the world at its object's position, facing along the object's forward axis (text reads from the object's
/// −x to +x, the way a camera behind it sees it): a line is <see cref="TextGraphic.fontSize"/> × <see cref="WorldUnitsPerFontUnit"/>
/// world units tall, times the object's scale. It catches no pointer presses unless told to.
/// </summary>
public sealed class TextLabel : TextGraphic
{
    /// <summary>World units per unit of font size for a label outside a canvas.</summary>
    public const float WorldUnitsPerFontUnit = 0.1f;

    public TextLabel()
    {
        raycastTarget = false;
    }

    /// <summary>Whether the label is drawn with a canvas rather than in the world.</summary>
    public bool isOnCanvas => canvas is not null;

    /// <summary>Line height in world units for a label in the world.</summary>
    public float worldLineHeight => fontSize * WorldUnitsPerFontUnit * transform.lossyScale.Y;

    /// <summary>Where a world label stands.</summary>
    public Vector3 worldPosition => transform.position;
}
