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
/// Pointer and keyboard state of one scene. The front-end (or a test) sets the raw state before each frame;
/// the scene turns it into pressed-this-frame and released-this-frame edges.
/// Pointer positions are screen pixels with the origin at the bottom-left.
/// </summary>
public sealed class InputState
{
    private bool _rawDown, _down, _wasDown;
    private Vector2 _rawPosition, _position;
    private readonly HashSet<KeyCode> _rawKeys = [];
    private readonly HashSet<KeyCode> _keys = [];
    private readonly HashSet<KeyCode> _prevKeys = [];
    private readonly HashSet<KeyCode> _tapped = [];

    /// <summary>Sets the primary pointer (left mouse button or first touch).</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        _rawPosition = position;
        _rawDown = down;
    }

    public void SetPointerPosition(Vector2 position) => _rawPosition = position;

    public void SetKey(KeyCode key, bool down)
    {
        if (down) { _rawKeys.Add(key); _tapped.Add(key); }
        else _rawKeys.Remove(key);
    }

    internal void BeginFrame()
    {
        _wasDown = _down;
        _down = _rawDown;
        _position = _rawPosition;
        _prevKeys.Clear();
        _prevKeys.UnionWith(_keys);
        _keys.Clear();
        _keys.UnionWith(_rawKeys);
        // A key pressed and released between two frames still counts as pressed in the next one.
        _keys.UnionWith(_tapped);
        _tapped.Clear();
    }

    public Vector2 pointerPosition => _position;

    public bool pointerHeld => _down;

    public bool pointerPressedThisFrame => _down && !_wasDown;

    public bool pointerReleasedThisFrame => !_down && _wasDown;

    public bool GetKey(KeyCode key) => _keys.Contains(key);

    public bool GetKeyDown(KeyCode key) => _keys.Contains(key) && !_prevKeys.Contains(key);

    public bool GetKeyUp(KeyCode key) => !_keys.Contains(key) && _prevKeys.Contains(key);
}

/// <summary>Input of the current scene, with the usual engine names. Button 0 is the primary pointer.</summary>
public static class Input
{
    private static InputState State => Scene.Current?.input ?? throw new InvalidOperationException("no scene is current");

    public static Vector3 mousePosition => new(State.pointerPosition, 0);

    public static bool GetMouseButtonDown(int button) => button == 0 && State.pointerPressedThisFrame;

    public static bool GetMouseButton(int button) => button == 0 && State.pointerHeld;

    public static bool GetMouseButtonUp(int button) => button == 0 && State.pointerReleasedThisFrame;

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    public static int touchCount => State.pointerHeld ? 1 : 0;
}
