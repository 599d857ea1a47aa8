using System.Buffers.Text;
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
    private static readonly TimeSpan ClockSkew = TimeSpan.FromSeconds(30);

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
        if (Jwt.Parse(idToken) is not { } token ||
            token.VerifiedClaims(token.KeyId == key.KeyId ? key.PublicKey : null) is not { } claims)
        {
            return null;
        }
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        bool valid = Claims.Text(claims, "iss") == Issuer && Claims.HasAudience(claims, Issuer) &&
                     Claims.Seconds(claims, "exp") is { } expires && expires > now - (long)ClockSkew.TotalSeconds;
        return valid && Claims.Text(claims, "sub") is { } userId && DbPath.IsValidName(userId) ? userId : null;
    }

    public static string NewRefreshToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string refreshToken) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(refreshToken));

    /// <summary>A new user id: 128 random bits, URL-safe and a valid database child name.</summary>
    public static string NewUserId() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));
}
