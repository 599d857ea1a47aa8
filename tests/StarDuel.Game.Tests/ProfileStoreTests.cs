/*
 * Checks what the profile service answers to its callbacks and what ends up in the cloud store
 * behind it. A test opens a ProfileDevice on the shared ProfileCloud, signs in as a guest when it
 * needs a profile, and may plant a raw value with Store. Answer starts the service calls and waits
 * until a condition on the captured answers holds; Stored then reads the node back for comparison.
 * Sign-in comes before any Store, and expected sums start from the fresh profile's 5000 coins.
 */
using StarDuel.Game.Data;

namespace StarDuel.Game.Tests;

/// <summary>The profile service's reads and writes of the signed-in guest's profile, against a real cloud service.</summary>
public sealed class ProfileStoreTests(ProfileCloud cloud) : IClassFixture<ProfileCloud>
{
    /// <summary>
    /// The answers are compared as soon as On returns, with no waiting, so a callback that ran on a
    /// later frame would leave the list short and fail the test.
    /// </summary>
    [Fact]
    public void SignedOutEveryOperationAnswersItsDefaultBeforeItReturns()
    {
        using var device = new ProfileDevice(cloud);
        var answers = new List<object>();

        device.On(() =>
        {
            var profile = device.Profile;
            profile.GetCoinBalance(value => answers.Add(value));
            profile.GetSelectedShip(value => answers.Add(value));
            profile.GetSelectedSkill(value => answers.Add(value));
            profile.GetUnlockedShips(ships => answers.Add(string.Join(',', ships)));
            profile.UpdateCoinBalance(10, flag => answers.Add(flag));
            profile.AddCoins(10, flag => answers.Add(flag));
            profile.AddWin(flag => answers.Add(flag));
            profile.UnlockShip(1, flag => answers.Add(flag));
            profile.UpdateUsername("Renamed", flag => answers.Add(flag));
            profile.RecordMatchResult(true, "Enemy", 190, flag => answers.Add(flag));
            profile.PurchaseShip(1, 2800, result => answers.Add(result));
            profile.SaveSelectedShip(2);
            profile.SaveSelectedSkill(3);
        });

        // The order follows the calls: balance, ship and skill read 0, the ship list joins to "0",
        // six writes answer false, and the purchase answers Failed with 0 coins. The two saves
        // take no callback and add nothing.
        Assert.Equal([0, 0, 0, "0", false, false, false, false, false, false, new PurchaseResult(PurchaseEnd.Failed, 0)], answers);
        Assert.Equal("Unknown", device.On(device.Profile.GetUsername));
    }

    [Fact]
    public void AFreshProfileReadsItsDefaultsAndSavedChoicesReadBack()
    {
        using var device = new ProfileDevice(cloud);
        device.SignInAsGuest();

        Assert.Equal((5000, "0", 0, 0), ReadAll(device));

        device.On(() =>
        {
            device.Profile.SaveSelectedShip(2);
            device.Profile.SaveSelectedSkill(3);
        });
        // Nothing waits for the two saves, so reads issued right after them must already see the
        // new values, while the coins and ships stay untouched.
        Assert.Equal((5000, "0", 2, 3), ReadAll(device));
    }

    /// <summary>
    /// Each row is a raw stored value and the list it reads as. Order and duplicates survive,
    /// blanks around a number are ignored, and "1,,x,2" drops the empty and the non-numeric piece
    /// to give 1 and 2. A bare number counts as a list of one, and null gives the default list
    /// holding ship 0.
    /// </summary>
    public static TheoryData<object?, string> ShipLists => new()
    {
        { "0,2", "0,2" },
        { "2,0", "2,0" },
        { "1,,x,2", "1,2" },
        { " 1 ,2,2", "1,2,2" },
        { "", "" },
        { 2L, "2" },
        { null, "0" },
    };

    [Theory]
    [MemberData(nameof(ShipLists))]
    public void OwnedShipsReadAsStoredSkippingUnreadablePieces(object? stored, string ships)
    {
        using var device = new ProfileDevice(cloud);
        device.SignInAsGuest();
        device.Store("unlocked_ships", stored);

        List<int>? answer = null;
        device.Answer(() => device.Profile.GetUnlockedShips(list => answer = list), () => answer is not null);

        Assert.Equal(ships, string.Join(',', answer!));
    }

    /// <summary>
    /// The written text is rebuilt from the pieces that could be read: "1,,x" plus ship 0 becomes
    /// "1,0". A null list starts from the default ship 0, so adding 2 gives "0,2". Unlocking an
    /// owned ship leaves the list as it was and still answers true.
    /// </summary>
    [Theory]
    [InlineData("0,2", 2, "0,2")]
    [InlineData("2", 1, "2,1")]
    [InlineData(null, 2, "0,2")]
    [InlineData("1,,x", 0, "1,0")]
    public void UnlockingAShipAppendsItOnce(string? stored, int ship, string written)
    {
        using var device = new ProfileDevice(cloud);
        device.SignInAsGuest();
        device.Store("unlocked_ships", stored);

        bool? answer = null;
        device.Answer(() => device.Profile.UnlockShip(ship, flag => answer = flag), () => answer is not null);

        Assert.True(answer);
        Assert.Equal(written, device.Stored().ChildAt("unlocked_ships").Value);
    }

    /// <summary>
    /// A null expectation means that no answer may come. A floating-point value passes only when it
    /// is whole, so 4.0 reads as 4 and 1.5 does not; 5,000,000,000 is above the 32-bit maximum of
    /// 2,147,483,647.
    /// </summary>
    public static TheoryData<object, int?> StoredShips => new()
    {
        { " 2 ", 2 },
        { "+1", 1 },
        { "-3", -3 },
        { 4.0, 4 },
        { 1.5, null },
        { "two", null },
        { "1 2", null },
        { 5_000_000_000L, null },
        { true, null },
    };

    /// <summary>A value that does not parse is never answered: the later read's answer comes first, and alone.</summary>
    [Theory]
    [MemberData(nameof(StoredShips))]
    public void AnIntegerReadAnswersOnlyAStoredIntegerInTheThirtyTwoBitRange(object stored, int? expected)
    {
        using var device = new ProfileDevice(cloud);
        device.SignInAsGuest();
        device.Store("selected_ship", stored);

        var ships = new List<int>();
        int? balance = null;
        // Silence cannot be awaited directly, so a balance read is issued second and its answer
        // ends the wait. This relies on answers arriving in the order of the calls: a ship answer
        // would already be in the list by then.
        device.Answer(() =>
        {
            device.Profile.GetSelectedShip(ships.Add);
            device.Profile.GetCoinBalance(value => balance = value);
        }, () => balance is not null);

        Assert.Equal(expected is { } ship ? [ship] : [], ships);
    }

    [Fact]
    public void BalanceUpdatesAreStoredRefusedOrAddedWithoutLosingEither()
    {
        using var device = new ProfileDevice(cloud);
        device.SignInAsGuest();
        var answers = new List<bool>();

        device.Answer(() => device.Profile.UpdateCoinBalance(-1, answers.Add), () => answers.Count == 1);
        Assert.Equal([false], answers);
        Assert.Equal(5000L, device.Stored().ChildAt("coin_balance").Value);

        // Two additions in flight at once: each reads and writes as one transaction, so both count.
        device.Answer(() =>
        {
            device.Profile.AddCoins(100, answers.Add);
            device.Profile.AddCoins(50, answers.Add);
            device.Profile.AddWin(answers.Add);
            device.Profile.AddWin(answers.Add);
        }, () => answers.Count == 5);
        // The list is shared by the whole test, so the wait counts five answers: the refused
        // update's false and then the four additions.
        Assert.Equal([false, true, true, true, true], answers);
        // 5000 + 100 + 50: had one addition overwritten the other, this would read 5100 or 5050.
        Assert.Equal(5150L, device.Stored().ChildAt("coin_balance").Value);
        Assert.Equal(2L, device.Stored().ChildAt("wins").Value);

        // A sum beyond 32 bits is refused rather than wrapped.
        device.Store("coin_balance", int.MaxValue - 10);
        device.Answer(() => device.Profile.AddCoins(100, answers.Add), () => answers.Count == 6);
        Assert.False(answers[^1]);
        Assert.Equal((long)int.MaxValue - 10, device.Stored().ChildAt("coin_balance").Value);
    }

    [Fact]
    public void ARenameChangesTheDisplayNameAtOnceEvenWhenItsWriteFails()
    {
        using var device = new ProfileDevice(cloud);
        device.SignInAsGuest();
        var answers = new List<bool>();

        device.Answer(() => device.Profile.UpdateUsername("Ace", answers.Add), () => answers.Count == 1);
        Assert.Equal("Ace", device.Stored().ChildAt("username").Value);

        // Larger than the service takes in one request.
        string huge = new('x', 2 << 20);
        // 2 << 20 makes a name of 2,097,152 characters. Its write answers false, yet the device
        // goes on showing the new name while the store keeps "Ace".
        device.Answer(() => device.Profile.UpdateUsername(huge, answers.Add), () => answers.Count == 2);
        Assert.Equal([true, false], answers);
        Assert.Equal(huge, device.On(device.Profile.GetUsername));
        Assert.Equal("Ace", device.Stored().ChildAt("username").Value);

        // A missing name is refused at once: writing it would delete "username" and reset the profile at the next sign-in.
        device.On(() => device.Profile.UpdateUsername(null!, answers.Add));
        // Compared without a wait, so the refusal has to be answered before the call returns.
        Assert.Equal([true, false, false], answers);
        Assert.Equal(huge, device.On(device.Profile.GetUsername));
    }

    /// <summary>
    /// The counter column is the value stored beforehand: 3 wins become 4, while null and 0 both
    /// become 1.
    /// </summary>
    [Theory]
    [InlineData(true, 190, 3, "total_wins", 4)]
    [InlineData(false, 10, null, "total_losses", 1)]
    [InlineData(true, 50, 0, "total_wins", 1)]
    public void AMatchResultCountsTheResultAddsTheRewardAndStoresAnEntry(bool isWinner, int reward, int? counter, string counterKey, long counted)
    {
        using var device = new ProfileDevice(cloud);
        device.SignInAsGuest();
        device.Store(counterKey, counter);

        bool? entryStored = null;
        device.Answer(() => device.Profile.RecordMatchResult(isWinner, "Rival", reward, flag => entryStored = flag), () => entryStored is not null);
        // The callback reports only the stored entry, so the coins are polled for separately. The
        // poll ends when the balance leaves 5000, which means a row with a reward of 0 would never
        // finish.
        device.Until(() => device.Stored().ChildAt("coin_balance").Value is long balance && balance != 5000);

        Assert.True(entryStored);
        var profile = device.Stored();
        Assert.Equal(counted, profile.ChildAt(counterKey).Value);
        Assert.Equal(5000L + reward, profile.ChildAt("coin_balance").Value);
    }

    /// <summary>
    /// Issues the four reads together and waits until all have answered. The locals start as null
    /// so that an answer of 0 can be told from no answer yet.
    /// </summary>
    private static (int Balance, string Ships, int Ship, int Skill) ReadAll(ProfileDevice device)
    {
        int? balance = null, ship = null, skill = null;
        List<int>? ships = null;
        device.Answer(() =>
        {
            device.Profile.GetCoinBalance(value => balance = value);
            device.Profile.GetUnlockedShips(list => ships = list);
            device.Profile.GetSelectedShip(value => ship = value);
            device.Profile.GetSelectedSkill(value => skill = value);
        }, () => balance is not null && ships is not null && ship is not null && skill is not null);
        return (balance!.Value, string.Join(',', ships!), ship!.Value, skill!.Value);
    }
}
