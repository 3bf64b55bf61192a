using Platform;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The desktop's input: the left mouse button is the primary pointer button and the first touch (the
/// mouse is one finger, so no further fingers come down), the pointer position is flipped to a bottom-left
/// origin, and the game's keys come from the keyboard.
/// </summary>
internal sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    public void Poll(InputFrame frame, float realDt)
    {
        var p = Raylib.GetMousePosition();
        frame.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.PointerPosition = new Vec2(p.X, Raylib.GetScreenHeight() - p.Y);
        frame.PointerWarped = false;
        frame.ClearExtraFingers();
        ulong keys = 0;
        foreach (var (key, rk) in KeyMap)
            if (Raylib.IsKeyDown(rk)) keys |= 1UL << (int)key;
        frame.Keys = keys;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D), (Key.W, KeyboardKey.W), (Key.S, KeyboardKey.S),
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Q, KeyboardKey.Q), (Key.E, KeyboardKey.E), (Key.R, KeyboardKey.R), (Key.F, KeyboardKey.F),
            (Key.G, KeyboardKey.G), (Key.P, KeyboardKey.P), (Key.M, KeyboardKey.M), (Key.N, KeyboardKey.N),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        };
        for (int i = 0; i <= 9; i++) map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
