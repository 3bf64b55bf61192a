using Platform;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Turns the engine's 0..1 colour channels into raylib's bytes, rounded to the nearest step.</summary>
internal static class ColorBytes
{
    public static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    public static Color ToColor(Rgba c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
}
