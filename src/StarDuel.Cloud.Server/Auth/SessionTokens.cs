using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using StarDuel.Cloud.Database;
using StarDuel.Cloud.Server.Tokens;

namespace StarDuel.Cloud.Server.Auth;

/// <summary>
/// The service's own tokens: short-lived signed ID tokens that every database request carries, and random
/// refresh tokens of which the store keeps only a SHA-256 hash.
/// </summary>
internal sealed class SessionTokens(SigningKey key)
{
    public const string Issuer = "starduel-cloud";
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);

    /// <summary>A guest's session ends this long after its latest use: an active guest is never signed out.</summary>
    public static readonly TimeSpan GuestSessionLifetime = TimeSpan.FromDays(180);

    /// <summary>An account's session ends this long after its sign-in; the provider signs the player in again.</summary>
    public static readonly TimeSpan AccountSessionLifetime = TimeSpan.FromDays(30);
    private static readonly TimeSpan ClockSkew = TimeSpan.FromSeconds(30);
    private const int MaxVerifiedTokens = 10_000;

    // Tokens whose signature was already checked, so a session's requests pay for one verification, not one each.
    private readonly ConcurrentDictionary<string, (string UserId, long Expires)> verified = new(StringComparer.Ordinal);

    public string IssueIdToken(string userId, string? displayName)
    {
        var now = DateTimeOffset.UtcNow;
        var claims = new JsonObject
        {
            ["iss"] = Issuer,
            ["aud"] = Issuer,
            ["sub"] = userId,
            ["iat"] = now.ToUnixTimeSeconds(),
            ["exp"] = (now + Lifetime).ToUnixTimeSeconds(),
        };
        if (displayName is not null)
        {
            claims["name"] = displayName;
        }
        return Jwt.Sign(key, claims);
    }

    /// <summary>The user id of a valid, unexpired ID token of this service; null for anything else.</summary>
    public string? UserIdOf(string idToken)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        if (verified.TryGetValue(idToken, out var known))
        {
            return known.Expires > now - (long)ClockSkew.TotalSeconds ? known.UserId : null;
        }
        if (Jwt.Parse(idToken) is not { } token ||
            token.VerifiedClaims(token.KeyId == key.KeyId ? key.PublicKey : null) is not { } claims)
        {
            return null;
        }
        if (Claims.Text(claims, "iss") != Issuer || !Claims.HasAudience(claims, Issuer) ||
            Claims.Seconds(claims, "exp") is not { } expires || expires <= now - (long)ClockSkew.TotalSeconds ||
            Claims.Text(claims, "sub") is not { } userId || !DbPath.IsValidName(userId))
        {
            return null;
        }
        if (verified.Count >= MaxVerifiedTokens)
        {
            verified.Clear();
        }
        verified[idToken] = (userId, expires);
        return userId;
    }

    public static string NewRefreshToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string refreshToken) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(refreshToken));

    /// <summary>A new user id: 128 random bits, URL-safe and a valid database child name.</summary>
    public static string NewUserId() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));
}
