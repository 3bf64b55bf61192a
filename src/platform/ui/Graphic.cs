namespace Platform;

/// <summary>Something a canvas draws: a colour, and whether the pointer hits it (and so stops at it).</summary>
public abstract class Graphic : Component
{
    [LevelField] public Rgba Color { get; set; } = Rgba.White;

    /// <summary>When true the pointer hits this graphic, and controls behind it are not reached.</summary>
    [LevelField] public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>The graphic's rectangle in window pixels, origin bottom left.</summary>
    public Rect GetScreenRect() => UiLayout.ScreenRect(SceneObject);

    /// <summary>A slot for the drawing backend's cached data (text layout, glyph buffers); never level data.</summary>
    public object? DrawCache { get; set; }
}
