using System.Runtime.InteropServices;

namespace SafetyQuest.Platform.Hosting;

/// <summary>
/// Whether a window can open at all. The window library crashes inside its own start-up when it
/// finds no display, so on Linux the X display is tried first (Wayland alone is trusted). The trial
/// connection stays open until the window has its own: an X server resets when its last client
/// leaves, and a window opened during that reset finds no display.
/// </summary>
internal sealed class DisplayCheck : IDisposable
{
    private IntPtr _lib;
    private IntPtr _display;
    private IntPtr _close;

    public static DisplayCheck? TryReach(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return new DisplayCheck();
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return new DisplayCheck();
            why = "no display is set (DISPLAY and WAYLAND_DISPLAY are empty)";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return new DisplayCheck();
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(lib);
            return new DisplayCheck();
        }
        IntPtr display;
        unsafe { display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero); }
        if (display == IntPtr.Zero)
        {
            NativeLibrary.Free(lib);
            why = $"the display {x} cannot be reached";
            return null;
        }
        return new DisplayCheck { _lib = lib, _display = display, _close = close };
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            unsafe { ((delegate* unmanaged<IntPtr, int>)_close)(_display); }
            _display = IntPtr.Zero;
        }
        if (_lib != IntPtr.Zero)
        {
            NativeLibrary.Free(_lib);
            _lib = IntPtr.Zero;
        }
    }
}
