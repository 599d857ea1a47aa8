/*
 * Maps three POST routes that open or renew a session: for a new guest, for a refresh, and for a
 * sign-in with a provider's identity token. Each makes a random refresh token, passes the store
 * only its hash, and on success ends in Session, which signs an ID token and returns it beside the
 * plain refresh token. CloudServer calls Map while building the app and registers the rate limit
 * policy named here.
 */
using System.Text.Json.Serialization;
using StarDuel.Cloud.Server.Http;
using StarDuel.Cloud.Server.Storage;

namespace StarDuel.Cloud.Server.Auth;

/// <summary>
/// Sign-up and sign-in. Every success returns the user id, the display name, a fresh ID token and a new
/// refresh token: a refresh rotates it (see <see cref="IAccountStore"/>). A guest's session lives
/// <see cref="SessionTokens.GuestSessionLifetime"/> from its latest use, an account's
/// <see cref="SessionTokens.AccountSessionLifetime"/> from its sign-in. No token is logged.
/// </summary>
internal static class AuthEndpoints
{
    /// <summary>
    /// CloudServer registers 300 requests a minute per client address under this name; guest and
    /// account sign-ins draw on the same allowance.
    /// </summary>
    public const string RateLimitPolicy = "sign-up";

    public static void Map(IEndpointRouteBuilder routes, IAccountStore accounts, SessionTokens tokens, ProviderTokenValidator validator, ILogger logger)
    {
        var group = routes.MapGroup("/v1/auth");

        group.MapPost("/guest", async () =>
        {
            string userId = SessionTokens.NewUserId();
            string refreshToken = SessionTokens.NewRefreshToken();
            await accounts.CreateGuest(userId, SessionTokens.Hash(refreshToken), DateTimeOffset.UtcNow + SessionTokens.GuestSessionLifetime);
            return Session(new AccountUser(userId, null), tokens, refreshToken);
        }).RequireRateLimiting(RateLimitPolicy);

        group.MapPost("/refresh", async (RefreshRequest request) =>
        {
            // A token from NewRefreshToken is 32 bytes in Base64Url, 43 characters, so it fits the
            // bound; a missing, empty or oversized one is refused without hashing or a store call.
            if (request.RefreshToken is not { Length: > 0 and < 256 } presented)
            {
                return SessionExpired();
            }
            string next = SessionTokens.NewRefreshToken();
            var now = DateTimeOffset.UtcNow;
            // The request does not show whether the session is a guest's or an account's, so the
            // guest expiry is passed for both.
            var outcome = await accounts.Refresh(SessionTokens.Hash(presented), SessionTokens.Hash(next), now, now + SessionTokens.GuestSessionLifetime);
            if (outcome.Status == RefreshStatus.Reused)
            {
                logger.LogWarning("A replaced refresh token was used again; its session is revoked");
            }
            // The new token is handed out only if the store rotated to it; a reused token gets the
            // same reply as an unknown one.
            return outcome.Status == RefreshStatus.Rotated ? Session(outcome.User!, tokens, next) : SessionExpired();
        });

        group.MapPost("/account", async (AccountRequest request, CancellationToken cancellationToken) =>
        {
            if (request.IdToken is not { Length: > 0 } idToken ||
                await validator.Validate(idToken, cancellationToken) is not { } identity)
            {
                return InvalidCredential();
            }
            string refreshToken = SessionTokens.NewRefreshToken();
            // A new user id is offered on each sign-in, but the reply takes its id from the user
            // the store returns.
            var user = await accounts.SignInIdentity(identity, SessionTokens.NewUserId(), SessionTokens.Hash(refreshToken),
                DateTimeOffset.UtcNow + SessionTokens.AccountSessionLifetime);
            return user is null ? InvalidCredential() : Session(user, tokens, refreshToken);
        }).RequireRateLimiting(RateLimitPolicy);
    }

    private static IResult SessionExpired() =>
        ApiError.Result(StatusCodes.Status401Unauthorized, CloudErrorCodes.SessionExpired, "Unknown session.");

    private static IResult InvalidCredential() =>
        ApiError.Result(StatusCodes.Status401Unauthorized, CloudErrorCodes.InvalidCredential, "The identity token was refused.");

    /// <summary>
    /// The expires_in value is the ID token's life, 3600 seconds, and says nothing about the
    /// refresh token's.
    /// </summary>
    private static IResult Session(AccountUser user, SessionTokens tokens, string refreshToken) =>
        Results.Json(new SessionReply(user.UserId, user.DisplayName, tokens.IssueIdToken(user.UserId, user.DisplayName),
            refreshToken, (int)SessionTokens.Lifetime.TotalSeconds));

    internal sealed record RefreshRequest([property: JsonPropertyName("refresh_token")] string? RefreshToken);

    internal sealed record AccountRequest([property: JsonPropertyName("id_token")] string? IdToken);

    internal sealed record SessionReply(
        [property: JsonPropertyName("user_id")] string UserId,
        [property: JsonPropertyName("display_name")] string? DisplayName,
        [property: JsonPropertyName("id_token")] string IdToken,
        [property: JsonPropertyName("refresh_token")] string RefreshToken,
        [property: JsonPropertyName("expires_in")] int ExpiresIn);
}
