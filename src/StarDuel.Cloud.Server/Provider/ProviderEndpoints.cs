/*
 * Serves a small OpenID Connect sign-in flow for one client. A checked authorize request becomes a
 * pending page, whose id the sign-in form posts back. A successful post trades that page for a
 * short-lived code sent to the client's redirect address, and the token endpoint trades the code
 * for a signed identity token. The state between these steps lives in the grants object, not here,
 * so each handler depends only on the id or code it is given.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.WebUtilities;
using StarDuel.Cloud.Server.Tokens;

namespace StarDuel.Cloud.Server.Provider;

/// <summary>
/// The built-in account provider under /provider: discovery, published keys, the authorization-code flow with
/// PKCE (S256) for the one registered web client, whose redirects must go to a loopback address, and the token
/// endpoint issuing identity tokens with the client id as audience and the request's nonce.
/// </summary>
internal sealed class ProviderEndpoints(string clientId, SigningKey key, ProviderAccounts accounts, AuthorizationGrants grants, Func<string> issuer)
{
    public const string BasePath = "/provider";
    public const string RateLimitPolicy = "provider-sign-in";
    public const string PageRateLimitPolicy = "provider-sign-in-page";
    private static readonly TimeSpan IdTokenLifetime = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Showing the sign-in page and submitting it count against separate rate limit policies, both
    /// of which must be registered under the names above.
    /// </summary>
    public void Map(IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup(BasePath);
        // The issuer is asked for on each request, inside the lambda, so the service's address
        // need not be known when the routes are mapped.
        group.MapGet("/.well-known/openid-configuration", () => Results.Json(new JsonObject
        {
            ["issuer"] = issuer(),
            ["authorization_endpoint"] = issuer() + "/authorize",
            ["token_endpoint"] = issuer() + "/token",
            ["jwks_uri"] = issuer() + "/keys",
            ["response_types_supported"] = new JsonArray("code"),
            ["subject_types_supported"] = new JsonArray("public"),
            ["id_token_signing_alg_values_supported"] = new JsonArray("ES256"),
            ["code_challenge_methods_supported"] = new JsonArray("S256"),
            ["scopes_supported"] = new JsonArray("openid", "profile"),
        }));
        group.MapGet("/keys", () => Results.Json(new JsonObject { ["keys"] = new JsonArray(key.PublicKey.ToJwk()) }));
        group.MapGet("/authorize", Authorize).RequireRateLimiting(PageRateLimitPolicy);
        group.MapPost("/authorize", SubmitPage).RequireRateLimiting(RateLimitPolicy).DisableAntiforgery();
        group.MapPost("/token", Token).DisableAntiforgery();
    }

    private async Task<IResult> Authorize(HttpRequest request)
    {
        var query = request.Query;
        // The client and its redirect are checked first: an unknown one gets no redirect at all.
        if (query["client_id"] != clientId || !IsLoopbackRedirect(query["redirect_uri"], out var redirect))
        {
            return SignInPage.Error("Unknown client or redirect address.");
        }
        // From here on the redirect address is known to be acceptable, so errors go back to the
        // client through it, with its state, instead of onto a page.
        string? state = query["state"];
        // A challenge or nonce given twice fails the count of one. The lower bound of 43 is the
        // length of a SHA-256 hash in base64url: 32 bytes without padding. The scope is a list
        // separated by blanks, so "profile openid" passes and "openidx" does not.
        if (query["response_type"] != "code" || query["code_challenge_method"] != "S256" ||
            query["code_challenge"] is not { Count: 1 } challenge || challenge[0]!.Length is < 43 or > 128 ||
            query["nonce"] is not { Count: 1 } nonce || nonce[0]!.Length is 0 or > 256 ||
            !(query["scope"].ToString()).Split(' ').Contains("openid"))
        {
            return Results.Redirect(WithQuery(redirect, "error", "invalid_request", state));
        }
        // The game's own wait ("login_wait", seconds): its page ends when the game stops waiting.
        TimeSpan? clientWait = int.TryParse(query["login_wait"], NumberStyles.None, CultureInfo.InvariantCulture, out int seconds) && seconds > 0
            ? TimeSpan.FromSeconds(seconds)
            : null;
        // A null id means the store of pending pages is full. The client is then told to try
        // later, and no form is shown that could not be completed.
        string? page = await grants.AddPage(new AuthorizationRequest(clientId, redirect, state, nonce[0]!, challenge[0]!), clientWait);
        return page is null
            ? Results.Redirect(WithQuery(redirect, "error", "temporarily_unavailable", state))
            : SignInPage.Render(page, message: null, name: null);
    }

    private async Task<IResult> SubmitPage(HttpRequest request)
    {
        if (!request.HasFormContentType)
        {
            return SignInPage.Error("The sign-in page posts a form.");
        }
        var form = await request.ReadFormAsync();
        string pageId = form["request"].ToString();
        string action = form["action"].ToString();
        // Cancelling takes the page out of the store, so a later post of the same form finds
        // nothing. It comes before the lookup and needs no name or password.
        if (action == "cancel")
        {
            return await grants.CancelPage(pageId) is { } cancelled
                ? Results.Redirect(WithQuery(cancelled.RedirectUri, "error", "access_denied", cancelled.State))
                : SignInPage.Error("This sign-in has ended. Start again from the game.");
        }
        // This only looks the page up and does not use it up, so after a refused name or a wrong
        // password the form can be shown again with the same id.
        if (await grants.FindPage(pageId) is not { } pending)
        {
            return SignInPage.Error("This sign-in has ended. Start again from the game.");
        }
        // Blanks around the name are dropped, while the password is taken exactly as typed.
        string name = form["name"].ToString().Trim();
        string password = form["password"].ToString();
        Storage.ProviderAccount? account;
        if (action == "create")
        {
            // The rules are checked before the account is created, so refused input costs no
            // password hashing.
            if (ProviderAccounts.Refusal(name, password) is { } refusal)
            {
                return SignInPage.Render(pageId, refusal, name, StatusCodes.Status400BadRequest);
            }
            account = await accounts.Create(name, password);
            if (account is null)
            {
                return SignInPage.Render(pageId, "That name is taken.", name, StatusCodes.Status409Conflict);
            }
        }
        else
        {
            (account, var locked) = await accounts.Check(name, password);
            if (locked is { } wait)
            {
                // The wait is rounded up so the user is not told to return too early: 61 seconds
                // gives 2 minutes, 20 seconds gives 1. The lower bound of 1 covers a wait that has
                // just run out.
                return SignInPage.Render(pageId, $"Too many wrong passwords for this name. Try again in {Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes))} minutes.",
                    name, StatusCodes.Status429TooManyRequests);
            }
            if (account is null)
            {
                return SignInPage.Render(pageId, "Wrong name or password.", name, StatusCodes.Status401Unauthorized);
            }
        }
        // The page is used up only here. It may have expired or been completed by another post
        // since the lookup above, and then no code is issued.
        return await grants.CompletePage(pageId, account.Subject, account.Name) is { } code
            ? Results.Redirect(WithQuery(pending.RedirectUri, "code", code, pending.State))
            : SignInPage.Error("This sign-in has ended. Start again from the game.");
    }

    private async Task<IResult> Token(HttpRequest request)
    {
        if (!request.HasFormContentType)
        {
            return TokenError("invalid_request");
        }
        var form = await request.ReadFormAsync();
        if (form["grant_type"] != "authorization_code")
        {
            return TokenError("unsupported_grant_type");
        }
        // The code is taken first, so a request that fails one of the later checks has still used
        // it up and cannot try again. The redirect address is compared as the text originally
        // sent, because a parsed address may be normalized, for example by an added slash.
        if (await grants.Redeem(form["code"].ToString()) is not { } grant ||
            form["client_id"] != grant.Request.ClientId ||
            form["redirect_uri"] != grant.Request.RedirectUri.OriginalString ||
            !AuthorizationGrants.VerifierMatches(form["code_verifier"].ToString(), grant.Request.CodeChallenge))
        {
            return TokenError("invalid_grant");
        }
        var now = DateTimeOffset.UtcNow;
        var claims = new JsonObject
        {
            ["iss"] = issuer(),
            ["sub"] = grant.Subject,
            ["aud"] = grant.Request.ClientId,
            ["iat"] = now.ToUnixTimeSeconds(),
            ["auth_time"] = now.ToUnixTimeSeconds(),
            ["exp"] = (now + IdTokenLifetime).ToUnixTimeSeconds(),
            ["nonce"] = grant.Request.Nonce,
            ["name"] = grant.Name,
        };
        var reply = Results.Json(new JsonObject
        {
            ["token_type"] = "Bearer",
            ["id_token"] = Jwt.Sign(key, claims),
            ["expires_in"] = (int)IdTokenLifetime.TotalSeconds,
        });
        // The reply is written only after this method returns, so the header can still be set
        // here. It keeps the token out of caches.
        request.HttpContext.Response.Headers.CacheControl = "no-store";
        return reply;
    }

    private static IResult TokenError(string error) => Results.Json(new JsonObject { ["error"] = error }, statusCode: StatusCodes.Status400BadRequest);

    /// <summary>
    /// Native apps receive the code on a loopback port of their own (any port), over plain HTTP. The address is
    /// printable ASCII only, since it goes back verbatim in a Location header.
    /// </summary>
    internal static bool IsLoopbackRedirect(string? text, out Uri redirect)
    {
        // Callers may use the address only when the result is true: it is null after a failed
        // first check, but already set when only the loopback test fails.
        redirect = null!;
        if (text is null || text.Any(c => c is <= ' ' or >= (char)0x7F) || !Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp ||
            uri.UserInfo.Length > 0 || uri.Fragment.Length > 0)
        {
            return false;
        }
        // An IPv6 host comes with brackets, which the address parser is spared by trimming:
        // "[::1]" becomes "::1" and passes. Of host names only "localhost" is accepted, and no
        // name is resolved.
        bool loopback = uri.Host == "localhost" || IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
        redirect = uri;
        return loopback;
    }

    /// <summary>
    /// Values are URL-encoded and added to a query the address may already have: "/cb?x=1" with
    /// code "abc" and state "s" ends as "/cb?x=1&amp;code=abc&amp;state=s". A client that sent no
    /// state gets none back.
    /// </summary>
    private static string WithQuery(Uri redirect, string name, string value, string? state)
    {
        string url = QueryHelpers.AddQueryString(redirect.OriginalString, name, value);
        return state is null ? url : QueryHelpers.AddQueryString(url, "state", state);
    }
}
