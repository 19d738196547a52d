using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop.Platform;

/// <summary>
/// Turns the window's mouse, touch, keyboard and gamepad input into the scene's input, in game screen pixels: the
/// primary pointer, the keys the game reads, the steering direction of the arrow keys, WASD and a gamepad's left stick,
/// and whether the window has the focus.
/// </summary>
internal sealed class InputBridge(PointerEvents? pointerEvents = null)
{
    /// <summary>Every engine key with the raylib key behind it.</summary>
    private static readonly (KeyboardKey Raylib, KeyCode Game)[] Keys = BuildKeys();

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.Pause, KeyCode.Pause),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.Grave, KeyCode.BackQuote),
        };
        for (int i = 0; i < 26; i++) keys.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) keys.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) keys.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return [.. keys];
    }

    private readonly HashSet<KeyboardKey> _tapped = [];

    /// <summary>Keys pressed since the last frame, even those already released again.</summary>
    public IReadOnlySet<KeyboardKey> Tapped => _tapped;

    public void Feed(InputState input, GameView view)
    {
        FeedPointer(input, view);

        // raylib keeps every key press in a queue, so a press shorter than a frame is not lost.
        _tapped.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _tapped.Add((KeyboardKey)k);
        foreach (var (key, code) in Keys)
        {
            if (_tapped.Contains(key) || Raylib.IsKeyPressed(key)) input.SetKey(code, true);
            else if (!Raylib.IsKeyDown(key)) input.SetKey(code, false);
        }

        input.SetSteer(SteerInput.Combine(
            up: Down(KeyboardKey.Up, KeyboardKey.W),
            down: Down(KeyboardKey.Down, KeyboardKey.S),
            left: Down(KeyboardKey.Left, KeyboardKey.A),
            right: Down(KeyboardKey.Right, KeyboardKey.D),
            stick: LeftStick()));
        input.SetFocused(Raylib.IsWindowFocused());
    }

    private void FeedPointer(InputState input, GameView view)
    {
        // The window system's own queue of button events, where there is one: a click shorter than a frame is seen.
        if (pointerEvents is not null && pointerEvents.Drain(out var events, out var position))
        {
            foreach (var (at, down) in events) input.SetPointer(view.WindowToScreen(at), down);
            input.SetPointerPosition(view.WindowToScreen(position));
            return;
        }
        // Otherwise the state now: the left button is the primary pointer; a touch screen's first finger stands in for it.
        var now = Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Raylib.GetTouchPointCount() > 0)
        {
            now = Raylib.GetTouchPosition(0);
            held = true;
        }
        input.SetPointer(view.WindowToScreen(now), held);
    }

    private static bool Down(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b);

    /// <summary>The first gamepad's left stick, y up (raylib's y axis points down).</summary>
    private static Vector2 LeftStick()
    {
        for (int pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            return new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        }
        return Vector2.Zero;
    }
}
