/*
 * Checks the geometry of partly filled images: straight fills as rectangles, radial fills as
 * polygons, and the clamping of the fill amount. The radial tests have the polygon written into a
 * stack buffer, slice it to the returned point count, and judge it by area or mean position, so
 * they don't depend on which vertex comes first.
 */
using Platform;

namespace Platform.Tests.Ui;

public sealed class ImageFillTests
{
    private static readonly Rect Box = new(100, 200, 40, 20);

    /// <summary>
    /// Origin 0 fills from the left or bottom edge and origin 1 from the opposite one: a quarter of
    /// width 40 from the right starts at 100 + 30 = 130. An amount of 1.7 gives the whole box.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 100, 200, 10, 20)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 130, 200, 10, 20)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 100, 200, 40, 10)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 100, 210, 40, 10)]
    [InlineData(FillMethod.Horizontal, 0, 1.7f, 100, 200, 40, 20)]
    public void LinearFill_ShowsThePartFromItsOrigin(FillMethod method, int origin, float amount, float x, float y, float w, float h) =>
        Assert.Equal(new Rect(x, y, w, h), UiFill.Linear(Box, method, origin, amount));

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.875f)]
    [InlineData(1f)]
    public void RadialFill_CoversTheSweptShareOfASquare(float amount)
    {
        var square = new Rect(0, 0, 100, 100);
        Span<Vec2> pts = stackalloc Vec2[UiFill.MaxRectPolygonPoints];
        int n = UiFill.RadialPolygon(square, 0, true, amount, pts);
        Assert.Equal(amount * 10000f, Math.Abs(Area(pts[..n])), 1);
    }

    [Fact]
    public void RadialFill_SweepsClockwiseFromItsOrigin_AndEmptyShowsNothing()
    {
        var square = new Rect(0, 0, 100, 100);
        Span<Vec2> pts = stackalloc Vec2[UiFill.MaxRectPolygonPoints];
        int n = UiFill.RadialPolygon(square, 0, true, 0.25f, pts); // from the bottom, clockwise: the bottom-left quarter
        Assert.True(Centroid(pts[..n]) is { X: < 50, Y: < 50 });
        n = UiFill.RadialPolygon(square, 2, false, 0.25f, pts);    // from the top, counter-clockwise: the top-left quarter
        Assert.True(Centroid(pts[..n]) is { X: < 50, Y: > 50 });
        Assert.Equal(0, UiFill.RadialPolygon(square, 0, true, 0f, pts));

        var image = new Image { FillAmount = 1.5f };
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -2f;
        Assert.Equal(0f, image.FillAmount);
    }

    /// <summary>
    /// Shoelace formula. The sign follows the winding direction, so the caller takes the absolute
    /// value.
    /// </summary>
    private static float Area(ReadOnlySpan<Vec2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            // The modulo joins the last point back to the first, closing the polygon.
            var q = p[(i + 1) % p.Length];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a / 2;
    }

    /// <summary>
    /// Mean of the vertices, not the true centre of area; that is enough to tell which quarter a
    /// shape lies in. The span must not be empty, because the sum is divided by its length.
    /// </summary>
    private static Vec2 Centroid(ReadOnlySpan<Vec2> p)
    {
        var s = Vec2.Zero;
        foreach (var v in p) s += v;
        return s / p.Length;
    }
}
