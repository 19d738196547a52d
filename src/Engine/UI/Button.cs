using System.Numerics;

namespace Engine.UI;

/// <summary>The listeners of a button's click, run in the order they were added.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> _listeners = [];

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs every listener in order; one that throws goes to the log and the next still runs.</summary>
    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Exception(e, "a button's click listener");
            }
        }
    }
}

/// <summary>
/// A clickable area: the rectangles of the graphics on its object and under it. A press and a release on the same
/// button make a click; it counts only while the button is active, interactable, visible (one of its graphics is
/// opaque at the point) and not scaled to zero. Hit-testing is done by the scene's <see cref="UISystem"/>.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;

    /// <summary>The click's listeners. Listeners are not copied when the object is instantiated.</summary>
    public readonly ButtonClickedEvent onClick = new();

    /// <summary>Whether a click on it would count now (ignoring where the pointer is).</summary>
    public bool isClickable
    {
        get
        {
            if (!isActiveAndEnabled || !interactable) return false;
            var s = transform.lossyScale;
            return MathF.Abs(s.X) > 1e-6f && MathF.Abs(s.Y) > 1e-6f;
        }
    }

    /// <summary>The button's rectangle centre in screen pixels: where to point to click it.</summary>
    public Vector2 screenCenter =>
        (GetComponent<RectTransform>() ?? throw new InvalidOperationException($"button '{name}' is not laid out on a canvas")).worldCenter;
}
