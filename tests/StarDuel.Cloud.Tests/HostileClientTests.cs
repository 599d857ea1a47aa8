using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using StarDuel.Cloud.Server;

namespace StarDuel.Cloud.Tests;

/// <summary>
/// Requests a careless or hostile client sends. Each gets its coded answer, at most one log line and never an
/// error, and the service goes on serving a normal client.
/// </summary>
public abstract class HostileClientTests : IAsyncLifetime
{
    private readonly TestFolder folder = new();
    private readonly LogLines log = new();
    private readonly HttpClient http = new(new HttpClientHandler { AllowAutoRedirect = false });
    private CloudServer server = null!;
    private string uid = "";
    private string idToken = "";
    private string refreshToken = "";

    public static TheoryData<string> Faults =>
    [
        "token header with a duplicate alg",
        "invalid UTF-8 in a value",
        "overlong UTF-8 in a key",
        "lone surrogate in a value",
        "duplicate key",
        "duplicate key, once scalar once object",
        "duplicate key in an update",
        "JSON body to the token endpoint",
        "JSON body to the sign-in page",
        "CR LF in the redirect address",
        "non-ASCII in the redirect address",
        "wrong If-Match on someone's match entry",
        "wrong If-Match on an update",
        "If-Match * on a missing node",
        "flood of sign-in pages from one address",
        "a write larger than one write may be",
        "match entries past the user's quota",
        "profile past the user's quota",
        "writes faster than the user's rate",
        "a replaced refresh token used again",
    ];

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task EachGetsItsCodedAnswerAndANormalClientIsStillServed(string fault)
    {
        int linesBefore = log.Lines.Count;

        var (response, status, code) = fault switch
        {
            "token header with a duplicate alg" => (await Send(HttpMethod.Get, $"users/{uid}", token: DuplicateAlgToken()), 401, CloudErrorCodes.SignInRequired),
            "invalid UTF-8 in a value" => (await Send(HttpMethod.Put, $"users/{uid}/name", Bytes("\"a", 0xFF, "b\"")), 400, CloudErrorCodes.BadRequest),
            "overlong UTF-8 in a key" => (await Send(HttpMethod.Put, $"users/{uid}", Bytes("{\"", 0xC0, 0xAF, "\":1}")), 400, CloudErrorCodes.BadRequest),
            "lone surrogate in a value" => (await Send(HttpMethod.Put, $"users/{uid}/name", Text("\"\\ud800\"")), 400, CloudErrorCodes.BadRequest),
            "duplicate key" => (await Send(HttpMethod.Put, $"users/{uid}", Text("{\"d\":1,\"d\":2}")), 400, CloudErrorCodes.BadRequest),
            "duplicate key, once scalar once object" => (await Send(HttpMethod.Put, $"users/{uid}", Text("{\"e\":1,\"e\":{\"f\":2}}")), 400, CloudErrorCodes.BadRequest),
            "duplicate key in an update" => (await Send(HttpMethod.Patch, $"users/{uid}", Text("{\"g\":1,\"g\":2}")), 400, CloudErrorCodes.BadRequest),
            "JSON body to the token endpoint" => (await http.PostAsync(Address("/provider/token"), Text("{\"grant_type\":\"authorization_code\"}")), 400, 0),
            "JSON body to the sign-in page" => (await http.PostAsync(Address("/provider/authorize"), Text("{\"action\":\"create\"}")), 400, 0),
            "CR LF in the redirect address" => (await http.GetAsync(Authorize("http://127.0.0.1:9/cb%0D%0ASet-Cookie:%20x=1")), 400, 0),
            "non-ASCII in the redirect address" => (await http.GetAsync(Authorize("http://127.0.0.1:9/%C3%A9")), 400, 0),
            "wrong If-Match on someone's match entry" => (await WrongTagOnOthersEntry(), 403, CloudErrorCodes.PermissionDenied),
            "wrong If-Match on an update" => (await Send(HttpMethod.Patch, $"users/{uid}", Text("{\"selected_ship\":2}"), ifMatch: "\"stale\""), 412, 0),
            "If-Match * on a missing node" => (await Send(HttpMethod.Put, $"users/{uid}/missing", Text("1"), ifMatch: "*"), 412, 0),
            "flood of sign-in pages from one address" => (await FloodSignInPages(), 429, CloudErrorCodes.TooManyRequests),
            "a write larger than one write may be" => (await Send(HttpMethod.Put, $"users/{uid}/big", Text(Filler(70_000))), 413, CloudErrorCodes.QuotaExceeded),
            "match entries past the user's quota" => (await UntilRefused(n => Send(HttpMethod.Put, $"match_history/e{n}{uid}", Text($"{{\"a\":{Filler(60_000)}}}"))), 507, CloudErrorCodes.QuotaExceeded),
            "profile past the user's quota" => (await UntilRefused(n => Send(HttpMethod.Put, $"users/{uid}/big{n}", Text(Filler(60_000)))), 507, CloudErrorCodes.QuotaExceeded),
            "writes faster than the user's rate" => (await UntilRefused(n => Send(HttpMethod.Put, $"users/{uid}/name", Text($"\"{n}\""))), 429, CloudErrorCodes.TooManyRequests),
            _ => (await ReplayRefreshToken(), 401, CloudErrorCodes.SessionExpired),
        };

        using (response)
        {
            string body = await response.Content.ReadAsStringAsync();
            Assert.Equal(status, (int)response.StatusCode);
            Assert.Null(response.Headers.Location);
            if (code != 0)
            {
                Assert.Equal(code, JsonDocument.Parse(body).RootElement.GetProperty("error").GetProperty("code").GetInt32());
            }
            Assert.DoesNotContain("secret", body, StringComparison.Ordinal);
        }
        Assert.Null(await ReadBack($"users/{uid}/missing"));
        Assert.Equal(1L, await ReadBack($"users/{uid}/selected_ship"));
        Assert.DoesNotContain(log.Lines, line => line.Level >= LogLevel.Error);
        Assert.True(log.Lines.Count - linesBefore <= 1, string.Join("\n", log.Lines.Skip(linesBefore)));
        await NormalClientIsServed();
    }

    [Fact]
    public async Task IfMatchStarWritesAnExistingNodeAndARightTagWritesAnUpdate()
    {
        using (var star = await Send(HttpMethod.Put, $"users/{uid}/selected_ship", Text("2"), ifMatch: "*"))
        {
            Assert.Equal(HttpStatusCode.OK, star.StatusCode);
        }
        using var read = await Send(HttpMethod.Get, $"users/{uid}");
        string tag = JsonDocument.Parse(await read.Content.ReadAsStringAsync()).RootElement.GetProperty("tag").GetString()!;

        using var update = await Send(HttpMethod.Patch, $"users/{uid}", Text("{\"selected_ship\":1}"), ifMatch: $"\"{tag}\"");

        Assert.Equal(HttpStatusCode.OK, update.StatusCode);
        Assert.Equal(1L, await ReadBack($"users/{uid}/selected_ship"));
    }

    [Fact]
    public async Task ALookAlikeNameIsTakenAndManyWrongPasswordsLockTheName()
    {
        string name = "alice" + Random.Shared.Next(100_000);
        Assert.Equal(HttpStatusCode.Redirect, await SubmitSignIn("create", name, "correct horse"));

        var lookAlike = await SubmitSignIn("create", "\u0430" + name[1..], "correct horse");
        var wrong = new List<HttpStatusCode>();
        for (int attempt = 0; attempt < 10; attempt++)
        {
            wrong.Add(await SubmitSignIn("sign-in", name, "wrong horse " + attempt));
        }
        var locked = await SubmitSignIn("sign-in", name.ToUpperInvariant(), "correct horse");

        Assert.Equal(HttpStatusCode.Conflict, lookAlike);
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Unauthorized, 9).Append(HttpStatusCode.TooManyRequests), wrong);
        Assert.Equal(HttpStatusCode.TooManyRequests, locked);
    }

    [Theory]
    [InlineData("alice", "\u0430lice")]
    [InlineData("Paul", "\u0420\u0430ul")]
    [InlineData("Ian", "lan")]
    [InlineData("bill", "BI1L")]
    [InlineData("Zoe", "Zo\u00EB")]
    [InlineData("ace pilot", "ａce   pilot")]
    [InlineData("omega", "\u03BFmega")]
    public void LookAlikeNamesShareTheirKey(string name, string lookAlike) =>
        Assert.Equal(StarDuel.Cloud.Server.Provider.NameKey.Of(name), StarDuel.Cloud.Server.Provider.NameKey.Of(lookAlike));

    [Fact]
    public void DifferentNamesKeepDifferentKeys() =>
        Assert.Equal(4, new[] { "alice", "alicia", "al ice", "bob" }.Select(StarDuel.Cloud.Server.Provider.NameKey.Of).Distinct().Count());

    /// <summary>Opens a sign-in page and submits it once; the status of the answer.</summary>
    private async Task<HttpStatusCode> SubmitSignIn(string action, string name, string password)
    {
        string page = await http.GetStringAsync(Authorize("http://127.0.0.1:9/cb"));
        string request = WebUtility.HtmlDecode(System.Text.RegularExpressions.Regex.Match(page, "name=\"request\" value=\"([^\"]+)\"").Groups[1].Value);
        using var response = await http.PostAsync(Address("/provider/authorize"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["request"] = request,
            ["action"] = action,
            ["name"] = name,
            ["password"] = password,
        }));
        return response.StatusCode;
    }

    public async Task InitializeAsync()
    {
        server = new CloudServer(new CloudServerOptions
        {
            Port = 0,
            DataFolder = folder.Path,
            MaxBytesPerUser = 200_000,
            PostgresConnectionString = NewPostgresSchema(),
        }, log);
        await server.StartAsync();
        using var guest = await http.PostAsync(Address("/v1/auth/guest"), Text("{}"));
        var session = JsonDocument.Parse(await guest.Content.ReadAsStringAsync()).RootElement;
        uid = session.GetProperty("user_id").GetString()!;
        idToken = session.GetProperty("id_token").GetString()!;
        refreshToken = session.GetProperty("refresh_token").GetString()!;
        using var profile = await Send(HttpMethod.Put, $"users/{uid}", Text("{\"selected_ship\":1}"));
        Assert.Equal(HttpStatusCode.OK, profile.StatusCode);
    }

    /// <summary>The database of each test's own service: none for the SQLite file.</summary>
    private protected abstract string? NewPostgresSchema();

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
        folder.Dispose();
    }

    private async Task NormalClientIsServed()
    {
        using var client = new CloudClient(new CloudClientOptions { ServiceUrl = server.Url, SessionFolder = folder.NewFolder() });
        string user = (await client.Auth.SignInAsGuestAsync().WaitAsync(TestServer.Timeout)).User.UserId;
        var balance = client.Database.Root.ChildAt($"users/{user}/coin_balance");
        await balance.WriteAsync(5000).WaitAsync(TestServer.Timeout);
        Assert.Equal(5000L, (await balance.ReadAsync().WaitAsync(TestServer.Timeout)).Value);
    }

    private async Task<HttpResponseMessage> WrongTagOnOthersEntry()
    {
        using var client = new CloudClient(new CloudClientOptions { ServiceUrl = server.Url, SessionFolder = folder.NewFolder() });
        await client.Auth.SignInAsGuestAsync().WaitAsync(TestServer.Timeout);
        var entry = client.Database.Root.ChildAt("match_history").NewEntry();
        await entry.WriteAsync(new Dictionary<string, object?> { ["user_a"] = "secret" }).WaitAsync(TestServer.Timeout);
        return await Send(HttpMethod.Put, $"match_history/{entry.Key}", Text("{\"user_a\":\"me\"}"), ifMatch: "\"wrong\"");
    }

    /// <summary>Asks for sign-in pages from 127.0.0.2 until refused; pages stay open to 127.0.0.1 and few were made.</summary>
    private async Task<HttpResponseMessage> FloodSignInPages()
    {
        using var other = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            },
        });
        int pages = 0;
        while (true)
        {
            var response = await other.GetAsync(Authorize("http://127.0.0.1:9/cb"));
            if (response.StatusCode != HttpStatusCode.OK)
            {
                Assert.InRange(pages, 1, 30);
                using var mine = await http.GetAsync(Authorize("http://127.0.0.1:9/cb"));
                Assert.Equal(HttpStatusCode.OK, mine.StatusCode);
                return response;
            }
            response.Dispose();
            pages++;
        }
    }

    /// <summary>Refreshes with the first token and with its successor, so the first is replaced, then presents the first again.</summary>
    private async Task<HttpResponseMessage> ReplayRefreshToken()
    {
        await Refreshed(await Refreshed(refreshToken));
        return await http.PostAsync(Address("/v1/auth/refresh"), Text($"{{\"refresh_token\":\"{refreshToken}\"}}"));
    }

    private async Task<string> Refreshed(string presented)
    {
        using var reply = await http.PostAsync(Address("/v1/auth/refresh"), Text($"{{\"refresh_token\":\"{presented}\"}}"));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("refresh_token").GetString()!;
    }

    /// <summary>Sends the numbered request until it is refused, within a bound; returns the refusal.</summary>
    private static async Task<HttpResponseMessage> UntilRefused(Func<int, Task<HttpResponseMessage>> send)
    {
        for (int n = 0; n < 1000; n++)
        {
            var response = await send(n);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                return response;
            }
            response.Dispose();
        }
        throw new Xunit.Sdk.XunitException("never refused");
    }

    private static string Filler(int length) => "\"" + new string('x', length) + "\"";

    private async Task<long?> ReadBack(string path)
    {
        using var reply = await Send(HttpMethod.Get, path);
        var value = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("value");
        return value.ValueKind == JsonValueKind.Number ? value.GetInt64() : null;
    }

    private async Task<HttpResponseMessage> Send(HttpMethod method, string path, HttpContent? content = null, string? token = null, string? ifMatch = null)
    {
        using var request = new HttpRequestMessage(method, Address("/v1/data/" + path)) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token ?? idToken);
        if (ifMatch is not null)
        {
            request.Headers.TryAddWithoutValidation("If-Match", ifMatch);
        }
        return await http.SendAsync(request);
    }

    private string DuplicateAlgToken()
    {
        string[] parts = idToken.Split('.');
        var header = JsonDocument.Parse(System.Buffers.Text.Base64Url.DecodeFromChars(parts[0])).RootElement;
        string duplicated = $"{{\"alg\":\"ES256\",\"alg\":\"none\",\"kid\":\"{header.GetProperty("kid").GetString()}\"}}";
        return System.Buffers.Text.Base64Url.EncodeToString(Encoding.UTF8.GetBytes(duplicated)) + "." + parts[1] + "." + parts[2];
    }

    private Uri Address(string path) => new(server.Url, path);

    private Uri Authorize(string redirect) => Address(
        $"/provider/authorize?client_id={CloudDefaults.WebClientId}&redirect_uri={redirect}&response_type=code&scope=openid" +
        "&code_challenge_method=S256&code_challenge=challenge-challenge-challenge-challenge-12345&nonce=n&state=s");

    private static ByteArrayContent Text(string json) => Json(Encoding.UTF8.GetBytes(json));

    private static ByteArrayContent Bytes(params object[] pieces) =>
        Json(pieces.SelectMany(piece => piece is string text ? Encoding.UTF8.GetBytes(text) : [Convert.ToByte(piece, CultureInfo.InvariantCulture)]).ToArray());

    private static ByteArrayContent Json(byte[] bytes)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }
}

/// <summary>Keeps every line the service logs, with its level.</summary>
public sealed class HostileClientTestsOnSqlite : HostileClientTests
{
    private protected override string? NewPostgresSchema() => null;
}

public sealed class HostileClientTestsOnPostgres : HostileClientTests, IPostgresTests
{
    private protected override string? NewPostgresSchema() => PrivatePostgres.Shared.NewSchema();
}

internal sealed class LogLines : ILoggerProvider
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => [.. lines];

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= (category.StartsWith("Microsoft", StringComparison.Ordinal) ? LogLevel.Warning : LogLevel.Information);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                owner.lines.Enqueue((logLevel, formatter(state, exception) + (exception is null ? "" : " " + exception)));
            }
        }
    }
}
