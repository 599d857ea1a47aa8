/*
 * Builds the HTML answers of the sign-in flow as results that ASP.NET Core writes out later.
 * Render fills the form page and Error a bare message page; both only build a string and hand it,
 * with a status code, to PageResult. PageResult adds the protective headers when the framework
 * executes it, so a page returned another way would go out without them.
 */
using System.Text.Encodings.Web;

namespace StarDuel.Cloud.Server.Provider;

/// <summary>
/// The provider's sign-in page: name, password, and the buttons "Sign in", "Create account" and "Cancel".
/// Every reflected text is HTML-encoded; the page may not be framed, cached or sent as a referrer, and its
/// form may only post to this provider.
/// </summary>
internal static class SignInPage
{
    /// <summary>
    /// The request id travels in a hidden field and comes back with the post, beside the action
    /// value of the pressed button. A null message leaves the notice out, and a null name gives an
    /// empty field.
    /// </summary>
    public static IResult Render(string requestId, string? message, string? name, int status = StatusCodes.Status200OK)
    {
        var html = HtmlEncoder.Default;
        // Encoded here because the template inserts notice as markup; encoding it again there
        // would show the tags as text.
        string notice = message is null ? "" : $"<p class=\"notice\" role=\"alert\">{html.Encode(message)}</p>";
        // With two dollar signs only doubled braces insert a value, so the single braces of the
        // CSS stay literal. The maxlength attributes bind only the browser, not a hand-made post.
        string page = $$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>StarDuel sign-in</title>
            <style>
            body { font-family: sans-serif; background: #0b1020; color: #e8ecff; display: flex; justify-content: center; padding-top: 10vh; }
            form { background: #182040; padding: 2em; border-radius: 8px; width: 20em; }
            label, input { display: block; width: 100%; box-sizing: border-box; margin-bottom: 0.8em; }
            input { padding: 0.5em; }
            button { margin: 0.3em 0.3em 0 0; padding: 0.5em 1em; }
            .notice { color: #ff9c9c; }
            </style>
            </head>
            <body>
            <form method="post" action="authorize">
            <h1>Sign in to StarDuel</h1>
            {{notice}}
            <input type="hidden" name="request" value="{{html.Encode(requestId)}}">
            <label for="name">Name</label>
            <input id="name" name="name" autocomplete="username" maxlength="{{ProviderAccounts.MaxNameLength}}" value="{{html.Encode(name ?? "")}}">
            <label for="password">Password</label>
            <input id="password" name="password" type="password" autocomplete="current-password" maxlength="{{ProviderAccounts.MaxPasswordLength}}">
            <button type="submit" name="action" value="sign-in">Sign in</button>
            <button type="submit" name="action" value="create">Create account</button>
            <button type="submit" name="action" value="cancel">Cancel</button>
            </form>
            </body>
            </html>
            """;
        return new PageResult(page, status);
    }

    /// <summary>
    /// Has no form, so the user cannot retry from here; the status is always 400.
    /// </summary>
    public static IResult Error(string message) =>
        new PageResult($"<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Sign-in error</title></head><body><p>{HtmlEncoder.Default.Encode(message)}</p></body></html>",
            StatusCodes.Status400BadRequest);

    private sealed class PageResult(string html, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            // Headers must be set before the body is written, since they cannot change once the
            // response has started.
            var headers = context.Response.Headers;
            // Scripts are blocked by default-src; the inline style block needs 'unsafe-inline'.
            // The loopback entries matter because browsers may apply form-action to redirects that
            // follow a post, too.
            headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self' http://127.0.0.1:* http://[::1]:* http://localhost:*; frame-ancestors 'none'";
            headers.XFrameOptions = "DENY";
            headers.CacheControl = "no-store";
            headers["Referrer-Policy"] = "no-referrer";
            return Results.Text(html, "text/html; charset=utf-8", statusCode: status).ExecuteAsync(context);
        }
    }
}
