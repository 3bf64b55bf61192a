namespace Platform;

/// <summary>The window's size in pixels. The desktop host sets it every frame; headless runs keep 540x960.</summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    [ThreadStatic] private static int _width, _height;

    public static int Width
    {
        get => _width > 0 ? _width : DefaultWidth;
        set => _width = Math.Max(1, value);
    }

    public static int Height
    {
        get => _height > 0 ? _height : DefaultHeight;
        set => _height = Math.Max(1, value);
    }

    public static float Aspect => (float)Width / Height;
}
