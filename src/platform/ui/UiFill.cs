namespace Platform;

/// <summary>The visible part of a partly filled image, in the image's own pixel rectangle.</summary>
public static class UiFill
{
    /// <summary>Most points <see cref="RadialPolygon"/> writes for a rectangle.</summary>
    public const int MaxRectPolygonPoints = 8;

    /// <summary>The filled part of a horizontal or vertical fill.</summary>
    public static Rect Linear(Rect r, FillMethod method, int origin, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (method == FillMethod.Horizontal)
        {
            float w = r.Width * amount;
            return origin == 1 ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
        }
        float h = r.Height * amount;
        return origin == 1 ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
    }

    /// <summary>Start angle and signed sweep in degrees (counter-clockwise positive, y up, 0 = right) of a radial fill.</summary>
    public static void RadialAngles(int origin, bool clockwise, float amount, out float startDeg, out float sweepDeg)
    {
        startDeg = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * Math.Clamp(amount, 0f, 1f);
        sweepDeg = clockwise ? -sweep : sweep;
    }

    /// <summary>
    /// The filled part of a radial fill of a rectangle as a fan around its centre: points[0] is the centre,
    /// the rest run along the edge in sweep order. Returns the point count (0 when nothing shows).
    /// </summary>
    public static int RadialPolygon(Rect r, int origin, bool clockwise, float amount, Span<Vec2> points)
    {
        if (amount <= 0f || r.Width <= 0f || r.Height <= 0f) return 0;
        RadialAngles(origin, clockwise, amount, out float start, out float sweep);
        var c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        int n = 0;
        points[n++] = c;
        points[n++] = Edge(c, hw, hh, start);
        Span<float> cornerAt = stackalloc float[4];
        Span<Vec2> corner = stackalloc Vec2[4];
        int k = 0;
        float abs = MathF.Abs(sweep);
        for (int i = 0; i < 4; i++)
        {
            var p = new Vec2(i is 0 or 3 ? hw : -hw, i < 2 ? hh : -hh);
            float a = MathF.Atan2(p.Y, p.X) * (180f / MathF.PI);
            float rel = Wrap360(sweep < 0 ? start - a : a - start);
            if (rel > 0f && rel < abs)
            {
                int j = k++;
                while (j > 0 && cornerAt[j - 1] > rel) { cornerAt[j] = cornerAt[j - 1]; corner[j] = corner[j - 1]; j--; }
                cornerAt[j] = rel;
                corner[j] = c + p;
            }
        }
        for (int i = 0; i < k; i++) points[n++] = corner[i];
        points[n++] = Edge(c, hw, hh, start + sweep);
        return n;
    }

    /// <summary>The point of the rectangle's edge in a direction from its centre.</summary>
    private static Vec2 Edge(Vec2 c, float hw, float hh, float deg)
    {
        float rad = deg * (MathF.PI / 180f);
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return c + new Vec2(dx * t, dy * t);
    }

    private static float Wrap360(float a)
    {
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }
}
