namespace Platform;

/// <summary>
/// Placement of a user-interface element inside its parent's rectangle, in reference units: the anchors
/// mark a point or an area of the parent, the size delta adds to the anchored area, the pivot is the
/// point of the element that sits at the anchored position. The object's local scale scales the element
/// (and its children) about the pivot. An element without one fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    private Vec3 _anchoredPosition;

    [LevelField] public Vec2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    [LevelField] public Vec2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    [LevelField] public Vec2 Pivot { get; set; } = new(0.5f, 0.5f);
    [LevelField] public Vec2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Position of the pivot relative to the anchors, with a depth that the 2D layout ignores.</summary>
    [LevelField]
    public Vec3 AnchoredPosition3D
    {
        get => _anchoredPosition;
        set => _anchoredPosition = value;
    }

    public Vec2 AnchoredPosition
    {
        get => new(_anchoredPosition.X, _anchoredPosition.Y);
        set => _anchoredPosition = new Vec3(value.X, value.Y, _anchoredPosition.Z);
    }

    /// <summary>The element's rectangle in its own reference units, relative to its pivot.</summary>
    public Rect Rect
    {
        get
        {
            UiLayout.Resolve(SceneObject, out _, out _, out var local);
            return local;
        }
    }

    /// <summary>The element's rectangle in window pixels, origin bottom left.</summary>
    public Rect GetScreenRect() => UiLayout.ScreenRect(SceneObject);

    /// <summary>Stretches the element over its parent's rectangle, inset by the given margins (reference units).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vec2.Zero;
        AnchorMax = Vec2.One;
        SizeDelta = new Vec2(-(left + right), -(bottom + top));
        AnchoredPosition3D = new Vec3(left - Pivot.X * (left + right), bottom - Pivot.Y * (bottom + top), _anchoredPosition.Z);
    }
}
