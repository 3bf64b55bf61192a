using Raylib_cs;
using PTexture = Platform.Texture;

namespace Desktop.Rendering;

/// <summary>
/// Uploads each procedural texture once. Scene textures repeat and carry mipmaps, since they tile across
/// surfaces and recede into the distance; interface textures are drawn near their own size and only
/// smoothed.
/// </summary>
internal sealed unsafe class GpuTextureCache(bool forScene = true) : IDisposable
{
    private readonly Dictionary<PTexture, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);

    public Texture2D White { get; private set; }

    public void Initialize() => White = Get(PTexture.Get("white"));

    public Texture2D Get(PTexture? texture)
    {
        if (texture is null) return White;
        if (_textures.TryGetValue(texture, out var t)) return t;
        var pixels = texture.Pixels;
        fixed (byte* p = pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(image);
        }
        if (forScene)
        {
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureWrap(t, TextureWrap.Repeat);
            Raylib.SetTextureFilter(t, texture.Smooth ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        }
        else
        {
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        }
        _textures[texture] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
