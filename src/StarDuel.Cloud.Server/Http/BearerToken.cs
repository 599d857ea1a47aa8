using StarDuel.Cloud.Server.Auth;

namespace StarDuel.Cloud.Server.Http;

internal static class BearerToken
{
    /// <summary>The signed-in user of a request whose Authorization header carries a valid ID token of this service.</summary>
    public static string? UserId(HttpContext context, SessionTokens tokens)
    {
        string? header = context.Request.Headers.Authorization;
        const string prefix = "Bearer ";
        return header is not null && header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)
            ? tokens.UserIdOf(header[prefix.Length..].Trim())
            : null;
    }
}
