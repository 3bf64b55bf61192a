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
    /// <summary>
    /// Before any window: whether OpenGL here will be a software rasteriser. On Linux that is so when the
    /// environment asks Mesa for one, or when the machine has no GPU device at all (no DRI node and no
    /// NVIDIA device: a virtual X server, a container), so the window can choose its multisampling once.
    /// </summary>
    public static bool ExpectSoftware()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is { } driver && IsSoftware(driver)) return true;
        try
        {
            bool dri = Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any();
            return !dri && !File.Exists("/dev/nvidia0");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static bool IsSoftware(string name) =>
        name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || name.Contains("swrast", StringComparison.OrdinalIgnoreCase);
}
