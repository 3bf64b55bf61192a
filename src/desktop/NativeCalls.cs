using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The first call of each raylib function makes its call stub there and then, on the game thread, and that
/// allocates (about 40 bytes a function): a line, a particle or an interface shape drawn for the first time
/// in play did. Every stub is made before the window's first frame instead (some 740 functions, about 60 ms).
/// </summary>
internal static class NativeCalls
{
    public static void Prepare()
    {
        foreach (var type in new[] { typeof(Raylib), typeof(Rlgl) })
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            {
                if ((method.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
                try { Marshal.Prelink(method); }
                catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException)
                {
                    // A function this raylib build lacks: never called, so nothing to make.
                }
            }
    }
}
