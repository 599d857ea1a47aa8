using StarDuel.Cloud.Server.Storage;
using StarDuel.Cloud.Server.Tokens;

namespace StarDuel.Cloud.Server.Auth;

/// <summary>
/// Checks an account provider's identity token: signature by one of the provider's published keys, issuer,
/// audience (the web client identifier), expiry and the presence of a nonce. Whether the nonce was used
/// before is decided by the store, atomically with the sign-in.
/// </summary>
internal sealed class ProviderTokenValidator(Func<string> issuer, string audience, IProviderKeys keys)
{
    private const int MaxClaimLength = 256;
    private static readonly TimeSpan ClockSkew = TimeSpan.FromSeconds(30);

    public async Task<ProviderIdentity?> Validate(string idToken, CancellationToken cancellationToken)
    {
        if (Jwt.Parse(idToken) is not { } token ||
            token.VerifiedClaims(await keys.Find(token.KeyId, cancellationToken)) is not { } claims)
        {
            return null;
        }
        string expectedIssuer = issuer();
        var now = DateTimeOffset.UtcNow;
        long skew = (long)ClockSkew.TotalSeconds;
        if (Claims.Text(claims, "iss") != expectedIssuer || !Claims.HasAudience(claims, audience) ||
            Claims.Seconds(claims, "exp") is not { } expires || expires <= now.ToUnixTimeSeconds() - skew ||
            Claims.Seconds(claims, "nbf") is { } notBefore && notBefore > now.ToUnixTimeSeconds() + skew ||
            Claims.Text(claims, "sub") is not { Length: > 0 and <= MaxClaimLength } subject ||
            Claims.Text(claims, "nonce") is not { Length: > 0 and <= MaxClaimLength } nonce)
        {
            return null;
        }
        string? name = Claims.Text(claims, "name") is { Length: > 0 } given ? given[..Math.Min(given.Length, MaxClaimLength)] : null;
        // Kept past the token's expiry plus skew, the nonce cannot be replayed while the token would pass.
        var keepNonceUntil = DateTimeOffset.FromUnixTimeSeconds(expires) + ClockSkew + ClockSkew;
        return new ProviderIdentity(expectedIssuer, subject, name, nonce, keepNonceUntil);
    }
}
