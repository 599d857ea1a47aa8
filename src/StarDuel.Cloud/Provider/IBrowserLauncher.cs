using System.Diagnostics;

namespace StarDuel.Cloud.Provider;

/// <summary>Shows the provider's sign-in page to the user.</summary>
public interface IBrowserLauncher
{
    void Open(Uri url);
}

/// <summary>
/// The user's default browser. The program is started directly with the address as its only argument, never
/// through a shell, and only for http and https addresses.
/// </summary>
public sealed class SystemBrowser : IBrowserLauncher
{
    public void Open(Uri url)
    {
        if (url.Scheme != Uri.UriSchemeHttps && url.Scheme != Uri.UriSchemeHttp)
        {
            throw new ArgumentException("Only web addresses are opened.", nameof(url));
        }
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(url.AbsoluteUri);
        using var process = Process.Start(start);
    }
}
