using System.ComponentModel;
using System.Diagnostics;
using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Os;

/// <summary>
/// Opens web addresses in the system browser. Only absolute http and https addresses are opened,
/// and the opener gets the address as its single argument, never through a shell.
/// </summary>
public static class Browser
{
    /// <summary>Takes the place of starting a process (tests); returns whether it "started".</summary>
    internal static Func<ProcessStartInfo, bool>? startOverride;

    /// <summary>The last address handed to the opener (or, headless, that would have been).</summary>
    public static string? lastOpened { get; private set; }

    /// <summary>Opens the address; false (with an error in the log) when it is refused or no opener could run.</summary>
    public static bool OpenURL(string? url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            Log.Error($"Web address refused (only http and https are opened): \"{url}\"");
            return false;
        }
        var address = uri.AbsoluteUri;
        var start = StartInfoFor(address);
        if (startOverride != null)
        {
            lastOpened = address;
            return startOverride(start);
        }
        if (World.HasCurrent && World.Current.isHeadless)
        {
            lastOpened = address;
            Log.Info($"Headless run: the browser is not opened for {address}");
            return true;
        }
        try
        {
            using var process = Process.Start(start);
            lastOpened = address;
            Log.Info($"Opening {address} in the browser.");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"The browser could not be opened for {address} ({start.FileName}: {e.Message})");
            return false;
        }
    }

    /// <summary>An absolute http or https address with a host and no spaces or control characters.</summary>
    public static bool IsWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        foreach (var ch in url)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>The system's opener with the address as its only argument.</summary>
    internal static ProcessStartInfo StartInfoFor(string address)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(address);
        return psi;
    }
}
