namespace Platform;

/// <summary>The running engine's input, as game code reads it (see <see cref="InputSystem"/>).</summary>
public static class Input
{
    private static InputSystem S => Engine.Current.GetSystem<InputSystem>();

    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);

    /// <summary>The primary pointer button (0) is held this frame.</summary>
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    /// <summary>The primary pointer button (0) went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    /// <summary>The primary pointer button (0) was released this frame.</summary>
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    /// <summary>Pointer position in pixels, origin bottom left, z = 0.</summary>
    public static Vec3 MousePosition => S.MousePosition;

    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);

    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
}
