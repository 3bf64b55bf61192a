using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// One spare connection to the X server, held while the window is closed and opened again. An X server
/// whose last client goes away resets itself, and a window opened during that reset is refused (a virtual
/// screen with the game as its only client lost the reopened window now and then). Where there is no X
/// server or no X library, nothing is held.
/// </summary>
internal sealed partial class DisplayHold : IDisposable
{
    private IntPtr _display;

    private DisplayHold(IntPtr display) => _display = display;

    public static DisplayHold Take()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new DisplayHold(IntPtr.Zero);
        try { return new DisplayHold(XOpenDisplay(IntPtr.Zero)); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return new DisplayHold(IntPtr.Zero); }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
