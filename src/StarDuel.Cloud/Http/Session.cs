using System.Text.Json;

namespace StarDuel.Cloud.Http;

/// <summary>A signed-in session: who, the current ID token and when it expires, and the refresh token behind it.</summary>
internal sealed record Session(string UserId, string? DisplayName, string IdToken, DateTimeOffset IdTokenExpires, string RefreshToken, bool IsGuest)
{
    /// <summary>Reads a sign-in or refresh reply; a reply without its own refresh token keeps <paramref name="refreshToken"/>.</summary>
    public static Session FromReply(JsonElement reply, string? refreshToken, bool isGuest)
    {
        if (Text(reply, "user_id") is not { } userId || Text(reply, "id_token") is not { } idToken ||
            !reply.TryGetProperty("expires_in", out var expires) || !expires.TryGetInt32(out int expiresIn) ||
            (Text(reply, "refresh_token") ?? refreshToken) is not { } refresh)
        {
            throw new CloudException(CloudErrorCodes.InternalError, "The cloud service sent an unreadable sign-in reply.");
        }
        return new Session(userId, Text(reply, "display_name"), idToken, DateTimeOffset.UtcNow.AddSeconds(expiresIn), refresh, isGuest);
    }

    private static string? Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;
}
