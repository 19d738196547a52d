using Engine;
using Raylib_cs;

namespace Desktop.Platform;

/// <summary>Turns raylib's mouse, touch and keyboard state into the scene's input, in game screen pixels.</summary>
internal sealed class InputBridge
{
    private static readonly (KeyboardKey Raylib, KeyCode Game)[] Keys =
    [
        (KeyboardKey.G, KeyCode.G),
        (KeyboardKey.H, KeyCode.H),
        (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.F11, KeyCode.F11),
        (KeyboardKey.Escape, KeyCode.Escape),
    ];

    public void Feed(InputState input, GameView view)
    {
        // The left button is the primary pointer; a touch screen's first finger stands in for it.
        var position = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Raylib.GetTouchPointCount() > 0)
        {
            position = Raylib.GetTouchPosition(0);
            down = true;
        }
        input.SetPointer(view.WindowToScreen(position), down);

        foreach (var (key, code) in Keys)
        {
            // A press shorter than a frame still registers: the scene keeps taps until its next frame.
            if (Raylib.IsKeyPressed(key)) input.SetKey(code, true);
            else if (!Raylib.IsKeyDown(key)) input.SetKey(code, false);
        }
    }
}
