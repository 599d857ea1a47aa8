using StarDuel.Cloud.Database;

namespace StarDuel.Cloud.Tests;

public abstract class DatabaseTests(TestServer server)
{
    [Fact]
    public async Task ValuesReadBackWithTheirKinds()
    {
        var (client, uid) = await server.Guest();
        var profile = client.Database.Root.ChildAt("users").ChildAt(uid);
        await profile.WriteAsync(new Dictionary<string, object?>
        {
            ["coin_balance"] = 5000,
            ["big"] = long.MaxValue,
            ["ratio"] = 2.5,
            ["whole_double"] = 3.0,
            ["name"] = "Guest_1234",
            ["empty_text"] = "",
            ["flag"] = true,
            ["nothing"] = new Dictionary<string, object?>(),
            ["nested"] = new Dictionary<string, object?> { ["b"] = 1, ["b-x"] = 2, ["a"] = new Dictionary<string, object?> { ["deep"] = "x" } },
        }).WaitAsync(TestServer.Timeout);

        var snapshot = await profile.ReadAsync().WaitAsync(TestServer.Timeout);

        Assert.Equal(uid, snapshot.Key);
        Assert.Equal(5000L, snapshot.ChildAt("coin_balance").Value);
        Assert.Equal(long.MaxValue, snapshot.ChildAt("big").Value);
        Assert.Equal(2.5, snapshot.ChildAt("ratio").Value);
        Assert.Equal(3.0, Assert.IsType<double>(snapshot.ChildAt("whole_double").Value));
        Assert.Equal("Guest_1234", snapshot.ChildAt("name").Value);
        Assert.True(snapshot.ContainsChild("empty_text"));
        Assert.Equal("", snapshot.ChildAt("empty_text").Value);
        Assert.Equal(true, snapshot.ChildAt("flag").Value);
        Assert.False(snapshot.ContainsChild("nothing"));
        Assert.Equal(["a", "b", "b-x"], snapshot.ChildAt("nested").Children.Select(child => child.Key));
        Assert.Equal("x", snapshot.ChildAt("nested/a/deep").Value);
        Assert.False((await profile.ChildAt("missing").ReadAsync().WaitAsync(TestServer.Timeout)).Exists);
    }

    [Fact]
    public async Task WritingReplacesTheSubtreeAndCreatesAncestors()
    {
        var (client, uid) = await server.Guest();
        var profile = client.Database.Root.ChildAt("users").ChildAt(uid);
        await profile.ChildAt("a").WriteAsync("scalar").WaitAsync(TestServer.Timeout);
        await profile.ChildAt("a/b/c").WriteAsync(1).WaitAsync(TestServer.Timeout);
        await profile.ChildAt("d").WriteAsync(new Dictionary<string, object?> { ["x"] = 1, ["y"] = 2 }).WaitAsync(TestServer.Timeout);
        await profile.ChildAt("d").WriteAsync(new Dictionary<string, object?> { ["z"] = 3 }).WaitAsync(TestServer.Timeout);
        await profile.ChildAt("e").WriteAsync(1).WaitAsync(TestServer.Timeout);
        await profile.ChildAt("e").WriteAsync(null).WaitAsync(TestServer.Timeout);

        var snapshot = await profile.ReadAsync().WaitAsync(TestServer.Timeout);

        Assert.Equal(1L, snapshot.ChildAt("a/b/c").Value);
        Assert.Equal(["z"], snapshot.ChildAt("d").Children.Select(child => child.Key));
        Assert.False(snapshot.ContainsChild("e"));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "read", "users/{other}" },
        { "read", "users/{other}/coin_balance" },
        { "read", "users" },
        { "read", "" },
        { "read", "match_history" },
        { "write", "users/{other}/coin_balance" },
        { "write", "users" },
        { "write", "elsewhere" },
        { "write", "match_history" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task OneUserCannotReachAnothersNodeOrUnlistedPlaces(string operation, string path)
    {
        var (_, other) = await server.Guest();
        var (client, _) = await server.Guest();
        var node = path.Replace("{other}", other) is { Length: > 0 } full ? client.Database.Root.ChildAt(full) : client.Database.Root;

        var error = await Faults.Coded(operation == "read" ? node.ReadAsync() : node.WriteAsync(7));

        Assert.Equal(CloudErrorCodes.PermissionDenied, error.Code);
    }

    [Fact]
    public async Task MatchEntriesCanBeCreatedButNotOverwrittenOrRead()
    {
        var (client, _) = await server.Guest();
        var entry = client.Database.Root.ChildAt("match_history").NewEntry();
        var record = new Dictionary<string, object?> { ["Result"] = "Win", ["reward_a"] = 190 };

        await entry.WriteAsync(record).WaitAsync(TestServer.Timeout);

        Assert.Equal(CloudErrorCodes.PermissionDenied, (await Faults.Coded(entry.WriteAsync(record))).Code);
        Assert.Equal(CloudErrorCodes.PermissionDenied, (await Faults.Coded(entry.WriteAsync(null))).Code);
        Assert.Equal(CloudErrorCodes.PermissionDenied, (await Faults.Coded(entry.ChildAt("Result").WriteAsync("Loss"))).Code);
        Assert.Equal(CloudErrorCodes.PermissionDenied, (await Faults.Coded(entry.ReadAsync())).Code);
    }

    [Theory]
    [InlineData("coin_balance", -1, false)]
    [InlineData("coin_balance", 2.5, false)]
    [InlineData("coin_balance", "5000", false)]
    [InlineData("total_wins", -3, false)]
    [InlineData("coin_balance", 0, true)]
    [InlineData("total_losses", 12, true)]
    [InlineData("selected_ship", -1, true)]
    public async Task CountersAndTheCoinBalanceAreWholeNumbersOfAtLeastZero(string field, object value, bool accepted)
    {
        var (client, uid) = await server.Guest();
        var profile = client.Database.Root.ChildAt("users").ChildAt(uid);

        var direct = profile.ChildAt(field).WriteAsync(value);
        var whole = profile.WriteAsync(new Dictionary<string, object?> { [field] = value });

        if (accepted)
        {
            await Task.WhenAll(direct, whole).WaitAsync(TestServer.Timeout);
        }
        else
        {
            Assert.Equal(CloudErrorCodes.InvalidValue, (await Faults.Coded(direct)).Code);
            Assert.Equal(CloudErrorCodes.InvalidValue, (await Faults.Coded(whole)).Code);
            Assert.Equal(CloudErrorCodes.InvalidValue, (await Faults.Coded(profile.ChildAt(field).ChildAt("inner").WriteAsync(1))).Code);
        }
    }

    /// <summary>The service's 413 and 507 quota refusals reach the caller with their own code (final, not a failure that may pass) and store nothing.</summary>
    [Fact]
    public async Task QuotaRefusalsKeepTheirCodeAndStoreNothing()
    {
        var (client, uid) = await server.Guest();
        var profile = client.Database.Root.ChildAt("users").ChildAt(uid);
        string filler = new('x', 60_000);

        var tooLarge = await Faults.Coded(profile.ChildAt("big").WriteAsync(new string('x', 70_000)));
        int written = 0;
        CloudException? full = null;
        while (full is null)
        {
            Assert.True(written < 100, "the profile never filled");
            try
            {
                await profile.ChildAt("pad" + written).WriteAsync(filler).WaitAsync(TestServer.Timeout);
                written++;
            }
            catch (CloudException e)
            {
                full = e;
            }
        }

        Assert.Equal(CloudErrorCodes.QuotaExceeded, tooLarge.Code);
        Assert.Equal(CloudErrorCodes.QuotaExceeded, full.Code);
        var stored = await profile.ReadAsync().WaitAsync(TestServer.Timeout);
        Assert.Equal(Enumerable.Range(0, written).Select(n => "pad" + n).Order(StringComparer.Ordinal), stored.Children.Select(child => child.Key));
    }

    [Fact]
    public async Task AMultiPathUpdateIsAllOrNothing()
    {
        var (other, otherId) = await server.Guest();
        var (client, uid) = await server.Guest();
        var root = client.Database.Root;

        var refused = root.UpdateAsync(new Dictionary<string, object?>
        {
            [$"users/{uid}/coin_balance"] = 100,
            [$"users/{otherId}/coin_balance"] = 100,
        });
        var invalid = root.ChildAt("users").ChildAt(uid).UpdateAsync(new Dictionary<string, object?>
        {
            ["selected_ship"] = 2,
            ["coin_balance"] = -5,
        });
        var applied = root.ChildAt("users").ChildAt(uid).UpdateAsync(new Dictionary<string, object?>
        {
            ["selected_ship"] = 1,
            ["stats/total_wins"] = 4,
            ["unlocked_ships"] = "0,1",
        });

        Assert.Equal(CloudErrorCodes.PermissionDenied, (await Faults.Coded(refused)).Code);
        Assert.Equal(CloudErrorCodes.InvalidValue, (await Faults.Coded(invalid)).Code);
        await applied.WaitAsync(TestServer.Timeout);
        var profile = await root.ChildAt("users").ChildAt(uid).ReadAsync().WaitAsync(TestServer.Timeout);
        Assert.False(profile.ContainsChild("coin_balance"));
        Assert.Equal(1L, profile.ChildAt("selected_ship").Value);
        Assert.Equal(4L, profile.ChildAt("stats/total_wins").Value);
        Assert.Equal("0,1", profile.ChildAt("unlocked_ships").Value);
        Assert.False((await other.Database.Root.ChildAt("users").ChildAt(otherId).ReadAsync().WaitAsync(TestServer.Timeout)).Exists);
    }

    [Fact]
    public async Task ConcurrentTransactionsOnOneCounterLoseNothing()
    {
        const int Writers = 50;
        string machine = server.Folder.NewFolder();
        var (first, uid) = await server.Guest(machine);
        var clients = new List<CloudClient> { first };
        for (int i = 1; i < Writers; i++)
        {
            // Each running copy has a guest of its own; these resume the first one's stored session instead.
            clients.Add((await server.Guest(server.Folder.CopyOf(machine))).Client);
        }

        var transactions = clients.Select(client => client.Database.Root.ChildAt($"users/{uid}/coin_balance")
            .ModifyAsync(current => (current.Value as long? ?? 0) + 10)).ToList();
        await Task.WhenAll(transactions).WaitAsync(TestServer.Timeout);

        var balance = await first.Database.Root.ChildAt($"users/{uid}/coin_balance").ReadAsync().WaitAsync(TestServer.Timeout);
        Assert.Equal(Writers * 10L, balance.Value);
        Assert.Equal(Enumerable.Range(1, Writers).Select(i => i * 10L), transactions.Select(t => (long)t.Result.Value!).Order());
    }

    [Fact]
    public async Task RequestsOfOneClientAreProcessedInTheOrderIssued()
    {
        var (client, uid) = await server.Guest();
        var node = client.Database.Root.ChildAt($"users/{uid}/selected_ship");

        var writes = Enumerable.Range(1, 40).Select(i => node.WriteAsync(i)).ToList();
        var read = node.ReadAsync();
        await Task.WhenAll(writes).WaitAsync(TestServer.Timeout);

        Assert.Equal(40L, (await read.WaitAsync(TestServer.Timeout)).Value);
    }

    [Fact]
    public async Task ResultsComeBackOnTheIssuingThreadsContext()
    {
        var (client, uid) = await server.Guest();
        using var loop = new SingleThreadContext();

        var (completedOnLoop, continuedOnLoop) = await loop.Run(async () =>
        {
            var read = client.Database.Root.ChildAt($"users/{uid}").ReadAsync();
            bool completedThere = false;
            var inline = read.ContinueWith(_ => completedThere = loop.IsCurrent, TaskContinuationOptions.ExecuteSynchronously);
            await read;
            await inline;
            return (completedThere, loop.IsCurrent);
        }).WaitAsync(TestServer.Timeout);

        Assert.True(completedOnLoop);
        Assert.True(continuedOnLoop);
    }

    [Fact]
    public void EntryKeysAreUniqueAndTimeOrdered()
    {
        var keys = Enumerable.Range(0, 20_000).Select(_ => EntryKeys.Next()).ToList();

        Assert.Equal(keys, keys.Order(StringComparer.Ordinal));
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.All(keys, key => Assert.True(DbPath.IsValidName(key)));
    }
}

public sealed class DatabaseTestsOnSqlite(TestServer server) : DatabaseTests(server), IClassFixture<TestServer>;

public sealed class DatabaseTestsOnPostgres(PostgresTestServer server) : DatabaseTests(server), IClassFixture<PostgresTestServer>, IPostgresTests;
