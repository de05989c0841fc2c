using System.Diagnostics;

namespace Kiln;

/// <summary>
/// Opens web addresses in the player's browser. Only absolute http and https addresses are opened; the
/// browser is started without a shell, with the address as one argument. Tests set <see cref="TestHook"/>
/// so that nothing is launched.
/// </summary>
public static class Browser
{
    /// <summary>When set, receives the address instead of a browser being started.</summary>
    public static Action<string>? TestHook { get; set; }

    /// <summary>Opens <paramref name="url"/>; false (with a log line) when it is not an http(s) address or no browser starts.</summary>
    public static bool Open(string? url)
    {
        if (!IsOpenable(url, out var uri))
        {
            Log.Warning($"Not opening '{url}': only http and https addresses are opened.");
            return false;
        }
        var address = uri!.AbsoluteUri;
        if (TestHook != null)
        {
            TestHook(address);
            return true;
        }
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
            if (OperatingSystem.IsWindows()) { psi.FileName = "rundll32.exe"; psi.ArgumentList.Add("url.dll,FileProtocolHandler"); }
            else if (OperatingSystem.IsMacOS()) psi.FileName = "open";
            else psi.FileName = "xdg-open";
            psi.ArgumentList.Add(address);
            using var p = Process.Start(psi);
            if (p == null)
            {
                Log.Warning($"No browser could be started for '{address}'.");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"No browser could be started for '{address}': {e.Message}");
            return false;
        }
    }

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsOpenable(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }
}
