using System.Text;
using Desktop.Rendering;
using Platform;
using Raylib_cs;
using PImage = Platform.Image;

namespace Desktop;

/// <summary>
/// Draws the user interface over the 3D scene: every visible graphic of the enabled canvases in canvas
/// order (sort order, then hierarchy), images as rectangles, rounded rectangles, ellipses or textures with
/// their fill, labels in a system font (DejaVu Sans when found, raylib's own font otherwise). Text layout
/// is cached on each label and rebuilt only when its text, size or width changes.
/// </summary>
internal static unsafe class UiDrawer
{
    private const int FontBaseSize = 64;
    private const int CircleSegments = 48;

    private static readonly string[] RegularFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    ];

    private static readonly string[] BoldFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    ];

    private static readonly List<Graphic> DrawList = new();
    private static readonly GpuTextureCache Textures = new(forScene: false);
    private static readonly Vector2[] Fan = new Vector2[CircleSegments + 2];
    private static bool _loaded;
    private static Font _regular, _bold;
    private static bool _hasTtf, _hasBold;

    /// <summary>Draws the engine's user interface; call between BeginDrawing and EndDrawing, after the 3D scene.</summary>
    public static void Draw(Engine engine)
    {
        var ui = engine.FindSystem<UiSystem>();
        if (ui is null || ui.Canvases.Count == 0) return;
        EnsureLoaded();
        if (!ReferenceEquals(engine.Scenes.ActiveScene, _laidOutFor)) LayOutScene(engine);
        ui.CollectDrawList(DrawList);
        int height = Screen.Height;
        foreach (var g in DrawList)
        {
            try
            {
                var r = UiLayout.ScreenRect(g.SceneObject, out var scale);
                if (r.Width <= 0f && r.Height <= 0f) continue;
                switch (g)
                {
                    case PImage image: DrawImage(image, r, scale, height); break;
                    case RichLabel rich: DrawRich(rich, r, scale, height); break;
                    case Label label: DrawLabel(label, r, scale, height); break;
                }
            }
            catch (Exception ex)
            {
                GameConsole.Exception(ex, g, "draw");
            }
        }
        DrawList.Clear();
    }

    /// <summary>Frees the fonts and textures; call before the window closes.</summary>
    public static void Unload()
    {
        if (!_loaded) return;
        Textures.Dispose();
        if (_hasTtf) Raylib.UnloadFont(_regular);
        if (_hasBold) Raylib.UnloadFont(_bold);
        _loaded = _hasTtf = _hasBold = false;
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        var codepoints = new List<int>();
        for (int c = 32; c < 256; c++) if (c is < 127 or > 160) codepoints.Add(c);
        codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2665]);
        var cps = codepoints.ToArray();
        _hasTtf = TryLoad(RegularFonts, cps, out _regular);
        _hasBold = _hasTtf && TryLoad(BoldFonts, cps, out _bold);
        if (!_hasTtf) _regular = Raylib.GetFontDefault();
        if (!_hasBold) _bold = _regular;
    }

    private static bool TryLoad(string[] paths, int[] codepoints, out Font font)
    {
        foreach (var path in paths)
        {
            if (!File.Exists(path)) continue;
            font = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font) || font.GlyphCount == 0) continue;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return true;
        }
        font = default;
        return false;
    }

    // ----- images -----

    /// <summary>A window rectangle (origin bottom left) in raylib's top-left coordinates.</summary>
    private static Rectangle ToScreen(Rect r, int height) => new(r.X, height - r.YMax, r.Width, r.Height);

    private static void DrawImage(PImage image, Rect r, Vec2 scale, int height)
    {
        var tint = image.Color;
        // A held control is drawn darker as well as smaller, so the press is seen.
        if (image.SceneObject.GetComponent<Button>() is { IsHeld: true }) tint = new Rgba(tint.R * 0.8f, tint.G * 0.8f, tint.B * 0.8f, tint.A);
        var color = ColorBytes.ToColor(tint);
        if (color.A == 0 || image.FillAmount <= 0f) return;
        bool full = image.FillAmount >= 1f;
        if (!full && image.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(image, r, color, height);
            return;
        }
        if (full)
        {
            DrawShape(image, r, r, scale, color, height);
            return;
        }
        var part = UiFill.Linear(r, image.FillMethod, image.FillOrigin, image.FillAmount);
        if (image.Shape is ImageShape.Rect or ImageShape.Texture)
        {
            DrawShape(image, part, r, scale, color, height);
            return;
        }
        // Rounded and round shapes are clipped to the filled part.
        var clip = ToScreen(part, height);
        Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        DrawShape(image, r, r, scale, color, height);
        Raylib.EndScissorMode();
    }

    /// <summary>Draws the shape over <paramref name="part"/> of the whole rectangle <paramref name="whole"/>.</summary>
    private static void DrawShape(PImage image, Rect part, Rect whole, Vec2 scale, Color color, int height)
    {
        var rec = ToScreen(part, height);
        switch (image.Shape)
        {
            case ImageShape.RoundedRect:
            {
                float radius = image.CornerRadius * MathF.Min(scale.X, scale.Y);
                float shortSide = MathF.Min(rec.Width, rec.Height);
                float roundness = shortSide > 0 ? Math.Clamp(2f * radius / shortSide, 0f, 1f) : 0f;
                Raylib.DrawRectangleRounded(rec, roundness, 8, color);
                break;
            }
            case ImageShape.Circle:
                DrawEllipseSector(whole, -90f, 360f, color, height);
                break;
            case ImageShape.Texture when image.Texture is { } tex:
            {
                var t = Textures.Get(tex);
                // Texture rows run bottom up; the source rectangle picks the filled part and flips it upright.
                float u0 = (part.X - whole.X) / whole.Width, u1 = (part.XMax - whole.X) / whole.Width;
                float v0 = (part.Y - whole.Y) / whole.Height, v1 = (part.YMax - whole.Y) / whole.Height;
                var src = new Rectangle(u0 * t.Width, v1 * t.Height, (u1 - u0) * t.Width, -(v1 - v0) * t.Height);
                Raylib.DrawTexturePro(t, src, rec, Vector2.Zero, 0f, color);
                break;
            }
            default:
                Raylib.DrawRectangleRec(rec, color);
                break;
        }
    }

    private static void DrawRadial(PImage image, Rect r, Color color, int height)
    {
        if (image.Shape == ImageShape.Circle)
        {
            UiFill.RadialAngles(image.FillOrigin, image.FillClockwise, image.FillAmount, out float start, out float sweep);
            DrawEllipseSector(r, start, sweep, color, height);
            return;
        }
        Span<Vec2> pts = stackalloc Vec2[UiFill.MaxRectPolygonPoints];
        int n = UiFill.RadialPolygon(r, image.FillOrigin, image.FillClockwise, image.FillAmount, pts);
        for (int i = 1; i + 1 < n; i++) Triangle(pts[0], pts[i], pts[i + 1], color, height);
    }

    /// <summary>A sector of the ellipse inscribed in the rectangle, angles in degrees (y up, counter-clockwise positive).</summary>
    private static void DrawEllipseSector(Rect r, float startDeg, float sweepDeg, Color color, int height)
    {
        var c = r.Center;
        float rx = r.Width * 0.5f, ry = r.Height * 0.5f;
        int segments = Math.Max(2, (int)MathF.Ceiling(CircleSegments * MathF.Abs(sweepDeg) / 360f));
        Vec2 prev = default;
        for (int i = 0; i <= segments; i++)
        {
            float a = (startDeg + sweepDeg * i / segments) * (MathF.PI / 180f);
            var p = new Vec2(c.X + MathF.Cos(a) * rx, c.Y + MathF.Sin(a) * ry);
            if (i > 0) Triangle(c, prev, p, color, height);
            prev = p;
        }
    }

    /// <summary>One filled triangle from window points, wound the way raylib draws it.</summary>
    private static void Triangle(Vec2 a, Vec2 b, Vec2 c, Color color, int height)
    {
        var p = new Vector2(a.X, height - a.Y);
        var q = new Vector2(b.X, height - b.Y);
        var s = new Vector2(c.X, height - c.Y);
        float cross = (q.X - p.X) * (s.Y - p.Y) - (q.Y - p.Y) * (s.X - p.X);
        if (cross > 0f) (q, s) = (s, q);
        Raylib.DrawTriangle(p, q, s, color);
    }

    // ----- text -----

    private static float Spacing(float size) => _hasTtf ? 0f : size / 10f;

    private static void DrawLabel(Label label, Rect r, Vec2 scale, int height)
    {
        var color = ColorBytes.ToColor(label.Color);
        if (color.A == 0 || label.Text.Length == 0) return;
        float size = label.FontSize * scale.Y;
        if (size < 1f) return;
        var font = label.Bold && _hasBold ? _bold : _regular;
        // A label that only grows or shrinks (a pop-up's scale tween) keeps its lines, whose widths go with
        // the size; wrapped text is laid out again once its box holds a different number of font sizes.
        var layout = label.DrawCache as TextLayout;
        if (layout is null || !ReferenceEquals(layout.Text, label.Text) || layout.Bold != label.Bold || layout.Wrap != label.WordWrap
            || (label.WordWrap && !SameRatio(layout.BoxWidth / layout.Size, r.Width / size)))
        {
            label.DrawCache = layout = Layout(label, layout ?? new TextLayout(), font, size, r.Width);
        }
        var box = ToScreen(r, height);
        float total = layout.LineCount * size;
        float y = VerticalStart(label.Alignment, box, total);
        bool fakeBold = label.Bold && !_hasBold;
        float k = size / layout.Size;
        for (int i = 0; i < layout.LineCount; i++)
        {
            var line = layout[i];
            float x = HorizontalStart(label.Alignment, box, line.Width * k);
            fixed (byte* text = line.Utf8)
            {
                Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(x, y), size, Spacing(size), color);
                if (fakeBold) Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(x + MathF.Max(1f, size / 24f), y), size, Spacing(size), color);
            }
            y += size;
        }
    }

    private static Scene? _laidOutFor;
    private static readonly List<Graphic> SceneGraphics = new();

    /// <summary>
    /// Once a scene has loaded, lays out every label it can show (hidden ones and those of the copies
    /// reserved for play too), uploads its images' textures and gives the draw list room for all of them,
    /// so a label or picture first shown or copied in play has its lines and their bytes, or its texture.
    /// </summary>
    private static void LayOutScene(Engine engine)
    {
        _laidOutFor = engine.Scenes.ActiveScene;
        engine.FindSystem<RenderWorld>()?.CollectDrawable(SceneGraphics);
        DrawList.EnsureCapacity(SceneGraphics.Count);
        foreach (var g in SceneGraphics)
        {
            if (g is PImage { Texture: { } tex }) Textures.Get(tex);
            if (g is not Label label || label is RichLabel || label.DrawCache is not null) continue;
            try
            {
                var r = UiLayout.ScreenRect(label.SceneObject, out var scale);
                float size = label.FontSize * scale.Y;
                if (size < 1f) size = label.FontSize; // shown from nothing (a pop-up): its size comes with its tween
                var font = label.Bold && _hasBold ? _bold : _regular;
                label.DrawCache = Layout(label, new TextLayout(), font, size, r.Width);
            }
            catch (Exception) { } // its drawing, if it is ever shown, tells what is wrong
        }
        SceneGraphics.Clear();
    }

    private static bool SameRatio(float a, float b) => MathF.Abs(a - b) <= 1e-4f * MathF.Max(MathF.Abs(a), MathF.Abs(b));

    /// <summary>Lays the label's text out again into <paramref name="layout"/>, at a font size and box width in pixels.</summary>
    private static TextLayout Layout(Label label, TextLayout layout, Font font, float size, float boxWidth)
    {
        layout.Build(label.Text, font, size, Spacing(size), label.WordWrap ? boxWidth : float.PositiveInfinity);
        layout.Text = label.Text;
        layout.Size = size;
        layout.BoxWidth = boxWidth;
        layout.Bold = label.Bold;
        layout.Wrap = label.WordWrap;
        return layout;
    }

    private static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }

    private static float Measure(Font font, string text, float size)
    {
        if (text.Length == 0) return 0f;
        var bytes = Utf8(text);
        fixed (byte* p = bytes) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X;
    }

    private static float HorizontalStart(TextAlignment a, Rectangle box, float width) => a switch
    {
        TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => box.X,
        TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => box.X + box.Width - width,
        _ => box.X + (box.Width - width) * 0.5f,
    };

    private static float VerticalStart(TextAlignment a, Rectangle box, float total) => a switch
    {
        TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => box.Y,
        TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => box.Y + box.Height - total,
        _ => box.Y + (box.Height - total) * 0.5f,
    };

    // ----- rich text -----

    private sealed class RichSegment
    {
        public required byte[] Utf8;
        public required Color Color;
        public required bool Bold;
        public required float Size;
        public float Width;
    }

    private sealed class RichLayout
    {
        public RichTextRun[]? Runs;
        public float Scale;
        public List<RichSegment>[] Lines = [];
        public float[] LineWidth = [], LineHeight = [];
    }

    private static void DrawRich(RichLabel label, Rect r, Vec2 scale, int height)
    {
        var runs = label.Runs;
        float px = label.FontSize * scale.Y;
        if (px < 1f || label.Color.A <= 0f) return;
        // Sizes and widths go with the scale, so a label that only grows or shrinks keeps its layout.
        if (label.DrawCache is not RichLayout layout || !ReferenceEquals(layout.Runs, runs))
        {
            layout = BuildRich(runs, px, label.Bold);
            label.DrawCache = layout;
        }
        float k = px / layout.Scale;
        var box = ToScreen(r, height);
        float total = 0f;
        foreach (var h in layout.LineHeight) total += h * k;
        float y = VerticalStart(label.Alignment, box, total);
        for (int li = 0; li < layout.Lines.Length; li++)
        {
            float x = HorizontalStart(label.Alignment, box, layout.LineWidth[li] * k);
            float lh = layout.LineHeight[li] * k;
            foreach (var seg in layout.Lines[li])
            {
                var font = seg.Bold && _hasBold ? _bold : _regular;
                float size = seg.Size * k;
                fixed (byte* text = seg.Utf8)
                {
                    var pos = new Vector2(x, y + lh - size);
                    Raylib.DrawTextEx(font, (sbyte*)text, pos, size, Spacing(size), seg.Color);
                    if (seg.Bold && !_hasBold) Raylib.DrawTextEx(font, (sbyte*)text, pos + new Vector2(1, 0), size, Spacing(size), seg.Color);
                }
                x += seg.Width * k;
            }
            y += lh;
        }
    }

    private static RichLayout BuildRich(RichTextRun[] runs, float px, bool boldAll)
    {
        var lines = new List<List<RichSegment>> { new() };
        foreach (var run in runs)
        {
            if (run.LineBreak) { lines.Add(new()); continue; }
            if (run.Text.Length == 0) continue;
            bool bold = boldAll || run.Bold;
            float size = px * run.SizeScale;
            var font = bold && _hasBold ? _bold : _regular;
            lines[^1].Add(new RichSegment
            {
                Utf8 = Utf8(run.Text), Color = ColorBytes.ToColor(run.Color), Bold = bold, Size = size,
                Width = Measure(font, run.Text, size),
            });
        }
        var layout = new RichLayout
        {
            Runs = runs,
            Scale = px,
            Lines = lines.ToArray(),
            LineWidth = new float[lines.Count],
            LineHeight = new float[lines.Count],
        };
        for (int i = 0; i < lines.Count; i++)
        {
            float w = 0f, h = px;
            foreach (var s in lines[i]) { w += s.Width; h = MathF.Max(h, s.Size); }
            layout.LineWidth[i] = w;
            layout.LineHeight[i] = h;
        }
        return layout;
    }
}
