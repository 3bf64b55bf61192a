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

    private bool _holdUp, _lastDown;

    /// <summary>The canvas in window pixels (see <see cref="Letterbox"/>): positions are read relative to it.</summary>
    public Rectangle Canvas { get; set; } = new(0, 0, WindowRunner.DefaultWidth, WindowRunner.DefaultHeight);

    /// <summary>The button counts as up until it is next released (the click that ended a pause is not a tap in the game).</summary>
    public void HoldUpUntilReleased() => _holdUp = true;

    public void Poll(InputFrame frame, float realDt)
    {
        var p = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A press and release between two frames leaves the button up: only the press count shows it.
        bool tapped = ButtonEdges.TakePresses() > 0 && !down && !_lastDown;
        _lastDown = down;
        if (_holdUp)
        {
            if (!down) _holdUp = false;
            down = false;
            tapped = false;
        }
        frame.PointerDown = down;
        frame.PointerTapped = tapped;
        frame.PointerPosition = new Vec2(p.X - Canvas.X, Canvas.Y + Canvas.Height - p.Y);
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
