using Raylib_cs;

namespace Desktop;

/// <summary>
/// Where the portrait canvas sits in the window: as large as fits at its 9:16 aspect, centred, with bars on
/// the sides (or top and bottom) that the window has spare. A window of the canvas's own shape needs no
/// bars, and the game then draws straight to it.
/// </summary>
internal static class Letterbox
{
    public const float Aspect = WindowRunner.DefaultWidth / (float)WindowRunner.DefaultHeight;

    /// <summary>The canvas rectangle in window pixels for a window of that size.</summary>
    public static Rectangle Fit(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        int cw = (int)MathF.Round(h * Aspect), ch = h;
        if (cw > w)
        {
            cw = w;
            ch = (int)MathF.Round(w / Aspect);
        }
        // Within a pixel of the window's own size: no bars.
        if (Math.Abs(cw - w) <= 1 && Math.Abs(ch - h) <= 1) return new Rectangle(0, 0, w, h);
        return new Rectangle((w - cw) / 2, (h - ch) / 2, cw, ch);
    }

    /// <summary>True when the canvas fills the window.</summary>
    public static bool IsWhole(Rectangle canvas, int windowWidth, int windowHeight) =>
        canvas.X == 0 && canvas.Y == 0 && (int)canvas.Width == windowWidth && (int)canvas.Height == windowHeight;
}

/// <summary>Size in pixels of what the frame is drawn into: the window, or the canvas texture when letterboxed.</summary>
internal static class RenderTarget
{
    public static int Width { get; set; } = WindowRunner.DefaultWidth;
    public static int Height { get; set; } = WindowRunner.DefaultHeight;
}

/// <summary>The texture a letterboxed frame is drawn into, remade when the canvas changes size.</summary>
internal static class Canvas
{
    private static RenderTexture2D _target;
    private static bool _made;

    public static RenderTexture2D Target(int width, int height)
    {
        if (_made && _target.Texture.Width == width && _target.Texture.Height == height) return _target;
        Unload();
        _target = Raylib.LoadRenderTexture(width, height);
        _made = true;
        return _target;
    }

    public static void Unload()
    {
        if (!_made) return;
        Raylib.UnloadRenderTexture(_target);
        _made = false;
    }
}
