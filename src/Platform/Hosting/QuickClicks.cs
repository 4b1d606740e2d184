using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Hosting;

/// <summary>
/// Mouse presses that were released again before the next input poll. raylib keeps only each
/// button's level, which a press and release arriving in one poll (a quick click from a touchpad,
/// a remote desktop or a script) leave unchanged. The window library under raylib reports every
/// press through its button callback, so this sits in front of raylib's own callback: it notes the
/// press and hands the call on. That library is linked inside raylib's native file without being
/// exported, so its callback setter is found in the file's symbol table, and used only once an
/// exported function found the same way sits at the address the loader gives it. Where that cannot
/// be done (another system, a stripped build) quick clicks stay lost as before and the log says so.
/// </summary>
internal static unsafe class QuickClicks
{
    private const int Buttons = 3;
    private const int Press = 1;

    private static readonly bool[] Pressed = new bool[Buttons];
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _raylibCallback;
    private static bool _installed;

    /// <summary>Whether quick clicks are being caught in this window.</summary>
    public static bool Installed => _installed;

    /// <summary>Puts the press catcher in front of raylib's button callback; call once the window is open.</summary>
    public static void Install()
    {
        if (_installed) return;
        Array.Clear(Pressed);
        try
        {
            if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            {
                Log.Info("Quick clicks: only the button levels are read on this system.");
                return;
            }
            var module = Process.GetCurrentProcess().Modules.Cast<ProcessModule>()
                .FirstOrDefault(m => Path.GetFileName(m.FileName).StartsWith("libraylib.so", StringComparison.Ordinal));
            if (module == null)
            {
                Log.Warning("Quick clicks: raylib's native file is not loaded; only the button levels are read.");
                return;
            }
            var symbols = ElfSymbols.Read(module.FileName, "glfwSetMouseButtonCallback", "GetWindowHandle");
            if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out var setter) || !symbols.TryGetValue("GetWindowHandle", out var check))
            {
                Log.Warning("Quick clicks: raylib's native file lists no button-callback setter; only the button levels are read.");
                return;
            }
            var lib = NativeLibrary.Load(module.FileName);
            var exported = NativeLibrary.GetExport(lib, "GetWindowHandle");
            var based = module.BaseAddress + (nint)check;
            if (based != exported)
            {
                Log.Warning("Quick clicks: raylib's native file is not laid out as its symbol table says; only the button levels are read.");
                return;
            }
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return;
            var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(module.BaseAddress + (nint)setter);
            var previous = set(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
            _raylibCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
            _installed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or System.ComponentModel.Win32Exception)
        {
            Log.Warning("Quick clicks: " + e.Message + "; only the button levels are read.");
        }
    }

    /// <summary>Called once the window is closed: the callbacks went with it.</summary>
    public static void Uninstall()
    {
        _installed = false;
        _raylibCallback = null;
        Array.Clear(Pressed);
    }

    /// <summary>Whether the button was pressed since the last call; each call starts a new count.</summary>
    public static bool TakePress(int button)
    {
        if (button is < 0 or >= Buttons) return false;
        bool was = Pressed[button];
        Pressed[button] = false;
        return was;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action == Press && button is >= 0 and < Buttons) Pressed[button] = true;
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
    }
}

/// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
            throw new InvalidOperationException(Path.GetFileName(path) + " is not a 64-bit little-endian ELF file");
        ulong shoff = BitConverter.ToUInt64(data, 0x28);
        int shentsize = BitConverter.ToUInt16(data, 0x3A), shnum = BitConverter.ToUInt16(data, 0x3C);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            long sh = (long)shoff + (long)i * shentsize;
            if (sh + 64 > data.Length) break;
            uint type = BitConverter.ToUInt32(data, (int)sh + 4);
            if (type != 2) continue; // the full symbol table
            long off = (long)BitConverter.ToUInt64(data, (int)sh + 0x18), size = (long)BitConverter.ToUInt64(data, (int)sh + 0x20);
            int link = (int)BitConverter.ToUInt32(data, (int)sh + 0x28);
            long entsize = (long)BitConverter.ToUInt64(data, (int)sh + 0x38);
            long strSh = (long)shoff + (long)link * shentsize;
            long strOff = (long)BitConverter.ToUInt64(data, (int)strSh + 0x18);
            if (entsize < 24 || off + size > data.Length) continue;
            for (long s = off; s + 24 <= off + size; s += entsize)
            {
                uint nameAt = BitConverter.ToUInt32(data, (int)s);
                byte info = data[s + 4];
                if ((info & 0xF) != 2) continue; // functions only
                ulong value = BitConverter.ToUInt64(data, (int)s + 8);
                if (value == 0) continue;
                long n = strOff + nameAt, end = n;
                while (end < data.Length && data[end] != 0) end++;
                var name = System.Text.Encoding.ASCII.GetString(data, (int)n, (int)(end - n));
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}
