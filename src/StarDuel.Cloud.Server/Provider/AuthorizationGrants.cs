using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using StarDuel.Cloud.Server.Storage;

namespace StarDuel.Cloud.Server.Provider;

/// <summary>What a client asked for at the authorize endpoint; checked before the sign-in page is shown.</summary>
internal sealed record AuthorizationRequest(string ClientId, Uri RedirectUri, string? State, string Nonce, string CodeChallenge);

/// <summary>An authorization code's grant: who signed in for which request.</summary>
internal sealed record AuthorizationGrant(AuthorizationRequest Request, string Subject, string Name);

/// <summary>
/// Pending sign-in pages and issued authorization codes: both short-lived and single-use, with unguessable
/// ids. Their numbers are capped so a flood cannot exhaust the store, and the sign-in page's rate limit per
/// address keeps any one address to a small share of that cap.
/// </summary>
internal sealed class AuthorizationGrants(ISignInGrantStore store)
{
    private const int MaxPending = 10_000;
    private static readonly TimeSpan PageLifetime = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Registers a request and returns the id its sign-in page posts back; null when full. The page lives as long
    /// as the client said it waits (<paramref name="clientWait"/>), never longer than the provider's own limit.
    /// </summary>
    public async Task<string?> AddPage(AuthorizationRequest request, TimeSpan? clientWait = null)
    {
        string id = NewSecret();
        var lifetime = clientWait is { } wait && wait < PageLifetime ? wait : PageLifetime;
        return await store.AddPage(id, request, DateTimeOffset.UtcNow + lifetime, MaxPending) ? id : null;
    }

    public Task<AuthorizationRequest?> FindPage(string id) => store.FindPage(id);

    /// <summary>Ends a page and issues its code; null when the page was already used or expired.</summary>
    public async Task<string?> CompletePage(string id, string subject, string name)
    {
        if (await store.TakePage(id) is not { } request)
        {
            return null;
        }
        string code = NewSecret();
        return await store.AddCode(code, new AuthorizationGrant(request, subject, name), DateTimeOffset.UtcNow + CodeLifetime, MaxPending)
            ? code
            : null;
    }

    public Task<AuthorizationRequest?> CancelPage(string id) => store.TakePage(id);

    /// <summary>Takes a code once; a second redemption, or one after expiry, finds nothing.</summary>
    public Task<AuthorizationGrant?> Redeem(string code) => store.TakeCode(code);

    /// <summary>PKCE S256: the challenge is the base64url SHA-256 of the verifier.</summary>
    public static bool VerifierMatches(string verifier, string challenge) =>
        verifier.Length is >= 43 and <= 128 &&
        CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)))),
            Encoding.ASCII.GetBytes(challenge));

    private static string NewSecret() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
}
