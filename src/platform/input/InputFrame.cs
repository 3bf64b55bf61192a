namespace Platform;

/// <summary>
/// The raw input of one frame as a source reports it: the primary pointer (the first finger), any further
/// fingers, and the held keys. A source's <see cref="IInputSource.Poll"/> receives the previous frame's values
/// and writes this frame's complete state (a source that knows only one pointer leaves the further fingers up).
/// </summary>
public sealed class InputFrame
{
    /// <summary>Fingers a frame can hold besides the primary pointer.</summary>
    public const int MaxExtraFingers = 4;

    /// <summary>The primary pointer button (the left mouse button, or a finger) is down.</summary>
    public bool PointerDown;

    /// <summary>Pointer position in pixels, origin bottom left.</summary>
    public Vec2 PointerPosition;

    /// <summary>The pointer jumped to its position (a scripted press elsewhere): it counts as no movement this frame.</summary>
    public bool PointerWarped;

    /// <summary>
    /// The button went down and up again since the last frame, too fast for a frame to see it held (a touchpad
    /// tap, a quick click): the frame reports it as a press, and the next frame as the release.
    /// </summary>
    public bool PointerTapped;

    /// <summary>Held keys, one bit per <see cref="Key"/>.</summary>
    public ulong Keys;

    /// <summary>Further fingers on the screen, finger ids 1 to <see cref="MaxExtraFingers"/> (index 0 is finger 1).</summary>
    public readonly Finger[] ExtraFingers = new Finger[MaxExtraFingers];

    /// <summary>True when some further finger is down.</summary>
    public bool AnyExtraFinger
    {
        get
        {
            for (int i = 0; i < MaxExtraFingers; i++) if (ExtraFingers[i].Down) return true;
            return false;
        }
    }

    /// <summary>Lifts every further finger.</summary>
    public void ClearExtraFingers() => Array.Clear(ExtraFingers);

    public bool IsKeyDown(Key key) => (Keys & Bit(key)) != 0;

    public void SetKey(Key key, bool down)
    {
        if (down) Keys |= Bit(key);
        else Keys &= ~Bit(key);
    }

    public void CopyFrom(InputFrame other)
    {
        PointerDown = other.PointerDown;
        PointerPosition = other.PointerPosition;
        PointerWarped = other.PointerWarped;
        PointerTapped = other.PointerTapped;
        Keys = other.Keys;
        Array.Copy(other.ExtraFingers, ExtraFingers, MaxExtraFingers);
    }

    internal static ulong Bit(Key key) => 1UL << (int)key;
}

/// <summary>A finger besides the primary pointer: down or not, and where (pixels, origin bottom left).</summary>
public struct Finger
{
    public bool Down;
    public Vec2 Position;
}

/// <summary>Where a frame's input comes from: the desktop window, a script, or a recording.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's input; <paramref name="realDt"/> is the real duration of the frame about to run.</summary>
    void Poll(InputFrame frame, float realDt);
}
