namespace Platform;

/// <summary>
/// Works out where user-interface elements sit in the window. Each element maps its own reference units
/// to pixels as origin + scale * point; the root canvas maps the window, scaled by its scale factor.
/// </summary>
public static class UiLayout
{
    /// <summary>The element's rectangle in window pixels, origin bottom left.</summary>
    public static Rect ScreenRect(SceneObject o) => ScreenRect(o, out _);

    /// <summary>The element's rectangle in window pixels, and the pixels per reference unit along each axis.</summary>
    public static Rect ScreenRect(SceneObject o, out Vec2 pixelScale)
    {
        Resolve(o, out var origin, out var scale, out var local);
        pixelScale = new Vec2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var a = origin + scale * local.Min;
        var b = origin + scale * local.Max;
        return Rect.FromMinMax(Vec2.Min(a, b), Vec2.Max(a, b));
    }

    /// <summary>The element's mapping to pixels and its rectangle in its own units (relative to its pivot).</summary>
    public static void Resolve(SceneObject o, out Vec2 origin, out Vec2 scale, out Rect local)
    {
        if (IsRootCanvas(o, out var canvas))
        {
            Window(canvas!.ScaleFactor, out origin, out scale, out local);
            return;
        }
        Vec2 po, ps;
        Rect pr;
        var parent = o.Transform.Parent;
        if (parent is null) Window(Canvas.ScaleFor(Screen.Width, Screen.Height, 0f), out po, out ps, out pr); // no canvas above
        else Resolve(parent.SceneObject, out po, out ps, out pr);
        Place(o, po, ps, pr, out origin, out scale, out local);
    }

    private static void Window(float s, out Vec2 origin, out Vec2 scale, out Rect local)
    {
        origin = Vec2.Zero;
        scale = new Vec2(s, s);
        local = new Rect(0, 0, Screen.Width / s, Screen.Height / s);
    }

    private static void Place(SceneObject o, Vec2 parentOrigin, Vec2 parentScale, Rect parentRect, out Vec2 origin, out Vec2 scale, out Rect local)
    {
        var rt = o.GetComponent<RectTransform>();
        Vec2 anchorMin = rt?.AnchorMin ?? Vec2.Zero, anchorMax = rt?.AnchorMax ?? Vec2.One;
        Vec2 pivot = rt?.Pivot ?? new Vec2(0.5f), sizeDelta = rt?.SizeDelta ?? Vec2.Zero, pos = rt?.AnchoredPosition ?? Vec2.Zero;
        var a0 = parentRect.Min + parentRect.Size * anchorMin;
        var a1 = parentRect.Min + parentRect.Size * anchorMax;
        var size = a1 - a0 + sizeDelta;
        var pivotPos = a0 + (a1 - a0) * pivot + pos;
        var ls = o.Transform.LocalScale;
        origin = parentOrigin + parentScale * pivotPos;
        scale = parentScale * new Vec2(ls.X, ls.Y);
        local = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>True when the object carries a canvas and none of its ancestors does.</summary>
    public static bool IsRootCanvas(SceneObject o, out Canvas? canvas)
    {
        canvas = o.GetComponent<Canvas>();
        if (canvas is null) return false;
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is not null) return false;
        return true;
    }
}
