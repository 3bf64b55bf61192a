using System.Diagnostics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>The font text is drawn with: a system sans-serif font when one is found, raylib's own otherwise.</summary>
internal static class SystemFont
{
    private static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    ];

    /// <summary>The loaded font (raylib's default until <see cref="Load"/> finds one).</summary>
    public static Font Font { get; private set; }

    /// <summary>The file the font came from, or none for raylib's own.</summary>
    public static string? Path { get; private set; }

    /// <summary>Size in pixels the glyphs were rasterised at; draw near this size for crisp text.</summary>
    public const int BaseSize = 64;

    public static void Load()
    {
        Font = Raylib.GetFontDefault();
        var path = Find();
        if (path is null) return;
        var f = Raylib.LoadFontEx(path, BaseSize, null!, 0);
        if (f.Texture.Id == 0) return;
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        Font = f;
        Path = path;
    }

    public static void Unload()
    {
        if (Path is not null) Raylib.UnloadFont(Font);
        Path = null;
    }

    private static string? Find()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", "-f %{file} sans-serif:style=Regular")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is not null)
            {
                string file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                if (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file)) return file;
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No fontconfig: fall back to the usual places.
        }
        foreach (var k in KnownPaths) if (File.Exists(k)) return k;
        return null;
    }
}
