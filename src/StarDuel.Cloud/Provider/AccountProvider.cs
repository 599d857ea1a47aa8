using System.Buffers.Text;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using StarDuel.Cloud.Http;

namespace StarDuel.Cloud.Provider;

/// <summary>
/// Interactive account sign-in with an OpenID provider, by the native-app flow: the system browser opens the
/// provider's page with a loopback redirect, state, nonce and PKCE (S256); the code that comes back is
/// exchanged for an identity token whose issuer, audience and nonce are checked. The task ends cancelled when
/// the user presses Cancel on the page or the caller cancels, and faulted with
/// <see cref="CloudErrorCodes.ProviderTimedOut"/> after the time-out or <see cref="CloudErrorCodes.ProviderFailed"/>
/// on any other error, with the cause in its message (never a token). A browser that cannot be started fails
/// it at once. It completes on the issuing thread's context.
/// </summary>
public sealed class AccountProvider : IDisposable
{
    private readonly Uri? providerUrl;
    private readonly TimeSpan timeout;
    private readonly IBrowserLauncher browser;
    private readonly HttpClient http = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(15) };
    private AccountProviderSettings? settings;

    internal AccountProvider(Uri? providerUrl, TimeSpan timeout, IBrowserLauncher browser)
    {
        this.providerUrl = providerUrl;
        this.timeout = timeout;
        this.browser = browser;
    }

    /// <summary>Installs the settings that later sign-ins use.</summary>
    public void Configure(AccountProviderSettings settings) => this.settings = settings;

    public Task<AccountSignInResult> SignInAsync(CancellationToken cancellationToken = default) =>
        MainThread.Deliver(Task.Run(() => SignIn(settings, cancellationToken), CancellationToken.None));

    public void Dispose() => http.Dispose();

    private async Task<AccountSignInResult> SignIn(AccountProviderSettings? current, CancellationToken cancellationToken)
    {
        if (providerUrl is null || current is null || string.IsNullOrWhiteSpace(current.WebClientId))
        {
            throw new CloudException(CloudErrorCodes.NotConfigured, "The account provider is not configured.");
        }
        var ends = DateTime.UtcNow + timeout;
        using var deadline = new CancellationTokenSource(timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, deadline.Token);
        try
        {
            return await Run(current, ends, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            throw new CloudException(CloudErrorCodes.ProviderTimedOut, "The account sign-in timed out.");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException)
        {
            throw new CloudException(CloudErrorCodes.NoNetworkConnection, "The account provider could not be reached.", e);
        }
        catch (Exception e) when (e is not (CloudException or OperationCanceledException))
        {
            // An unreadable answer, or a browser that could not be started.
            throw new CloudException(CloudErrorCodes.ProviderFailed, "The account sign-in failed: " + e.Message, e);
        }
    }

    private async Task<AccountSignInResult> Run(AccountProviderSettings current, DateTime ends, CancellationToken cancellationToken)
    {
        var discovery = await ProviderDiscovery.Fetch(http, providerUrl!, cancellationToken).ConfigureAwait(false);
        using var redirect = LoopbackRedirect.Start();
        string state = Secret();
        string nonce = Secret();
        string verifier = Secret();
        string challenge = Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        var query = new Dictionary<string, string>
        {
            ["response_type"] = "code",
            ["client_id"] = current.WebClientId,
            ["redirect_uri"] = redirect.RedirectUri.OriginalString,
            ["scope"] = "openid profile",
            ["state"] = state,
            ["nonce"] = nonce,
            ["code_challenge"] = challenge,
            ["code_challenge_method"] = "S256",
            // How much longer this sign-in waits: the built-in provider's page ends with it, so a page sent
            // after the game gave up says so instead of redirecting to a listener that is gone.
            ["login_wait"] = ((int)Math.Max(1, (ends - DateTime.UtcNow).TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        browser.Open(new Uri(discovery.AuthorizationEndpoint + "?" + string.Join('&',
            query.Select(pair => Uri.EscapeDataString(pair.Key) + "=" + Uri.EscapeDataString(pair.Value)))));

        var callback = await redirect.WaitForCallback(state, cancellationToken).ConfigureAwait(false);
        if (callback.TryGetValue("error", out string? error))
        {
            if (error == "access_denied")
            {
                throw new OperationCanceledException("The user cancelled the account sign-in.");
            }
            throw new CloudException(CloudErrorCodes.ProviderFailed, $"The account provider reported \"{error}\".");
        }
        if (!callback.TryGetValue("code", out string? code) || code.Length == 0)
        {
            throw new CloudException(CloudErrorCodes.ProviderFailed, "The account provider sent no authorization code.");
        }

        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["redirect_uri"] = redirect.RedirectUri.OriginalString,
            ["client_id"] = current.WebClientId,
            ["code_verifier"] = verifier,
        });
        using var response = await http.PostAsync(discovery.TokenEndpoint, form, cancellationToken).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            throw new CloudException(CloudErrorCodes.ProviderFailed, $"The account provider refused the code (HTTP {(int)response.StatusCode}).");
        }
        using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false));
        string idToken = reply.RootElement.GetProperty("id_token").GetString() ?? throw new FormatException("no identity token");
        var claims = IdTokenClaims.Read(idToken);
        if (claims.Issuer != discovery.Issuer || !claims.HasAudience(current.WebClientId) || claims.Nonce != nonce)
        {
            throw new CloudException(CloudErrorCodes.ProviderFailed, "The identity token is not the one this sign-in asked for.");
        }
        return new AccountSignInResult(current.IncludeIdentityToken ? idToken : null, claims.Name);
    }

    private static string Secret() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
}
