using System.Runtime.InteropServices;

namespace SafetyQuest.Platform.Hosting;

/// <summary>
/// Whether a window can open at all. The window library crashes inside its own start-up when it
/// finds no display, so on Linux the X display is tried first (Wayland alone is trusted).
/// </summary>
internal static class DisplayCheck
{
    public static bool TryReach(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
            why = "no display is set (DISPLAY and WAYLAND_DISPLAY are empty)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return true;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return true;
            IntPtr display;
            unsafe { display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero); }
            if (display == IntPtr.Zero)
            {
                why = $"the display {x} cannot be reached";
                return false;
            }
            unsafe { ((delegate* unmanaged<IntPtr, int>)close)(display); }
            return true;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
