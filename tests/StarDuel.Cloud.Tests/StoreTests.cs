/*
 * Holds the SQLite and PostgreSQL stores to the same behaviour for the tree, accounts, provider
 * accounts and sign-in grants. CaseNames hands the names in the Cases table to the Case theory,
 * which runs the matching lambda with the fixture's store and a fresh random name. Two further
 * tests put many writers on one node or profile at once. The classes at the end inherit all of
 * this and differ only in their fixture. One store serves a whole test class, so cases build their
 * paths, users and tokens from the name they are given.
 */
using System.Globalization;
using StarDuel.Cloud.Server.Provider;
using StarDuel.Cloud.Server.Storage;

namespace StarDuel.Cloud.Tests;

/// <summary>One table of storage cases, run against each store, so both keep the same rules.</summary>
public abstract class StoreTests(StoreFixture store)
{
    /// <summary>
    /// The key is both the test's display name and its lookup key. Entries are set through the
    /// indexer, so a second case under the same name would silently replace the first.
    /// </summary>
    private static readonly Dictionary<string, Func<CloudStorage, string, Task>> Cases = new()
    {
        ["a missing node reads as nothing, with the tag of nothing"] = async (s, n) =>
        {
            // Read before anything is written, then compared with a node that was written and
            // deleted. The whole results must be equal, so the tag of nothing depends neither on
            // the path nor on what once stood there.
            var missing = await s.Tree.Read(n + "/missing");
            await Write(s, n + "/x", ("", "1"));
            await Delete(s, n + "/x");
            Assert.Null(missing.Json);
            Assert.Equal(missing, await s.Tree.Read(n + "/x"));
        },
        ["a write replaces the subtree and drops a scalar above it"] = async (s, n) =>
        {
            await Write(s, n, ("a", "1"), ("b/c", "2"));
            // b/c holds the scalar 2 here. Writing b/c/d below it turns b/c into an object, and
            // the 2 has to go because a node is either a scalar or a parent. The next line does
            // the same to a from the node itself.
            await Write(s, n + "/b/c/d", ("", "\"deep\""));
            await Write(s, n + "/a", ("e", "true"));
            Assert.Equal("""{"a":{"e":true},"b":{"c":{"d":"deep"}}}""", (await s.Tree.Read(n)).Json);
            // Only z is in the new leaves, so a and b vanish: a write replaces and does not merge.
            await Write(s, n, ("z", "0"));
            Assert.Equal("""{"z":0}""", (await s.Tree.Read(n)).Json);
        },
        ["children come back in the byte order of their names"] = async (s, n) =>
        {
            // Written in reverse, so insertion order cannot pass for sorting. "c-d" comes before
            // "c" because the stored path is "c/d", and '-' (0x2D) sorts before '/' (0x2F).
            // Capital B (0x42) precedes a (0x61), and é starts with byte 0xC3 in UTF-8, so it
            // comes last.
            await Write(s, n, ("é", "8"), ("c/d", "7"), ("c-d", "6"), ("b", "5"), ("a-b", "4"), ("a b", "3"), ("a", "2"), ("B", "1"));
            Assert.Equal("""{"B":1,"a":2,"a b":3,"a-b":4,"b":5,"c-d":6,"c":{"d":7},"\u00E9":8}""", (await s.Tree.Read(n)).Json);
            // "c-" is only the beginning of the name "c-d". A read must match whole path segments,
            // not a text prefix.
            Assert.Null((await s.Tree.Read(n + "/c-")).Json);
        },
        ["a write of several nodes applies all of them or none"] = async (s, n) =>
        {
            await Write(s, n + "/taken", ("", "1"));
            // The second change meets an existing node and refuses the whole batch, though the
            // first could stand alone. Without that change the next batch goes through.
            var refused = await s.Tree.Write([Change(n + "/fresh", ("", "1")), Change(n + "/taken", createOnly: true, ("", "2"))]);
            var applied = await s.Tree.Write([Change(n + "/fresh", ("", "1")), Change(n + "/other", ("", "2"))]);
            Assert.Equal(TreeWriteStatus.AlreadyExists, refused.Status);
            Assert.Equal(TreeWriteStatus.Done, applied.Status);
            Assert.Equal("""{"fresh":1,"other":2,"taken":1}""", (await s.Tree.Read(n)).Json);
        },
        ["a create-only write is refused where anything exists, below included"] = async (s, n) =>
        {
            Assert.Equal(TreeWriteStatus.Done, (await s.Tree.Write([Change(n + "/entry", createOnly: true, ("a/b", "1"))])).Status);
            // Nothing is stored at entry itself, only at entry/a/b. That still counts as existing,
            // for entry and for entry/a alike.
            Assert.Equal(TreeWriteStatus.AlreadyExists, (await s.Tree.Write([Change(n + "/entry", createOnly: true, ("", "2"))])).Status);
            Assert.Equal(TreeWriteStatus.AlreadyExists, (await s.Tree.Write([Change(n + "/entry/a", createOnly: true, ("", "2"))])).Status);
            Assert.Equal("""{"a":{"b":1}}""", (await s.Tree.Read(n + "/entry")).Json);
        },
        ["a compare-and-set applies only while the tag holds, and reports the node otherwise"] = async (s, n) =>
        {
            await Write(s, n, ("coins", "1"));
            string tag = (await s.Tree.Read(n)).Tag;
            // Both writes carry the tag read at coins = 1. The first changes the node and thereby
            // its tag, so the second is refused and gets the current node back, which lets a
            // caller retry without another read.
            var first = await s.Tree.Write([Change(n, ("coins", "2"))], n, tag);
            var stale = await s.Tree.Write([Change(n, ("coins", "3"))], n, tag);
            Assert.Equal(TreeWriteStatus.Done, first.Status);
            Assert.Equal(TreeWriteStatus.TagMismatch, stale.Status);
            Assert.Equal(await s.Tree.Read(n), stale.Current);
            Assert.Equal("""{"coins":2}""", stale.Current.Json);
        },
        ["a compare-and-set can guard a node above the one it writes"] = async (s, n) =>
        {
            await Write(s, n, ("a", "1"), ("b", "1"));
            string tag = (await s.Tree.Read(n)).Tag;
            // The tag of a node covers everything below it, so changing b makes the tag of n stale
            // even for a write that touches only a. The refusal reports the guarded node n, not a,
            // and its tag is good for the retry.
            await Write(s, n + "/b", ("", "2"));
            var outcome = await s.Tree.Write([Change(n + "/a", ("", "5"))], n, tag);
            Assert.Equal(TreeWriteStatus.TagMismatch, outcome.Status);
            Assert.Equal(TreeWriteStatus.Done, (await s.Tree.Write([Change(n + "/a", ("", "5"))], n, outcome.Current.Tag)).Status);
            Assert.Equal("""{"a":5,"b":2}""", (await s.Tree.Read(n)).Json);
        },
        ["a create-only refusal comes before the tag, and any tag matches only a node that exists"] = async (s, n) =>
        {
            await Write(s, n + "/taken", ("", "1"));
            // This write breaks both rules, an existing node and a wrong tag, and must report
            // AlreadyExists.
            var refused = await s.Tree.Write([Change(n + "/taken", createOnly: true, ("", "2"))], n + "/taken", "stale");
            // AnyTag asks only that the guarded node exists, so on an absent node it is a
            // mismatch.
            var absent = await s.Tree.Write([Change(n + "/fresh", ("", "2"))], n + "/fresh", ITreeStore.AnyTag);
            var present = await s.Tree.Write([Change(n + "/taken", ("", "3"))], n + "/taken", ITreeStore.AnyTag);
            Assert.Equal(TreeWriteStatus.AlreadyExists, refused.Status);
            Assert.Equal(TreeWriteStatus.TagMismatch, absent.Status);
            Assert.Equal(TreeWriteStatus.Done, present.Status);
            Assert.Equal("""{"taken":3}""", (await s.Tree.Read(n)).Json);
        },
        ["a profile's size follows every kind of write, so its limit falls where its rows reach it"] = async (s, n) =>
        {
            string profile = "users/" + n;
            // The writes add rows, replace a scalar by a deeper row, replace a node by a subtree,
            // change two nodes in one batch and delete. Only b = 3 and x remain, and these are the
            // rows the check below counts. The Thai text has more UTF-8 bytes than characters, so
            // a store counting in another unit than ProfileSizes.Of would miss the limit.
            await Write(s, profile, ("a", "1"), ("b/c", "\"two\""));
            await Write(s, profile + "/b/c/d", ("", "\"deep\""));
            await Write(s, profile + "/a", ("e", "true"));
            await s.Tree.Write([Change(profile + "/x", ("", "\"ข้อความ\"")), Change(profile + "/b", ("", "3"))]);
            await Delete(s, profile + "/a");
            await ProfileFillsToExactly(s, profile, (profile + "/b", "3"), (profile + "/x", "\"ข้อความ\""));

            // A write above every profile drops their sizes: the next write measures the profile from its rows.
            await Write(s, "users", (n + "/kept", "\"ก\""));
            await ProfileFillsToExactly(s, profile, (profile + "/kept", "\"ก\""));
        },
        ["the root is a node like any other"] = async (s, n) =>
        {
            // Replaces the entire tree, including what earlier cases left, so the expected JSON
            // holds this case's name alone. That is possible because xUnit runs the tests of one
            // class one after another.
            await Write(s, "", (n + "/a", "1"));
            Assert.Equal("{\"" + n + "\":{\"a\":1}}", (await s.Tree.Read("")).Json);
            await Delete(s, "");
            Assert.Null((await s.Tree.Read("")).Json);
        },
        ["a guest's session finds its user, an unknown one nobody"] = async (s, n) =>
        {
            await s.Accounts.CreateGuest(n, Secret(n), Later(60));
            Assert.Equal(new RefreshOutcome(RefreshStatus.Rotated, new AccountUser(n, null)), await Refresh(s, n, n + "next"));
            Assert.Equal(RefreshStatus.Unknown, (await Refresh(s, n + "other", n + "x")).Status);
        },
        ["an identity signs in to one user, and a used nonce is refused"] = async (s, n) =>
        {
            var expires = DateTimeOffset.UtcNow.AddMinutes(5);
            // The user id passed in is used only when the identity is new. The second sign-in
            // offers u2 but gets u1 back, with the name updated to "Alice B".
            var first = await s.Accounts.SignInIdentity(new ProviderIdentity("issuer", n, "Alice", n + "1", expires), n + "u1", Secret(n + "1"), Later(60));
            var second = await s.Accounts.SignInIdentity(new ProviderIdentity("issuer", n, "Alice B", n + "2", expires), n + "u2", Secret(n + "2"), Later(60));
            // Repeats the second sign-in's nonce. The refusal must leave no trace: the name stays
            // "Alice B", and the token offered here is unknown afterwards.
            var replay = await s.Accounts.SignInIdentity(new ProviderIdentity("issuer", n, "Mallory", n + "2", expires), n + "u3", Secret(n + "3"), Later(60));
            Assert.Equal(new AccountUser(n + "u1", "Alice"), first);
            Assert.Equal(new AccountUser(n + "u1", "Alice B"), second);
            Assert.Null(replay);
            Assert.Equal(new AccountUser(n + "u1", "Alice B"), (await Refresh(s, n + "1", n + "1next")).User);
            Assert.Equal(RefreshStatus.Unknown, (await Refresh(s, n + "3", n + "3next")).Status);
        },
        ["a refresh token rotates, and a replaced one used again revokes its session"] = async (s, n) =>
        {
            // A token stays good until its successor is used. So t0 can be presented twice, and
            // its second use swaps the successor "lost" for t1. Using t1 proves that it arrived
            // and retires t0. Presenting t0 after that is Reused and ends the session, so t1 and
            // t2 become unknown as well.
            await s.Accounts.CreateGuest(n, Secret(n + "t0"), Later(60));
            Assert.Equal(RefreshStatus.Rotated, (await Refresh(s, n + "t0", n + "lost")).Status);
            // The next token never arrived: the current one still works, and the lost one is replaced.
            Assert.Equal(RefreshStatus.Rotated, (await Refresh(s, n + "t0", n + "t1")).Status);
            Assert.Equal(RefreshStatus.Unknown, (await Refresh(s, n + "lost", n + "x")).Status);
            Assert.Equal(RefreshStatus.Rotated, (await Refresh(s, n + "t1", n + "t2")).Status);
            Assert.Equal(RefreshStatus.Reused, (await Refresh(s, n + "t0", n + "y")).Status);
            Assert.Equal(RefreshStatus.Unknown, (await Refresh(s, n + "t2", n + "z")).Status);
            Assert.Equal(RefreshStatus.Unknown, (await Refresh(s, n + "t1", n + "w")).Status);
        },
        ["a guest's session renews on use, an account's ends at its expiry"] = async (s, n) =>
        {
            // Both sessions first end on day 10. The refresh on day 8 moves the guest's end to day
            // 18 and leaves the account's at 10, so on day 12 only the guest gets through, now
            // until day 22. On day 40 the guest has expired too.
            var start = DateTimeOffset.UtcNow;
            await s.Accounts.CreateGuest(n + "g", Secret(n + "g0"), start.AddDays(10));
            await s.Accounts.SignInIdentity(new ProviderIdentity("issuer", n, null, n, start.AddMinutes(5)), n + "a", Secret(n + "a0"), start.AddDays(10));
            foreach (string who in new[] { "g", "a" })
            {
                Assert.Equal(RefreshStatus.Rotated, (await Refresh(s, n + who + "0", n + who + "1", start.AddDays(8))).Status);
            }
            Assert.Equal(RefreshStatus.Rotated, (await Refresh(s, n + "g1", n + "g2", start.AddDays(12))).Status);
            Assert.Equal(RefreshStatus.Expired, (await Refresh(s, n + "a1", n + "a2", start.AddDays(12))).Status);
            Assert.Equal(RefreshStatus.Expired, (await Refresh(s, n + "g2", n + "g3", start.AddDays(40))).Status);
        },
        ["revoking a user's sessions ends every one of them"] = async (s, n) =>
        {
            var expires = DateTimeOffset.UtcNow.AddMinutes(5);
            await s.Accounts.SignInIdentity(new ProviderIdentity("issuer", n, null, n + "1", expires), n, Secret(n + "1"), Later(60));
            await s.Accounts.SignInIdentity(new ProviderIdentity("issuer", n, null, n + "2", expires), n, Secret(n + "2"), Later(60));
            await Refresh(s, n + "2", n + "3");
            // Three tokens in two sessions: "1", and "2" with its successor "3". Token "2" still
            // counts because "3" has not been used yet.
            Assert.Equal(3, await s.Accounts.RevokeSessions(n));
            Assert.Equal(RefreshStatus.Unknown, (await Refresh(s, n + "1", n + "x")).Status);
            Assert.Equal(RefreshStatus.Unknown, (await Refresh(s, n + "3", n + "y")).Status);
        },
        ["provider account names are unique without case"] = async (s, n) =>
        {
            var account = new ProviderAccount("Pilot " + n, "hash", n);
            Assert.True(await s.ProviderAccounts.Create(account, "pilot " + n));
            // The key and the subject are both new here, so only the comparison of names without
            // case can refuse it.
            Assert.False(await s.ProviderAccounts.Create(account with { Name = "PILOT " + n.ToLowerInvariant(), Subject = n + "2" }, "other " + n));
            // The reverse: the name is spelled with a look-alike letter and the subject is new,
            // but the key repeats the first account's.
            Assert.False(await s.ProviderAccounts.Create(account with { Name = "Pilоt " + n, Subject = n + "3" }, "pilot " + n));
            Assert.Equal(account, s.ProviderAccounts.Find("pilot " + n.ToUpperInvariant()));
            Assert.Null(s.ProviderAccounts.Find("Pilot"));
        },
        ["wrong passwords lock a name for a while, and a right one forgets them"] = async (s, n) =>
        {
            var start = DateTimeOffset.UtcNow;
            // Three failures within 10 minutes lock the name for 5 minutes.
            var lockout = new SignInLockout(3, TimeSpan.FromMinutes(10), TimeSpan.FromMinutes(5));
            Assert.Null(await s.ProviderAccounts.RecordFailure(n, start, lockout));
            // Without this, the failure at minute 1 would be the third and would lock the name.
            // After it, the count starts again and the third failure falls at minute 2, which
            // gives a lock until 2 + 5 = minute 7.
            await s.ProviderAccounts.ClearFailures(n);
            Assert.Null(await s.ProviderAccounts.RecordFailure(n, start, lockout));
            Assert.Null(await s.ProviderAccounts.RecordFailure(n, start.AddMinutes(1), lockout));
            Assert.Null(await s.ProviderAccounts.RecordFailure(n + "other", start, lockout));
            var locked = await s.ProviderAccounts.RecordFailure(n, start.AddMinutes(2), lockout);
            Assert.Equal(start.AddMinutes(7).ToUnixTimeSeconds(), locked?.ToUnixTimeSeconds());
            Assert.Equal(locked, s.ProviderAccounts.LockedUntil(n, start.AddMinutes(3)));
            Assert.Null(s.ProviderAccounts.LockedUntil(n, start.AddMinutes(8)));
            Assert.Null(s.ProviderAccounts.LockedUntil(n + "other", start.AddMinutes(3)));
            // Failures spread wider than the window never lock.
            for (int minute = 10; minute < 50; minute += 11)
            {
                Assert.Null(await s.ProviderAccounts.RecordFailure(n + "slow", start.AddMinutes(minute), lockout));
            }
        },
        ["a sign-in page is found until it is taken, and taken once"] = async (s, n) =>
        {
            var request = Request(n);
            // The cap is set high so that pages left by other cases cannot matter. FindPage leaves
            // the page in place, while TakePage removes it.
            Assert.True(await s.SignInGrants.AddPage(n, request, DateTimeOffset.UtcNow.AddMinutes(1), maxPending: 10_000));
            Assert.Equal(request, await s.SignInGrants.FindPage(n));
            Assert.Equal(request, await s.SignInGrants.TakePage(n));
            Assert.Null(await s.SignInGrants.TakePage(n));
            Assert.Null(await s.SignInGrants.FindPage(n));
        },
        ["an authorization code is redeemed once"] = async (s, n) =>
        {
            // A null State must survive storage as null, or the grant read back would not equal
            // this one.
            var grant = new AuthorizationGrant(Request(n) with { State = null }, "subject", "Name");
            Assert.True(await s.SignInGrants.AddCode(n, grant, DateTimeOffset.UtcNow.AddMinutes(1), maxPending: 10_000));
            Assert.Equal(grant, await s.SignInGrants.TakeCode(n));
            Assert.Null(await s.SignInGrants.TakeCode(n));
        },
        ["an expired page or code is gone"] = async (s, n) =>
        {
            var past = DateTimeOffset.UtcNow.AddSeconds(-1);
            await s.SignInGrants.AddPage(n, Request(n), past, maxPending: 10_000);
            await s.SignInGrants.AddCode(n, new AuthorizationGrant(Request(n), "subject", "Name"), past, maxPending: 10_000);
            Assert.Null(await s.SignInGrants.FindPage(n));
            Assert.Null(await s.SignInGrants.TakePage(n));
            Assert.Null(await s.SignInGrants.TakeCode(n));
        },
        ["pages beyond the cap are refused"] = async (s, n) =>
        {
            var expires = DateTimeOffset.UtcNow.AddMinutes(1);
            // The cap counts against a store that other cases use too. This first page fits only
            // because they leave no live page behind, so a new case must take its pages or let
            // them be expired.
            Assert.True(await s.SignInGrants.AddPage(n + "1", Request(n), expires, maxPending: 1));
            Assert.False(await s.SignInGrants.AddPage(n + "2", Request(n), expires, maxPending: 1));
            Assert.Null(await s.SignInGrants.FindPage(n + "2"));
        },
    };

    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    /// <summary>
    /// Only the name is passed as test data, since xUnit can list and rerun strings one by one
    /// while it cannot do so with lambdas. The random name keeps a case clear of rows from earlier
    /// ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public Task Case(string name) => Cases[name](store.Storage, "n" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task CompareAndSetIncrementsFromManyWritersLoseNothing()
    {
        const int Writers = 24;
        const int EachAdds = 10;
        string path = "counters/" + Guid.NewGuid().ToString("N");
        var tree = store.Storage.Tree;

        // Each writer backs off after a lost round, as the client does: writers still collide all the time, but
        // the run's work no longer grows with the square of the writers, which under a loaded machine outlasted
        // the time-out.
        await Task.WhenAll(Enumerable.Range(0, Writers).Select(_ => Task.Run(async () =>
        {
            // The loop header has no step: a lost round leaves added as it is, so the same
            // increment is tried again from a fresh read. lost counts losses in a row and returns
            // to 0 after a success.
            for (int added = 0, lost = 0; added < EachAdds;)
            {
                var current = await tree.Read(path);
                // A missing counter reads as 0, and the tag of nothing guards its creation. So of
                // several writers that find no counter, only one can create it.
                long next = (current.Json is null ? 0 : long.Parse(current.Json, CultureInfo.InvariantCulture)) + 1;
                var outcome = await tree.Write([Change(path, ("", next.ToString(CultureInfo.InvariantCulture)))], path, current.Tag);
                if (outcome.Status == TreeWriteStatus.Done)
                {
                    added++;
                    lost = 0;
                }
                else
                {
                    await Task.Delay(Backoff.Delay(++lost, TimeSpan.FromMilliseconds(1), TimeSpan.FromMilliseconds(20)));
                }
            }
        }))).WaitAsync(TestServer.Timeout);

        // 24 writers adding 10 each make 240. A smaller number would mean that two writers had
        // built on the same read.
        Assert.Equal((Writers * EachAdds).ToString(CultureInfo.InvariantCulture), (await tree.Read(path)).Json);
    }

    [Fact]
    public async Task WritesToOneProfileAtOnceCannotPassItsLimitTogether()
    {
        const int Writes = 40;
        const long Limit = 10_000;
        string profile = "users/" + Guid.NewGuid().ToString("N");
        string value = "\"" + new string('v', 900) + "\"";
        // Every key has the same length, k00 to k39, so one row's size holds for all of them and
        // Limit / each is the number of whole rows that fit. The 40 values alone come to 36,080
        // characters, far past the limit.
        long each = ProfileSizes.Of(profile + "/k00", value);
        var tree = store.Storage.Tree;

        var outcomes = await Task.WhenAll(Enumerable.Range(0, Writes).Select(i => Task.Run(() =>
            tree.Write([Change(profile + "/k" + i.ToString("00", CultureInfo.InvariantCulture), ("", value))], maxProfileBytes: Limit))))
            .WaitAsync(TestServer.Timeout);

        Assert.Equal(Limit / each, outcomes.Count(outcome => outcome.Status == TreeWriteStatus.Done));
        // Contention must not surface as any other status or as an exception.
        Assert.All(outcomes, outcome => Assert.Contains(outcome.Status, new[] { TreeWriteStatus.Done, TreeWriteStatus.ProfileFull }));
    }

    /// <summary>
    /// With the profile holding just <paramref name="rows"/>, a write that fills it to a limit one byte past them
    /// and one more is refused, one that fills it exactly is stored, and a deletion is never refused.
    /// </summary>
    private static async Task ProfileFillsToExactly(CloudStorage s, string profile, params (string Path, string Json)[] rows)
    {
        const long Limit = 1_000;
        string fill = profile + "/fill";
        // The rows passed in must be exactly what the profile holds. A row left out makes room too
        // large, and the write meant to fit exactly would be refused.
        long room = Limit - rows.Sum(row => ProfileSizes.Of(row.Path, row.Json));
        // The size of the row with an empty string covers the path and the quotes, and the rest is
        // filled with one-byte letters. If that size were 50, Filler(300) would hold 250 letters
        // and the row would count as 300.
        string Filler(long bytes) => "\"" + new string('f', (int)(bytes - ProfileSizes.Of(fill, "\"\""))) + "\"";

        // The order matters: the refused write must leave nothing behind, or the exact one after
        // it would not fit. The deletion then runs against a limit of 1, far below what is stored,
        // and also gives the caller its profile back without the filler.
        var over = await s.Tree.Write([Change(fill, ("", Filler(room + 1)))], maxProfileBytes: Limit);
        var exact = await s.Tree.Write([Change(fill, ("", Filler(room)))], maxProfileBytes: Limit);
        var deletion = await s.Tree.Write([new TreeChange(fill, [])], maxProfileBytes: 1);

        Assert.Equal((TreeWriteStatus.ProfileFull, TreeWriteStatus.Done, TreeWriteStatus.Done), (over.Status, exact.Status, deletion.Status));
    }

    /// <summary>
    /// Writes with no guard and no size limit, and does not check the outcome. In a leaf, the
    /// relative path "" means the node at path itself.
    /// </summary>
    private static Task<TreeWriteOutcome> Write(CloudStorage s, string path, params (string Relative, string Json)[] leaves) =>
        s.Tree.Write([Change(path, leaves)]);

    /// <summary>
    /// A change without leaves replaces the subtree with nothing, which is how a deletion is
    /// expressed.
    /// </summary>
    private static Task<TreeWriteOutcome> Delete(CloudStorage s, string path) => s.Tree.Write([new TreeChange(path, [])]);

    private static TreeChange Change(string path, params (string Relative, string Json)[] leaves) => Change(path, false, leaves);

    private static TreeChange Change(string path, bool createOnly, params (string Relative, string Json)[] leaves) =>
        new(path, leaves.Select(leaf => new TreeLeaf(leaf.Relative, leaf.Json)).ToList(), createOnly);

    private static DateTimeOffset Later(int days) => DateTimeOffset.UtcNow.AddDays(days);

    /// <summary>A refresh at <paramref name="at"/> (now by default) that renews a guest's session for 10 days.</summary>
    private static Task<RefreshOutcome> Refresh(CloudStorage s, string presented, string next, DateTimeOffset? at = null)
    {
        // The new end counts from at and not from the real clock, so a case can play out weeks by
        // passing later times.
        var now = at ?? DateTimeOffset.UtcNow;
        return s.Accounts.Refresh(Secret(presented), Secret(next), now, now.AddDays(10));
    }

    /// <summary>
    /// Built from n alone, so two calls with the same n give equal requests, and a case can compare
    /// what the store returns with a new one.
    /// </summary>
    private static AuthorizationRequest Request(string n) =>
        new("client", new Uri("http://127.0.0.1:9/callback?x=1"), "state " + n, "nonce " + n, "challenge " + n);

    /// <summary>
    /// The same text gives the same 32 bytes each time, so a case can name a token by a short
    /// string and present it again later.
    /// </summary>
    private static byte[] Secret(string text) => System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text));
}

/// <summary>A store for one test class, opened on first use and removed with the class.</summary>
public abstract class StoreFixture : IDisposable
{
    /// <summary>
    /// Opening waits for the first test that needs the store, so a failure to open shows up in that
    /// test. Lazy keeps the exception, and later tests then fail with the same one.
    /// </summary>
    private readonly Lazy<CloudStorage> storage;

    private protected StoreFixture(Func<CloudStorage> open) => storage = new(open);

    internal CloudStorage Storage => storage.Value;

    public virtual void Dispose()
    {
        // Reading Value here would open a store just to close it.
        if (storage.IsValueCreated)
        {
            storage.Value.Dispose();
        }
    }
}

public sealed class SqliteStoreFixture : StoreFixture
{
    private readonly TestFolder folder;

    public SqliteStoreFixture()
        : this(new TestFolder())
    {
    }

    /// <summary>
    /// The base constructor needs the folder before this class can set its own field. The public
    /// constructor therefore creates it and passes it in here, where the lambda and the field share
    /// the one instance.
    /// </summary>
    private SqliteStoreFixture(TestFolder folder)
        : base(() => CloudStorage.OpenSqlite(Path.Combine(folder.Path, "store.db"))) => this.folder = folder;

    public override void Dispose()
    {
        // The store closes first, because Windows does not delete files that are still open.
        base.Dispose();
        folder.Dispose();
    }
}

/// <summary>
/// NewSchema is called inside the lambda, so a schema is made only when a test first touches the
/// store.
/// </summary>
public sealed class PostgresStoreFixture() : StoreFixture(() => CloudStorage.OpenPostgres(PrivatePostgres.Shared.NewSchema()));

/// <summary>
/// xUnit creates one fixture for the class, passes it to each test's instance and disposes it after
/// the last test.
/// </summary>
public sealed class StoreTestsOnSqlite(SqliteStoreFixture store) : StoreTests(store), IClassFixture<SqliteStoreFixture>;

public sealed class StoreTestsOnPostgres(PostgresStoreFixture store) : StoreTests(store), IClassFixture<PostgresStoreFixture>, IPostgresTests;
