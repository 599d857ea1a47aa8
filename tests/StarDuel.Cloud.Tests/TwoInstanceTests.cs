/*
 * Runs two cloud servers in the test process on one PostgreSQL schema and one data folder, and
 * splits related requests between them, so a step passes only when the state it needs reaches the
 * other instance. The TwoInstances fixture starts the pair once for the class, and the tests
 * address each server by its own ListenUrl. One test carries a PKCE sign-in back and forth and
 * tries to spend the code and the ID token twice; the other lets many writers race on one data
 * node through AddTen. Post reduces a reply to its status and JSON body for both.
 */
using System.Buffers.Text;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using StarDuel.Cloud.Server;

namespace StarDuel.Cloud.Tests;

/// <summary>Two instances on one PostgreSQL database behave as one service, driven over plain HTTP so each request picks its instance.</summary>
public sealed partial class TwoInstanceTests(TwoInstances pair) : IClassFixture<TwoInstances>, IPostgresTests
{
    /// <summary>
    /// Nothing has to listen here: redirects are not followed, and the code is read from the
    /// Location header. The authorize and token requests send the same value.
    /// </summary>
    private const string Callback = "http://127.0.0.1:9/callback";

    /// <summary>
    /// Auto-redirect is off so that the 302 carrying the code comes back as the reply. xUnit builds
    /// a new test class instance per test, so default headers set in one test do not reach another.
    /// </summary>
    private readonly HttpClient http = new(new HttpClientHandler { AllowAutoRedirect = false }) { Timeout = TestServer.Timeout };

    [Fact]
    public async Task ASignInStartedOnOneInstanceCompletesOnTheOther()
    {
        Uri first = pair.First.ListenUrl, second = pair.Second.ListenUrl;
        // 32 random bytes encode to 43 characters, the shortest verifier PKCE allows. The
        // authorize request shows just its hash; the verifier itself is first sent when the code
        // is redeemed.
        string verifier = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        string challenge = Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        string page = await http.GetStringAsync(new Uri(first,
            $"/provider/authorize?response_type=code&scope=openid&client_id={CloudDefaults.WebClientId}&redirect_uri={Uri.EscapeDataString(Callback)}" +
            $"&nonce=n{Guid.NewGuid():N}&code_challenge={challenge}&code_challenge_method=S256"));

        // The first instance rendered this form and the second receives it, so the request field
        // must mean the same to both. Its value is decoded because it was cut out of raw HTML.
        using var submitted = await http.PostAsync(new Uri(second, "/provider/authorize"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["request"] = WebUtility.HtmlDecode(RequestField().Match(page).Groups[1].Value),
            ["action"] = "create",
            ["name"] = "Twin " + Random.Shared.Next(100_000),
            ["password"] = "long enough",
        }));
        Assert.Equal(HttpStatusCode.Redirect, submitted.StatusCode);
        var redeem = new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = Uri.UnescapeDataString(CodeParameter().Match(submitted.Headers.Location!.Query).Groups[1].Value),
            ["redirect_uri"] = Callback,
            ["client_id"] = CloudDefaults.WebClientId,
            ["code_verifier"] = verifier,
        };
        var (tokenStatus, token) = await Post(first, "/provider/token", new FormUrlEncodedContent(redeem));
        // The replay goes to the instance that did not redeem the code, so it is refused only if
        // the first redemption is visible there.
        var (replayStatus, _) = await Post(second, "/provider/token", new FormUrlEncodedContent(redeem));
        var idToken = new JsonObject { ["id_token"] = (string?)token["id_token"] };
        var (signInStatus, session) = await Post(second, "/v1/auth/account", JsonContent.Create(idToken));
        // The ID token is also good for one sign-in across the pair: the second instance took it,
        // so the first must answer 401.
        var (reuseStatus, _) = await Post(first, "/v1/auth/account", JsonContent.Create(idToken));
        var (refreshStatus, refreshed) = await Post(first, "/v1/auth/refresh", JsonContent.Create(new JsonObject { ["refresh_token"] = (string?)session["refresh_token"] }));

        // Statuses are checked in request order, so the first assertion to fail names the earliest
        // broken step.
        Assert.Equal(HttpStatusCode.OK, tokenStatus);
        Assert.Equal(HttpStatusCode.BadRequest, replayStatus);
        Assert.Equal(HttpStatusCode.OK, signInStatus);
        Assert.Equal(HttpStatusCode.Unauthorized, reuseStatus);
        Assert.Equal(HttpStatusCode.OK, refreshStatus);
        Assert.Equal((string?)session["user_id"], (string?)refreshed["user_id"]);
    }

    [Fact]
    public async Task TransactionsFromBothInstancesOnOneNodeLoseNothing()
    {
        const int Writers = 32;
        const int EachAdds = 5;
        var (_, guest) = await Post(pair.First.ListenUrl, "/v1/auth/guest", null);
        string node = $"/v1/data/users/{(string?)guest["user_id"]}/coin_balance";
        // Set before the writers start, because default headers must not change while requests are
        // in flight.
        http.DefaultRequestHeaders.Authorization = new("Bearer", (string?)guest["id_token"]);

        // Even writers use the first instance and odd ones the second, 16 on each, all against the
        // same node.
        await Task.WhenAll(Enumerable.Range(0, Writers).Select(writer =>
            AddTen(new Uri(writer % 2 == 0 ? pair.First.ListenUrl : pair.Second.ListenUrl, node), EachAdds)));

        // 32 writers adding 10 five times make 1600; one lost update would leave 1590.
        var stored = JsonNode.Parse(await http.GetStringAsync(new Uri(pair.Second.ListenUrl, node)))!;
        Assert.Equal(Writers * EachAdds * 10L, (long?)stored["value"]);
    }

    /// <summary>Adds 10 to the number at <paramref name="node"/> the given times, each by a compare-and-set retried until it holds.</summary>
    private async Task AddTen(Uri node, int times)
    {
        // The loop header has no increment: a 200 counts as one addition, while a 412 leaves the
        // count alone and sends the loop back to read a fresh value and tag.
        for (int added = 0; added < times;)
        {
            var current = JsonNode.Parse(await http.GetStringAsync(node))!;
            // A missing value counts as 0, so the first successful write stores 10.
            using var put = new HttpRequestMessage(HttpMethod.Put, node)
            {
                Content = new StringContent((((long?)current["value"] ?? 0) + 10).ToString(CultureInfo.InvariantCulture), Encoding.UTF8, "application/json"),
            };
            // The tag comes from the same read as the value, so the write holds only if nobody
            // changed the node in between. An entity tag must be quoted, hence the added quotes.
            put.Headers.IfMatch.Add(new($"\"{(string?)current["tag"]}\""));
            using var reply = await http.SendAsync(put);
            Assert.True(reply.StatusCode is HttpStatusCode.OK or HttpStatusCode.PreconditionFailed, $"unexpected {reply.StatusCode}");
            added += reply.StatusCode == HttpStatusCode.OK ? 1 : 0;
        }
    }

    private async Task<(HttpStatusCode Status, JsonNode Body)> Post(Uri instance, string path, HttpContent? content)
    {
        using var reply = await http.PostAsync(new Uri(instance, path), content);
        // A body of JSON null becomes an empty object, so callers can index it; an empty or
        // non-JSON body throws.
        return (reply.StatusCode, JsonNode.Parse(await reply.Content.ReadAsStringAsync()) ?? new JsonObject());
    }

    [GeneratedRegex("name=\"request\" value=\"([^\"]+)\"")]
    private static partial Regex RequestField();

    /// <summary>
    /// Captures up to the next ampersand, still percent-encoded, so the caller unescapes it.
    /// </summary>
    [GeneratedRegex("code=([^&]+)")]
    private static partial Regex CodeParameter();
}

/// <summary>Two instances of the service on one schema of the run's cluster, sharing key files and the public address, as behind one proxy.</summary>
public sealed class TwoInstances : IAsyncLifetime
{
    private readonly TestFolder folder = new();

    public CloudServer First { get; private set; } = null!;

    public CloudServer Second { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // Both servers get this same object. Port 0 gives each a free port of its own, which is
        // why tests use ListenUrl and not the shared public address.
        var options = new CloudServerOptions
        {
            Port = 0,
            DataFolder = folder.Path,
            PostgresConnectionString = PrivatePostgres.Shared.NewSchema(),
            PublicUrl = "https://cloud.example",
            WritesPerUserPerSecond = 10_000,
        };
        First = new CloudServer(options);
        await First.StartAsync();
        Second = new CloudServer(options);
        await Second.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // Both servers stop before the folder they use is deleted.
        await First.DisposeAsync();
        await Second.DisposeAsync();
        folder.Dispose();
    }
}
