using StarDuel.Cloud.Provider;

namespace StarDuel;

/// <summary>
/// The account sign-in's browser as the desktop program uses it: the console first says where the sign-in
/// page is, so a user whose browser does not come up can open it by hand. The address holds the sign-in's
/// one-time values only, no token or password.
/// </summary>
internal sealed class AnnouncedBrowser(IBrowserLauncher browser, Action<string> log) : IBrowserLauncher
{
    public void Open(Uri url)
    {
        log("Sign in on the page that opens in your browser, or open this address yourself: " + url.AbsoluteUri);
        browser.Open(url);
    }
}
