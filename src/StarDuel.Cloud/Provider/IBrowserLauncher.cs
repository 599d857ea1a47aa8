using System.Diagnostics;

namespace StarDuel.Cloud.Provider;

/// <summary>Shows the provider's sign-in page to the user.</summary>
public interface IBrowserLauncher
{
    /// <summary>Opens the page; throws when no browser could be started for it.</summary>
    void Open(Uri url);
}

/// <summary>
/// The user's default browser. The opener (xdg-open, open, explorer) is started directly with the address as
/// its only argument, never through a shell, and only for http and https addresses. Its exit is awaited for a
/// moment, so an opener that finds no browser fails the sign-in at once instead of leaving it to time out.
/// The opener's and the browser's own output is read and dropped, never mixed into the game's console.
/// </summary>
public sealed class SystemBrowser : IBrowserLauncher
{
    /// <summary>How long the opener may take to hand the page to a browser; one still running then is the browser itself.</summary>
    private static readonly TimeSpan LaunchWait = TimeSpan.FromSeconds(3);

    private readonly string program;

    public SystemBrowser()
        : this(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
    {
    }

    internal SystemBrowser(string program) => this.program = program;

    public void Open(Uri url)
    {
        if (url.Scheme != Uri.UriSchemeHttps && url.Scheme != Uri.UriSchemeHttp)
        {
            throw new ArgumentException("Only web addresses are opened.", nameof(url));
        }
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(url.AbsoluteUri);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        // The browser may inherit the output pipes and write to them for as long as it runs: both are read to
        // their end and dropped, and the process is let go once they and this method are done with it.
        int holders = 3;
        void Release()
        {
            if (Interlocked.Decrement(ref holders) == 0)
            {
                process.Dispose();
            }
        }
        void Drop(object sender, DataReceivedEventArgs e)
        {
            if (e.Data is null)
            {
                Release();
            }
        }
        process.OutputDataReceived += Drop;
        process.ErrorDataReceived += Drop;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            process.StandardInput.Close();
            // Explorer answers 1 even when it opened the page.
            if (process.WaitForExit(LaunchWait) && process.ExitCode != 0 && !OperatingSystem.IsWindows())
            {
                throw new InvalidOperationException($"No browser could be started: {program} ended with code {process.ExitCode}.");
            }
        }
        finally
        {
            Release();
        }
    }
}
