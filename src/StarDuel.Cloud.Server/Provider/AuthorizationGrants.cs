using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace StarDuel.Cloud.Server.Provider;

/// <summary>What a client asked for at the authorize endpoint; checked before the sign-in page is shown.</summary>
internal sealed record AuthorizationRequest(string ClientId, Uri RedirectUri, string? State, string Nonce, string CodeChallenge);

/// <summary>An authorization code's grant: who signed in for which request.</summary>
internal sealed record AuthorizationGrant(AuthorizationRequest Request, string Subject, string Name);

/// <summary>
/// Pending sign-in pages and issued authorization codes, in memory: both are short-lived and single-use, so a
/// restart only makes a user start the sign-in again. Sizes are capped so a flood cannot exhaust memory.
/// </summary>
internal sealed class AuthorizationGrants
{
    private const int MaxPending = 10_000;
    private static readonly TimeSpan PageLifetime = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(2);

    private readonly ConcurrentDictionary<string, (AuthorizationRequest Request, DateTimeOffset Expires)> pages = new();
    private readonly ConcurrentDictionary<string, (AuthorizationGrant Grant, DateTimeOffset Expires)> codes = new();

    /// <summary>Registers a request and returns the unguessable id its sign-in page posts back; null when full.</summary>
    public string? AddPage(AuthorizationRequest request)
    {
        Purge();
        if (pages.Count >= MaxPending)
        {
            return null;
        }
        string id = NewSecret();
        pages[id] = (request, DateTimeOffset.UtcNow + PageLifetime);
        return id;
    }

    public AuthorizationRequest? FindPage(string id) =>
        pages.TryGetValue(id, out var entry) && entry.Expires > DateTimeOffset.UtcNow ? entry.Request : null;

    /// <summary>Ends a page and issues its code; null when the page was already used or expired.</summary>
    public string? CompletePage(string id, string subject, string name)
    {
        if (!pages.TryRemove(id, out var entry) || entry.Expires <= DateTimeOffset.UtcNow || codes.Count >= MaxPending)
        {
            return null;
        }
        string code = NewSecret();
        codes[code] = (new AuthorizationGrant(entry.Request, subject, name), DateTimeOffset.UtcNow + CodeLifetime);
        return code;
    }

    public AuthorizationRequest? CancelPage(string id) =>
        pages.TryRemove(id, out var entry) && entry.Expires > DateTimeOffset.UtcNow ? entry.Request : null;

    /// <summary>Takes a code once; a second redemption, or one after expiry, finds nothing.</summary>
    public AuthorizationGrant? Redeem(string code) =>
        codes.TryRemove(code, out var entry) && entry.Expires > DateTimeOffset.UtcNow ? entry.Grant : null;

    /// <summary>PKCE S256: the challenge is the base64url SHA-256 of the verifier.</summary>
    public static bool VerifierMatches(string verifier, string challenge) =>
        verifier.Length is >= 43 and <= 128 &&
        CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)))),
            Encoding.ASCII.GetBytes(challenge));

    private void Purge()
    {
        var now = DateTimeOffset.UtcNow;
        foreach (var (id, entry) in pages)
        {
            if (entry.Expires <= now)
            {
                pages.TryRemove(id, out _);
            }
        }
        foreach (var (code, entry) in codes)
        {
            if (entry.Expires <= now)
            {
                codes.TryRemove(code, out _);
            }
        }
    }

    private static string NewSecret() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
}
