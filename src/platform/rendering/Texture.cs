namespace Platform;

/// <summary>
/// A texture made procedurally from a name in level data ("checker", "windows", "gradient", "noise",
/// "stripes", "bricks", "grid", "dot", "white"). One shared instance per name; pixels are RGBA8, row 0
/// at the bottom (v = 0), built on first use.
/// </summary>
public sealed class Texture
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Texture> Shared = new(StringComparer.OrdinalIgnoreCase);
    private static readonly string[] Kinds = ["checker", "windows", "gradient", "noise", "stripes", "bricks", "grid", "dot", "white"];

    private byte[]? _pixels;

    private Texture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>True when the texture should be sampled with linear filtering (soft shapes); false for crisp patterns.</summary>
    public bool Smooth => Name is "gradient" or "noise" or "dot";

    public static IReadOnlyList<string> KnownNames => Kinds;

    public static bool IsKnown(string name) => Array.Exists(Kinds, k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The shared texture of a name; an unknown name throws with the list of known ones.</summary>
    public static Texture Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsKnown(name)) throw new ArgumentException($"Unknown texture \"{name}\" (known: {string.Join(", ", Kinds)}).");
        lock (Gate)
        {
            if (!Shared.TryGetValue(name, out var t))
            {
                int size = name.Equals("white", StringComparison.OrdinalIgnoreCase) ? 4 : 64;
                t = new Texture(name.ToLowerInvariant(), size, size);
                Shared[name] = t;
            }
            return t;
        }
    }

    public static bool TryGet(string name, out Texture? texture)
    {
        texture = name is not null && IsKnown(name) ? Get(name) : null;
        return texture is not null;
    }

    /// <summary>RGBA8 pixels, Width x Height, row 0 at the bottom.</summary>
    public ReadOnlySpan<byte> Pixels
    {
        get
        {
            if (_pixels is null) lock (Gate) _pixels ??= Generate();
            return _pixels;
        }
    }

    /// <summary>The colour at texel (x, y), wrapped.</summary>
    public Rgba GetPixel(int x, int y)
    {
        var p = Pixels;
        x = ((x % Width) + Width) % Width;
        y = ((y % Height) + Height) % Height;
        int i = (y * Width + x) * 4;
        return new Rgba(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f);
    }

    private byte[] Generate()
    {
        var px = new byte[Width * Height * 4];
        uint seed = 0x9E3779B9u;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float u = (x + 0.5f) / Width, v = (y + 0.5f) / Height;
                var c = Name switch
                {
                    "checker" => ((x / 8 + y / 8) & 1) == 0 ? new Rgba(1, 1, 1) : new Rgba(0.55f, 0.55f, 0.55f),
                    "windows" => Windows(x, y),
                    "gradient" => new Rgba(v, v, v),
                    "noise" => Grey(0.7f + 0.3f * Hash(ref seed)),
                    "stripes" => (x / 8 & 1) == 0 ? new Rgba(1, 1, 1) : new Rgba(0.6f, 0.6f, 0.6f),
                    "bricks" => Bricks(x, y),
                    "grid" => x % 16 == 0 || y % 16 == 0 ? new Rgba(0.4f, 0.4f, 0.4f) : Rgba.White,
                    "dot" => Dot(u, v),
                    _ => Rgba.White,
                };
                int i = (y * Width + x) * 4;
                px[i] = ToByte(c.R); px[i + 1] = ToByte(c.G); px[i + 2] = ToByte(c.B); px[i + 3] = ToByte(c.A);
            }
        return px;
    }

    private static Rgba Grey(float g) => new(g, g, g);

    // A facade tile: a 4x4 grid of glazed windows in a lighter wall; tinted by the material colour.
    private static Rgba Windows(int x, int y)
    {
        int cx = x % 16, cy = y % 16;
        bool glass = cx >= 3 && cx <= 12 && cy >= 3 && cy <= 13;
        if (!glass) return Rgba.White;
        bool frame = cx == 7 || cx == 8 || cy == 8;
        if (frame) return Grey(0.75f);
        // Slight sheen toward the top of each pane.
        float k = 0.28f + 0.12f * (cy - 3) / 10f;
        return new Rgba(k * 0.8f, k * 0.95f, k * 1.25f);
    }

    private static Rgba Bricks(int x, int y)
    {
        int row = y / 8;
        int bx = (x + (row & 1) * 8) % 16;
        bool mortar = y % 8 == 0 || bx == 0;
        return mortar ? Grey(0.8f) : Grey(0.55f + 0.1f * ((row * 7 + x / 16 * 3) % 3) / 2f);
    }

    private static Rgba Dot(float u, float v)
    {
        float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
        float a = Math.Clamp(1f - d, 0f, 1f);
        return new Rgba(1, 1, 1, a * a * (3f - 2f * a));
    }

    private static float Hash(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s & 0xFFFFFF) / 16777215f;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public override string ToString() => $"Texture '{Name}' ({Width}x{Height})";
}
