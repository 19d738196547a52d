using System.Numerics;

namespace Engine;

/// <summary>Keyboard keys, by what is printed on them (a US layout). The front-end maps its keys to these.</summary>
public enum KeyCode
{
    None = 0,
    Backspace,
    Tab,
    Return,
    Escape,
    Space,
    Delete,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Home, End, PageUp, PageDown, Insert,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Pause,
    Minus, Equals, Comma, Period, Slash, Semicolon, Quote, LeftBracket, RightBracket, Backslash, BackQuote,
}

/// <summary>
/// Pointer, keyboard, steering and focus state of one scene. The front-end (or a test) reports what happened before
/// each frame; the scene turns it into pressed-this-frame and released-this-frame edges.
/// Pointer positions are screen pixels with the origin at the bottom-left.
/// <para>Pointer samples are queued: each frame takes them up to the first that changes the button, so a press and a
/// release reported between the same two frames become a press in one frame and a release in the next, never nothing.</para>
/// </summary>
public sealed class InputState
{
    /// <summary>Button changes kept for later frames at most; older ones are dropped when more arrive.</summary>
    private const int MaxQueuedChanges = 32;

    private readonly List<(Vector2 Position, bool Down)> _pointer = [];
    private (Vector2 Position, bool Down) _lastReported;
    private bool _down, _wasDown;
    private Vector2 _position;
    private readonly HashSet<KeyCode> _rawKeys = [];
    private readonly HashSet<KeyCode> _keys = [];
    private readonly HashSet<KeyCode> _prevKeys = [];
    private readonly HashSet<KeyCode> _tapped = [];
    private Vector2 _rawSteer, _steer, _prevSteer;
    private bool _rawFocused = true, _focused = true, _wasFocused = true;

    /// <summary>Reports the primary pointer (left mouse button or first touch): where it is and whether it is down.</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        _lastReported = (position, down);
        // Samples that keep the button as it is only move the pointer: the last one stands for them all.
        if (_pointer.Count > 0 && _pointer[^1].Down == down)
        {
            _pointer[^1] = (position, down);
            return;
        }
        _pointer.Add((position, down));
        if (_pointer.Count > MaxQueuedChanges) _pointer.RemoveAt(0);
    }

    /// <summary>Moves the pointer, its button as last reported.</summary>
    public void SetPointerPosition(Vector2 position) => SetPointer(position, _lastReported.Down);

    public void SetKey(KeyCode key, bool down)
    {
        if (down) { _rawKeys.Add(key); _tapped.Add(key); }
        else _rawKeys.Remove(key);
    }

    /// <summary>
    /// Reports the steering direction of keys or a stick: x to the right, y up the screen, length at most 1; zero when
    /// nothing steers. See <see cref="SteerInput"/>.
    /// </summary>
    public void SetSteer(Vector2 direction)
    {
        float length = direction.Length();
        _rawSteer = float.IsFinite(length) ? (length > 1 ? direction / length : direction) : Vector2.Zero;
    }

    /// <summary>Reports whether the window has the keyboard focus.</summary>
    public void SetFocused(bool focused) => _rawFocused = focused;

    internal void BeginFrame()
    {
        _wasDown = _down;
        bool changed = false;
        int taken = 0;
        for (; taken < _pointer.Count; taken++)
        {
            var (position, down) = _pointer[taken];
            if (down != _down && changed) break;
            if (down != _down) { _down = down; changed = true; }
            _position = position;
        }
        _pointer.RemoveRange(0, taken);

        _prevKeys.Clear();
        _prevKeys.UnionWith(_keys);
        _keys.Clear();
        _keys.UnionWith(_rawKeys);
        // A key pressed and released between two frames still counts as pressed in the next one.
        _keys.UnionWith(_tapped);
        _tapped.Clear();

        _prevSteer = _steer;
        _steer = _rawSteer;
        _wasFocused = _focused;
        _focused = _rawFocused;
    }

    public Vector2 pointerPosition => _position;

    public bool pointerHeld => _down;

    public bool pointerPressedThisFrame => _down && !_wasDown;

    public bool pointerReleasedThisFrame => !_down && _wasDown;

    public bool GetKey(KeyCode key) => _keys.Contains(key);

    public bool GetKeyDown(KeyCode key) => _keys.Contains(key) && !_prevKeys.Contains(key);

    public bool GetKeyUp(KeyCode key) => !_keys.Contains(key) && _prevKeys.Contains(key);

    /// <summary>The steering direction of keys or a stick this frame (zero when nothing steers).</summary>
    public Vector2 steer => _steer;

    public bool isSteering => _steer != Vector2.Zero;

    /// <summary>True in the frame in which keys or a stick began to steer.</summary>
    public bool steerStartedThisFrame => _steer != Vector2.Zero && _prevSteer == Vector2.Zero;

    public bool hasFocus => _focused;

    public bool focusLostThisFrame => !_focused && _wasFocused;
}

/// <summary>Keys of the current scene, with the usual engine names.</summary>
public static class Input
{
    private static InputState State => Scene.Current?.input ?? throw new InvalidOperationException("no scene is current");

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
}
