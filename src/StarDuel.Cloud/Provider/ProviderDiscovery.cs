/*
 * Fetches the provider's configuration document at the start of each sign-in and reduces it to the
 * three values AccountProvider.Run needs: where to send the browser, where to exchange the code,
 * and which issuer the identity token must name.
 */
using System.Text.Json;

namespace StarDuel.Cloud.Provider;

/// <summary>
/// A provider's published configuration. Its issuer must be the configured provider address, and its
/// endpoints must use HTTPS unless they are on this machine.
/// </summary>
internal sealed record ProviderDiscovery(string Issuer, Uri AuthorizationEndpoint, Uri TokenEndpoint)
{
    public static async Task<ProviderDiscovery> Fetch(HttpClient http, Uri providerUrl, CancellationToken cancellationToken)
    {
        string issuer = providerUrl.OriginalString.TrimEnd('/');
        using var document = JsonDocument.Parse(
            await http.GetStringAsync(issuer + "/.well-known/openid-configuration", cancellationToken).ConfigureAwait(false));
        var root = document.RootElement;
        if (root.GetProperty("issuer").GetString()?.TrimEnd('/') != issuer)
        {
            throw new CloudException(CloudErrorCodes.ProviderFailed, "The account provider names another issuer.");
        }
        // Kept exactly as sent, trailing slash included, because Run compares it with the token's
        // issuer character by character. It cannot be null here, as null fails the comparison
        // above.
        return new ProviderDiscovery(root.GetProperty("issuer").GetString()!,
            Endpoint(root.GetProperty("authorization_endpoint").GetString()),
            Endpoint(root.GetProperty("token_endpoint").GetString()));
    }

    /// <summary>
    /// Accepts HTTPS on any host but plain HTTP only on a loopback one; null or relative text does
    /// not parse and throws the same error.
    /// </summary>
    private static Uri Endpoint(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)
            ? uri
            : throw new CloudException(CloudErrorCodes.ProviderFailed, "The account provider's endpoints must use HTTPS.");
}
