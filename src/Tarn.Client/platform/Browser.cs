using System.ComponentModel;
using System.Diagnostics;

namespace Tarn.Client;

/// <summary>Opens web pages in the system browser. Only absolute http and https addresses are opened.</summary>
public static class Browser
{
    private static readonly string Tag = LogManager.Prefix(nameof(Browser));

    static Browser() => ClientState.RegisterReset(Reset);

    /// <summary>Hands a checked address to the system; replaced where no browser may start.</summary>
    public static Action<Uri> Launch = LaunchSystemBrowser;

    /// <summary>The address as a web page address, or none when it is anything else.</summary>
    public static Uri? AsWebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }

    /// <summary>Opens the page; false, with a warning, when the address is not a web page address.</summary>
    public static bool Open(string? url)
    {
        var uri = AsWebAddress(url);
        if (uri == null)
        {
            LogManager.LogWarning(Tag, "Not opening an address that is not http or https: ", url ?? "");
            return false;
        }
        Launch(uri);
        return true;
    }

    private static void LaunchSystemBrowser(Uri uri)
    {
        // The address goes as one argument, never through a shell.
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            LogManager.LogWarning(Tag, "No browser could be started: ", e.Message);
        }
    }

    internal static void Reset() => Launch = LaunchSystemBrowser;
}
