/*
 * Tests signing in to the cloud service as a guest and with an identity token, mostly through
 * CloudClient and once by raw HTTP. A session folder plays the part of a machine: giving the same
 * folder again lets a new client resume that machine's guest. The abstract class holds the tests,
 * and two sealed classes run them against different server fixtures. Each fixture is shared by the
 * tests of its class, so tests take new folders and fresh nonces to stay independent. Account
 * tests sign their own tokens with the key in the server's folder.
 */
using System.Text.Json.Nodes;
using StarDuel.Cloud.Auth;
using StarDuel.Cloud.Server.Tokens;

namespace StarDuel.Cloud.Tests;

public abstract class AuthTests(TestServer server)
{
    [Fact]
    public async Task GuestKeepsItsUserIdOnTheSameMachineOnly()
    {
        string machine = server.Folder.NewFolder();
        var (closed, first) = await server.Guest(machine);
        // The first copy must close before the next starts, because a copy still running keeps its
        // slot and the next would become another guest.
        closed.Dispose();
        var (_, again) = await server.Guest(machine);
        var (_, elsewhere) = await server.Guest();

        Assert.Equal(first, again);
        Assert.NotEqual(first, elsewhere);
        Assert.Matches("^[A-Za-z0-9_-]+$", first);
    }

    [Fact]
    public async Task AGuestsRefreshTokenRotatesAndAReplacedOneUsedAgainEndsTheSession()
    {
        string machine = server.Folder.NewFolder();
        var tokens = new List<string>();
        var users = new List<string>();
        // Each run closes its client before the next one resumes the session, so the three
        // sign-ins use one slot in turn.
        for (int run = 0; run < 3; run++)
        {
            var (copy, user) = await server.Guest(machine);
            copy.Dispose();
            users.Add(user);
            // Assert.Single returns the only match and fails if a run leaves a second session
            // file. The file's whole text is kept, since it is posted as the refresh token below.
            tokens.Add(File.ReadAllText(Assert.Single(Directory.GetFiles(machine, "*.session"))));
        }
        using var http = new HttpClient();

        // The later runs have already replaced tokens[0]. It is sent by raw HTTP because the
        // client itself would send the current one from its file.
        using var replay = await http.PostAsync(new Uri(server.Url, "/v1/auth/refresh"),
            System.Net.Http.Json.JsonContent.Create(new { refresh_token = tokens[0] }));
        // The folder still holds the newest token, which was never replayed. Getting a different
        // user here shows that the replay ended the whole session, not just the old token.
        var (_, afterReplay) = await server.Guest(machine);

        Assert.Single(users.Distinct());
        Assert.Equal(3, tokens.Distinct().Count());
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, replay.StatusCode);
        Assert.NotEqual(users[0], afterReplay);
    }

    [Fact]
    public async Task EachRunningCopyHasItsOwnGuestAndTheFirstSlotStaysTheUsualOne()
    {
        string machine = server.Folder.NewFolder();
        // These three clients stay open together, so each has to take a slot of its own in the
        // shared folder.
        var (firstCopy, usual) = await server.Guest(machine);
        var (secondCopy, second) = await server.Guest(machine);
        var (thirdCopy, third) = await server.Guest(machine);
        Assert.Equal(3, new[] { usual, second, third }.Distinct().Count());

        // The second copy closes: a copy started now takes its free slot and is that player again.
        secondCopy.Dispose();
        var (_, reopened) = await server.Guest(machine);
        Assert.Equal(second, reopened);

        // With every copy closed, the next one alone is the user's usual guest.
        firstCopy.Dispose();
        thirdCopy.Dispose();
        using var alone = (await server.Guest(machine)).Client;
        Assert.Equal(usual, alone.Auth.SignedInUser!.UserId);
    }

    [Fact]
    public async Task GuestSessionFilesAreOwnerOnly()
    {
        string machine = server.Folder.NewFolder();
        await server.Guest(machine);

        Assert.Equal(2, Directory.GetFiles(machine).Length); // the session and its slot's lock
        // File.GetUnixFileMode throws on Windows, so modes are checked elsewhere only: 600 for the
        // files and 700 for the folder, in octal.
        if (!OperatingSystem.IsWindows())
        {
            foreach (var file in Directory.GetFiles(machine))
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(machine));
        }
    }

    [Fact]
    public async Task AccountSignInMapsTheProviderSubjectToOneUserWithItsName()
    {
        using var key = ProviderKey();
        var client = server.Client();

        // Both tokens carry the same subject but get their own nonces, so the second sign-in is
        // not refused as a replay. The user id follows the subject, while the display name follows
        // the latest token.
        var first = await client.Auth.SignInWithAccountAsync(AccountCredential.FromIdToken(Token(key, subject: "alice-1", name: "Alice"))).WaitAsync(TestServer.Timeout);
        var second = await client.Auth.SignInWithAccountAsync(AccountCredential.FromIdToken(Token(key, subject: "alice-1", name: "Alice B"))).WaitAsync(TestServer.Timeout);

        Assert.Equal(first.User.UserId, second.User.UserId);
        Assert.Equal("Alice", first.User.DisplayName);
        Assert.Equal("Alice B", client.Auth.SignedInUser!.DisplayName);
    }

    /// <summary>
    /// Each label selects an arm of the switch in the test below. "missing" has no arm and reaches
    /// the default, which gives null; a mistyped label would do the same and silently test a
    /// missing token.
    /// </summary>
    public static TheoryData<string> RefusedTokens => ["bad signature", "wrong audience", "wrong issuer", "expired", "no nonce", "not a token", "missing"];

    [Theory]
    [MemberData(nameof(RefusedTokens))]
    public async Task IdentityTokensThatFailAnyCheckAreRefused(string fault)
    {
        using var key = ProviderKey();
        // A path in a new folder makes LoadOrCreate generate a key the server does not know.
        using var stranger = SigningKey.LoadOrCreate(Path.Combine(server.Folder.NewFolder(), "stranger.pem"));
        // Each arm that calls Token spoils one property and leaves the rest at acceptable
        // defaults, so the refusal can be put down to that property. The bad signature names the
        // provider's key id, so that the key can be found and the signature itself is what fails.
        string? token = fault switch
        {
            "bad signature" => Token(stranger, keyId: key.KeyId),
            "wrong audience" => Token(key, audience: "someone-else"),
            "wrong issuer" => Token(key, issuer: "https://elsewhere.example/provider"),
            "expired" => Token(key, expires: DateTimeOffset.UtcNow.AddMinutes(-5)),
            "no nonce" => Token(key, nonce: null),
            "not a token" => "not.a.token",
            _ => null,
        };
        var client = server.Client();

        var error = await Faults.Coded(client.Auth.SignInWithAccountAsync(AccountCredential.FromIdToken(token)));

        // Every fault gives the same code, so a caller cannot tell from it which check failed.
        Assert.Equal(CloudErrorCodes.InvalidCredential, error.Code);
        Assert.Null(client.Auth.SignedInUser);
    }

    [Fact]
    public async Task AReplayedNonceIsRefused()
    {
        using var key = ProviderKey();
        string token = Token(key, subject: "bob");
        var client = server.Client();
        // This first use has to succeed, or the refusal below would prove nothing about replay.
        await client.Auth.SignInWithAccountAsync(AccountCredential.FromIdToken(token)).WaitAsync(TestServer.Timeout);

        // A second client sends the same token, so the refusal cannot come from state kept in the
        // first client object.
        var error = await Faults.Coded(server.Client().Auth.SignInWithAccountAsync(AccountCredential.FromIdToken(token)));

        Assert.Equal(CloudErrorCodes.InvalidCredential, error.Code);
    }

    [Fact]
    public async Task AnUnreachableServiceIsNoNetworkConnection()
    {
        // The test relies on nothing listening on port 1 of this machine, so the connection fails.
        using var client = new CloudClient(new CloudClientOptions { ServiceUrl = new Uri("http://127.0.0.1:1"), SessionFolder = server.Folder.NewFolder() });

        var error = await Faults.Coded(client.Auth.SignInAsGuestAsync());

        Assert.Equal(CloudErrorCodes.NoNetworkConnection, error.Code);
        // Availability judges only the configuration, so it stays Available for a dead address.
        // IsServiceAnsweringAsync is the call that tells the dead address from the running server.
        Assert.Equal(CloudAvailability.Available, await client.CheckAvailabilityAsync().WaitAsync(TestServer.Timeout));
        Assert.False(await CloudClient.IsServiceAnsweringAsync(new Uri("http://127.0.0.1:1"), TimeSpan.FromSeconds(2)));
        Assert.True(await CloudClient.IsServiceAnsweringAsync(server.Url, TimeSpan.FromSeconds(5)));
    }

    public static TheoryData<string?, string, bool, CloudAvailability> Configurations => new()
    {
        { "http://127.0.0.1:47870", "client", false, CloudAvailability.Available },
        { "https://cloud.example", "client", false, CloudAvailability.Available },
        { null, "client", false, CloudAvailability.MissingServiceUrl },
        { "ftp://cloud.example", "client", false, CloudAvailability.InvalidServiceUrl },
        { "http://cloud.example", "client", false, CloudAvailability.InsecureServiceUrl },
        { "http://cloud.example", "client", true, CloudAvailability.Available },
        { "http://127.0.0.1:47870", " ", false, CloudAvailability.MissingWebClientId },
    };

    [Theory]
    [MemberData(nameof(Configurations))]
    public async Task AvailabilityChecksTheConfigurationWithoutTheNetwork(string? url, string clientId, bool allowInsecure, CloudAvailability expected)
    {
        using var client = new CloudClient(new CloudClientOptions
        {
            ServiceUrl = url is null ? null : new Uri(url),
            WebClientId = clientId,
            AllowInsecureHttp = allowInsecure,
            SessionFolder = server.Folder.NewFolder(),
        });

        Assert.Equal(expected, await client.CheckAvailabilityAsync().WaitAsync(TestServer.Timeout));
        if (expected != CloudAvailability.Available)
        {
            // Whatever the particular configuration fault, signing in reports the one code
            // NotConfigured.
            Assert.Equal(CloudErrorCodes.NotConfigured, (await Faults.Coded(client.Auth.SignInAsGuestAsync())).Code);
        }
    }

    /// <summary>
    /// The path has to match the server's own provider key file. With another path LoadOrCreate
    /// would generate a new key, and tokens meant to be good would be refused.
    /// </summary>
    private SigningKey ProviderKey() => SigningKey.LoadOrCreate(Path.Combine(server.Folder.Path, "keys", "provider-signing-key.pem"));

    /// <summary>
    /// Builds a signed identity token whose defaults the server accepts, so a test names only what
    /// it changes. For the nonce, null leaves the claim out, omitting the argument gives a fresh
    /// GUID, and other text is used as it stands.
    /// </summary>
    private string Token(SigningKey key, string subject = "subject", string? name = null, string? audience = null, string? issuer = null,
        DateTimeOffset? expires = null, string? nonce = "", string? keyId = null)
    {
        var now = DateTimeOffset.UtcNow;
        var claims = new JsonObject
        {
            ["iss"] = issuer ?? server.Url.OriginalString.TrimEnd('/') + "/provider",
            ["sub"] = subject,
            ["aud"] = audience ?? CloudDefaults.WebClientId,
            ["iat"] = now.ToUnixTimeSeconds(),
            ["exp"] = (expires ?? now.AddMinutes(5)).ToUnixTimeSeconds(),
        };
        if (nonce is not null)
        {
            claims["nonce"] = nonce.Length == 0 ? Guid.NewGuid().ToString("N") : nonce;
        }
        if (name is not null)
        {
            claims["name"] = name;
        }
        string token = Jwt.Sign(key, claims);
        if (keyId is null)
        {
            return token;
        }
        // Same claims signed by another key, but naming the provider's key id.
        string[] parts = token.Split('.');
        // The signature covers the header, so changing the key id means signing again.
        string header = System.Buffers.Text.Base64Url.EncodeToString(System.Text.Encoding.UTF8.GetBytes($"{{\"alg\":\"ES256\",\"typ\":\"JWT\",\"kid\":\"{keyId}\"}}"));
        // The claims part is reused as already encoded. The signature is made over the ASCII bytes
        // of header, dot and claims, which must match the text sent exactly.
        string input = header + "." + parts[1];
        return input + "." + System.Buffers.Text.Base64Url.EncodeToString(key.Sign(System.Text.Encoding.ASCII.GetBytes(input)));
    }
}

/// <summary>
/// xUnit does not run the abstract class itself; each sealed class inherits its tests and supplies
/// the server.
/// </summary>
public sealed class AuthTestsOnSqlite(TestServer server) : AuthTests(server), IClassFixture<TestServer>;

/// <summary>
/// PostgresTestServer is passed on as a TestServer, so the same tests run here unchanged.
/// </summary>
public sealed class AuthTestsOnPostgres(PostgresTestServer server) : AuthTests(server), IClassFixture<PostgresTestServer>, IPostgresTests;
