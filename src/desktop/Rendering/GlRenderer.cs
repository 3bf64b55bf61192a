using System.Runtime.InteropServices;

namespace Desktop.Rendering;

/// <summary>Which OpenGL renderer the window got, to tell a software rasteriser from a GPU.</summary>
internal static partial class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(uint name);

    /// <summary>The renderer's name for the current context, or "" where it cannot be asked.</summary>
    public static string Name()
    {
        if (!OperatingSystem.IsLinux()) return "";
        try
        {
            var p = GetString(GlRendererName);
            return p == IntPtr.Zero ? "" : Marshal.PtrToStringAnsi(p) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>True for Mesa's CPU rasterisers, on which multisampling costs a large share of each frame.</summary>
    public static bool IsSoftware(string name) =>
        name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || name.Contains("swrast", StringComparison.OrdinalIgnoreCase);
}
