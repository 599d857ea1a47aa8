/*
 * Checks the account sign-in over HTTP. The client passes a URL to an IBrowserLauncher;
 * FormBrowser loads that page, posts its form and follows the redirect, after which SignInAsync
 * yields an identity token that the service exchanges for a user. Launchers that fail, stay idle
 * or just keep the page cover the other endings, and some tests call the authorize and token
 * endpoints directly. The tests sit in an abstract class and run once per sealed subclass, each
 * with its own server fixture. Tests of a class share that server, so account names carry a random
 * number.
 */
using System.Buffers.Text;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using StarDuel.Cloud.Auth;
using StarDuel.Cloud.Provider;
using StarDuel.Cloud.Server;

namespace StarDuel.Cloud.Tests;

/// <summary>The interactive account sign-in against the built-in provider, with the sign-in page's form driven by an HTTP client.</summary>
public abstract partial class ProviderFlowTests(TestServer server)
{
    [Fact]
    public async Task ANewAccountSignsInAndKeepsItsUserAndName()
    {
        string name = "Pilot " + Random.Shared.Next(100_000);
        var create = new FormBrowser(("create", name, "correct horse"));
        var first = await SignIn(create);
        // The wrong password is answered with 401 and a new page, on which the second step signs
        // in. The upper-cased name must reach the same user, so names match regardless of case.
        var again = new FormBrowser(("sign-in", name, "wrong horse"), ("sign-in", name.ToUpperInvariant(), "correct horse"));
        var second = await SignIn(again);

        Assert.Equal(name, first.DisplayName);
        Assert.Equal(first.UserId, second.UserId);
        // Redirects are not recorded, so a single 401 also shows that the second step was
        // accepted.
        Assert.Equal([HttpStatusCode.Unauthorized], again.PageStatuses);
    }

    [Fact]
    public async Task CancelOnThePageEndsTheSignInAsCancelled()
    {
        var client = Configured(new FormBrowser(("cancel", "", "")));

        var signIn = client.AccountProvider.SignInAsync();
        // If the sign-in hangs, WaitAsync throws TimeoutException, which is not an
        // OperationCanceledException, so the test fails instead of blocking.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => signIn.WaitAsync(TestServer.Timeout));

        // A faulted task can also carry an OperationCanceledException, so the state of the task
        // itself is checked.
        Assert.True(signIn.IsCanceled);
    }

    [Fact]
    public async Task NoAnswerTimesOutAndTheCallerCanCancel()
    {
        // With no steps the browser never answers, which leaves the 300 ms limit to end the
        // sign-in.
        var silent = Configured(new FormBrowser(), TimeSpan.FromMilliseconds(300));
        var error = await Faults.Coded(silent.AccountProvider.SignInAsync());
        Assert.Equal(CloudErrorCodes.ProviderTimedOut, error.Code);

        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        var cancelled = Configured(new FormBrowser()).AccountProvider.SignInAsync(cancel.Token);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled.WaitAsync(TestServer.Timeout));
        Assert.True(cancelled.IsCanceled);
    }

    [Fact]
    public async Task AServiceTrustsAConfiguredExternalProviderByItsPublishedKeys()
    {
        string issuer = server.Url.OriginalString.TrimEnd('/') + "/provider";
        await using var other = new CloudServer(new CloudServerOptions
        {
            Port = 0,
            DataFolder = server.Folder.NewFolder(),
            ProviderIssuer = issuer,
            ProviderKeysUrl = issuer + "/keys",
        });
        // Must come before other.Url is read, since port 0 leaves the choice of port to the
        // system.
        await other.StartAsync();
        string name = "Remote " + Random.Shared.Next(100_000);
        using var client = new CloudClient(new CloudClientOptions
        {
            ServiceUrl = other.Url,
            ProviderUrl = new Uri(issuer),
            SessionFolder = server.Folder.NewFolder(),
        }, new FormBrowser(("create", name, "correct horse")));
        client.AccountProvider.Configure(new AccountProviderSettings(CloudDefaults.WebClientId) { IncludeIdentityToken = true });

        var result = await client.AccountProvider.SignInAsync().WaitAsync(TestServer.Timeout);
        // The token comes from the first server's provider but is presented to the other server,
        // which has to check it with the keys from ProviderKeysUrl.
        var signIn = await client.Auth.SignInWithAccountAsync(AccountCredential.FromIdToken(result.IdToken)).WaitAsync(TestServer.Timeout);

        Assert.Equal(name, signIn.User.DisplayName);
        using var http = new HttpClient();
        // The 404 shows that the other server publishes no provider keys of its own.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(other.Url, "/provider/keys"))).StatusCode);
    }

    [Fact]
    public async Task ABrowserThatCannotStartFailsTheSignInWithACode()
    {
        var client = server.Client(browser: new BrokenBrowser());
        client.AccountProvider.Configure(new AccountProviderSettings(CloudDefaults.WebClientId) { IncludeIdentityToken = true });

        var error = await Faults.Coded(client.AccountProvider.SignInAsync());

        Assert.Equal(CloudErrorCodes.ProviderFailed, error.Code);
    }

    [Theory]
    [InlineData("false")] // an opener that finds no browser ends with an error code
    [InlineData("/nonexistent/opener")] // no opener at all
    public async Task ASystemBrowserThatCannotStartFailsTheSignInAtOnceWithTheCause(string opener)
    {
        // The five-minute limit lies far above the 20 seconds allowed below, so a pass means the
        // failed opener ended the sign-in, not the timeout.
        var client = server.Client(browser: new SystemBrowser(opener), signInTimeout: TimeSpan.FromMinutes(5));
        client.AccountProvider.Configure(new AccountProviderSettings(CloudDefaults.WebClientId) { IncludeIdentityToken = true });

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var error = await Faults.Coded(client.AccountProvider.SignInAsync());

        Assert.Equal(CloudErrorCodes.ProviderFailed, error.Code);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"took {clock.Elapsed}");
        // "false" starts and exits with 1, so the message must give the exit code; the missing
        // program never starts, so the message must contain "opener" from its path.
        Assert.Contains(opener == "false" ? "ended with code 1" : "opener", error.Message);
    }

    [Fact]
    public async Task APageSentAfterTheGameStoppedWaitingSaysTheSignInHasEnded()
    {
        var browser = new PageKeeper();
        var client = server.Client(browser: browser, signInTimeout: TimeSpan.FromSeconds(2));
        client.AccountProvider.Configure(new AccountProviderSettings(CloudDefaults.WebClientId) { IncludeIdentityToken = true });

        // The client has to give up first; the page loaded in the meantime is then posted as a
        // late answer.
        Assert.Equal(CloudErrorCodes.ProviderTimedOut, (await Faults.Coded(client.AccountProvider.SignInAsync())).Code);
        var (url, page) = await browser.Page.WaitAsync(TestServer.Timeout);
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using var late = await http.PostAsync(new Uri(url, "authorize"), FormBrowser.Form(page, ("create", "Late " + Random.Shared.Next(100_000), "correct horse")));

        Assert.NotEqual(HttpStatusCode.Redirect, late.StatusCode);
        Assert.Contains("This sign-in has ended", await late.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task AnAuthorizationCodeIsSingleUseAndBoundToItsVerifier()
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        // 32 bytes encode to 43 characters, the shortest verifier PKCE allows; the added "x" makes
        // 44, still a legal length, so it is the mismatch that gets refused.
        string verifier = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

        string wrongCode = await Authorize(http, verifier, "Coder A" + Random.Shared.Next(100_000));
        Assert.Equal(HttpStatusCode.BadRequest, (await Redeem(http, wrongCode, verifier + "x")).StatusCode);

        // A second code is used so that the good case does not depend on whether a failed attempt
        // uses up a code.
        string code = await Authorize(http, verifier, "Coder B" + Random.Shared.Next(100_000));
        Assert.Equal(HttpStatusCode.OK, (await Redeem(http, code, verifier)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Redeem(http, code, verifier)).StatusCode);
    }

    /// <summary>
    /// Each row departs in one point from the client and redirect that Authorize uses with success:
    /// the client id, the host, or the scheme.
    /// </summary>
    [Theory]
    [InlineData("someone-else", "http://127.0.0.1:9/callback")]
    [InlineData(CloudDefaults.WebClientId, "http://evil.example/callback")]
    [InlineData(CloudDefaults.WebClientId, "https://127.0.0.1:9/callback")]
    public async Task AnUnknownClientOrRedirectGetsNoRedirect(string clientId, string redirect)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });

        using var response = await http.GetAsync(AuthorizeUrl(clientId, redirect, "challenge-challenge-challenge-challenge-12345"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Without a Location header, nothing is sent on to an address the provider has not
        // accepted.
        Assert.Null(response.Headers.Location);
    }

    private async Task<CloudUser> SignIn(FormBrowser browser)
    {
        var client = Configured(browser);
        var result = await client.AccountProvider.SignInAsync().WaitAsync(TestServer.Timeout);
        var signIn = await client.Auth.SignInWithAccountAsync(AccountCredential.FromIdToken(result.IdToken!)).WaitAsync(TestServer.Timeout);
        return signIn.User;
    }

    private CloudClient Configured(FormBrowser browser, TimeSpan? timeout = null)
    {
        var client = server.Client(browser: browser, signInTimeout: timeout);
        // SignIn reads IdToken from the result, so the identity token is requested here.
        client.AccountProvider.Configure(new AccountProviderSettings(CloudDefaults.WebClientId) { IncludeIdentityToken = true });
        return client;
    }

    /// <summary>
    /// The challenge is inserted unescaped, so it must be URL-safe already, as Base64Url output is.
    /// </summary>
    private Uri AuthorizeUrl(string clientId, string redirect, string challenge) => new(server.Url,
        $"/provider/authorize?response_type=code&scope=openid&client_id={Uri.EscapeDataString(clientId)}&redirect_uri={Uri.EscapeDataString(redirect)}" +
        $"&state=s&nonce=n{Guid.NewGuid():N}&code_challenge={challenge}&code_challenge_method=S256");

    /// <summary>
    /// Plays both client and browser and returns the code still URL-encoded. The HttpClient must
    /// not follow redirects, or the Location holding the code is lost; the name must be new, since
    /// the step creates an account.
    /// </summary>
    private async Task<string> Authorize(HttpClient http, string verifier, string name)
    {
        string challenge = Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        string page = await http.GetStringAsync(AuthorizeUrl(CloudDefaults.WebClientId, "http://127.0.0.1:9/callback", challenge));
        using var response = await http.PostAsync(new Uri(server.Url, "/provider/authorize"), FormBrowser.Form(page, ("create", name, "long enough")));
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        return CodeParameter().Match(response.Headers.Location!.Query).Groups[1].Value;
    }

    /// <summary>
    /// The code is unescaped because the form content encodes it again; otherwise "%2B" would go
    /// out as "%252B". The redirect_uri has to equal the one sent by Authorize.
    /// </summary>
    private Task<HttpResponseMessage> Redeem(HttpClient http, string code, string verifier) =>
        http.PostAsync(new Uri(server.Url, "/provider/token"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = Uri.UnescapeDataString(code),
            ["redirect_uri"] = "http://127.0.0.1:9/callback",
            ["client_id"] = CloudDefaults.WebClientId,
            ["code_verifier"] = verifier,
        }));

    /// <summary>
    /// The group ends at the next "&amp;" or the end of the query: "?code=abc&amp;state=s" gives
    /// "abc".
    /// </summary>
    [GeneratedRegex("code=([^&]+)")]
    private static partial Regex CodeParameter();

    /// <summary>A browser that loads the sign-in page and leaves it open, as a user who walked away does.</summary>
    private sealed class PageKeeper : IBrowserLauncher
    {
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside
        /// TrySetResult, on the loading task.
        /// </summary>
        private readonly TaskCompletionSource<(Uri Url, string Page)> page = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<(Uri Url, string Page)> Page => page.Task;

        /// <summary>
        /// Returns at once. If the load fails, Page never completes and the limit on the test's
        /// wait ends it.
        /// </summary>
        public void Open(Uri url) => _ = Task.Run(async () =>
        {
            using var http = new HttpClient();
            page.TrySetResult((url, await http.GetStringAsync(url)));
        });
    }

    private sealed class BrokenBrowser : IBrowserLauncher
    {
        /// <summary>
        /// Process.Start throws this exception type when a program cannot be started.
        /// </summary>
        public void Open(Uri url) => throw new System.ComponentModel.Win32Exception(2, "No such program");
    }

    /// <summary>A browser that fills the sign-in form with each step in turn and follows the final redirect.</summary>
    private sealed partial class FormBrowser(params (string Action, string Name, string Password)[] steps) : IBrowserLauncher
    {
        public List<HttpStatusCode> PageStatuses { get; } = [];

        public void Open(Uri url)
        {
            // Without steps the page is not even loaded. With steps, Open returns while Drive
            // works; an exception in Drive is not observed, so it shows up as a sign-in that gets
            // no answer.
            if (steps.Length > 0)
            {
                _ = Task.Run(() => Drive(url));
            }
        }

        /// <summary>
        /// The hidden request field ties the post to the sign-in its page was made for. It is
        /// HTML-decoded as a browser would do, "&amp;amp;" to "&amp;"; if the field is missing, an
        /// empty value is posted.
        /// </summary>
        public static FormUrlEncodedContent Form(string page, (string Action, string Name, string Password) step) =>
            new(new Dictionary<string, string>
            {
                ["request"] = WebUtility.HtmlDecode(RequestField().Match(page).Groups[1].Value),
                ["action"] = step.Action,
                ["name"] = step.Name,
                ["password"] = step.Password,
            });

        private async Task Drive(Uri url)
        {
            using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { Timeout = TestServer.Timeout };
            string page = await http.GetStringAsync(url);
            foreach (var step in steps)
            {
                // The relative address replaces the last path segment and drops the query:
                // ".../provider/authorize?x=1" gives ".../provider/authorize".
                using var response = await http.PostAsync(new Uri(url, "authorize"), Form(page, step));
                if (response.StatusCode == HttpStatusCode.Redirect)
                {
                    // Followed by hand, so that the loop can see the redirect; this request
                    // carries the provider's answer to the waiting client. Any steps left are not
                    // used.
                    await http.GetAsync(response.Headers.Location);
                    return;
                }
                PageStatuses.Add(response.StatusCode);
                // The next step must fill in the page just returned, with the request value that
                // page holds.
                page = await response.Content.ReadAsStringAsync();
            }
        }

        [GeneratedRegex("name=\"request\" value=\"([^\"]+)\"")]
        private static partial Regex RequestField();
    }
}

/// <summary>
/// xunit does not run the abstract base itself, so a new database variant needs a subclass like
/// this with its own fixture.
/// </summary>
public sealed class ProviderFlowTestsOnSqlite(TestServer server) : ProviderFlowTests(server), IClassFixture<TestServer>;

/// <summary>
/// IPostgresTests lets the discoverer skip the inherited tests when PostgreSQL is missing.
/// </summary>
public sealed class ProviderFlowTestsOnPostgres(PostgresTestServer server) : ProviderFlowTests(server), IClassFixture<PostgresTestServer>, IPostgresTests;
