using System.Globalization;
using StarDuel.Game.Tests.Support;
using static StarDuel.Game.Tests.LobbyDevices;

namespace StarDuel.Game.Tests;

/// <summary>Purchases whose requests fail, lose their answer or never answer (<see cref="ShopTimeoutTests"/>), through a proxy in front of the real service.</summary>
public class ShopFaultTests(ProfileCloud cloud) : IClassFixture<ProfileCloud>
{
    /// <summary>Every fault but an unanswered request: those rows each wait out the client's time-out, so they run beside these (<see cref="ShopTimeoutTests"/>).</summary>
    public static TheoryData<int, Fault> Faults => FaultProxy.EachFaultOf([1, 2], fault => fault != Fault.NeverAnswer);

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_purchase_ends_paid_once_or_not_at_all(int request, Fault fault) => PurchaseUnder(cloud, request, fault);

    /// <summary>
    /// Whatever happens to the purchase's first or second request of the profile (its read, its write), the stored
    /// profile ends with the ship owned and paid for once, or unchanged; the lobby never claims a purchase that is
    /// not stored, and the button is usable again once the purchase has answered.
    /// </summary>
    internal static void PurchaseUnder(ProfileCloud cloud, int request, Fault fault)
    {
        using var proxy = FaultProxy.Start(cloud.Server.Url);
        using var lobby = new LobbyDevices(cloud, proxy);
        var device = lobby.Add("A", signedIn: true);
        var m = lobby.Lobby(device);
        lobby.AwaitProfileAnswers(device);
        lobby.Until(() => m.playButton!.Interactable, "the lobby");
        On(device, () => { m.ShowInventoryPanel(); m.SelectShip(1); });

        string profile = "users/" + On(device, () => Scripts.Managers.ProfileManager.Instance!.GetUserId());
        proxy.Fail(FaultProxy.DataAtOrBelow(profile), fault, after: request - 1);
        Click(m.inventoryActionButton);
        Assert.False(m.inventoryActionButton!.Interactable);
        lobby.Until(() => m.inventoryActionButton.Interactable, "the button back");
        lobby.Harness.RunFor(0.5f);

        string ships = (string)lobby.Stored(device, "unlocked_ships")!;
        long balance = Convert.ToInt64(lobby.Stored(device, "coin_balance"), CultureInfo.InvariantCulture);
        Assert.Contains((ships, balance), new[] { ("0,1", 2200L), ("0", 5000L) });
        if (m.statusText!.Text == "Purchased Comet Crusher!")
        {
            Assert.Equal(("0,1", "Equip", "Kelvarite Coins : 2200"), (ships, m.inventoryActionText!.Text, m.coinText!.Text));
        }
        else
        {
            Assert.Equal(("Buy (2800)", "Kelvarite Coins : 5000"), (m.inventoryActionText!.Text, m.coinText!.Text));
        }

        // A repeat after any of these ends charges nothing more: the ship is owned, or bought now, for 2800 in all.
        if (m.inventoryActionText.Text == "Buy (2800)")
        {
            Click(m.inventoryActionButton);
            lobby.Until(() => m.statusText.Text == "Purchased Comet Crusher!", "the repeated purchase");
        }
        Assert.Equal(("0,1", 2200L), ((string)lobby.Stored(device, "unlocked_ships")!, Convert.ToInt64(lobby.Stored(device, "coin_balance"), CultureInfo.InvariantCulture)));
        Assert.Equal("Kelvarite Coins : 2200", m.coinText.Text);
    }

    [Fact]
    public void Two_devices_on_one_account_cannot_spend_one_balance_twice()
    {
        using var lobby = new LobbyDevices(cloud);
        var first = lobby.Add("A", signedIn: true, seed: 1);
        var second = lobby.Add("B", signedIn: true, seed: 2, sameAccountAs: first);
        var lobbies = new[] { (first, lobby.Lobby(first), 1), (second, lobby.Lobby(second), 2) };
        foreach (var (device, m, ship) in lobbies)
        {
            lobby.AwaitProfileAnswers(device);
            lobby.Until(() => m.playButton!.Interactable, "the lobby");
            On(device, () => { m.ShowInventoryPanel(); m.SelectShip(ship); });
        }

        // 5000 coins cover either ship (2800 or 3089), not both: both buy in the same frame.
        foreach (var (_, m, _) in lobbies)
        {
            Click(m.inventoryActionButton);
        }
        lobby.Until(() => lobbies.All(l => l.Item2.inventoryActionButton!.Interactable), "both purchases");

        var statuses = lobbies.Select(l => l.Item2.statusText!.Text).ToList();
        Assert.Single(statuses, "Not enough coins!");
        int bought = statuses[0] == "Not enough coins!" ? 2 : 1;
        long left = 5000 - (bought == 1 ? 2800 : 3089);
        Assert.Equal("0," + bought, lobby.Stored(first, "unlocked_ships"));
        Assert.Equal(left, Convert.ToInt64(lobby.Stored(first, "coin_balance"), CultureInfo.InvariantCulture));
        Assert.Equal("Kelvarite Coins : " + left, lobbies[bought - 1].Item2.coinText!.Text);
    }
}
