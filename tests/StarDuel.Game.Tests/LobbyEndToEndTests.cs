/*
 * Plays one complete session with two signed-in devices, from the shop to the battle and back to
 * the lobby. Clicks go to the real buttons, and each step whose result comes from the cloud or the
 * room server is followed by a wait on what the player would see. The steps build on each other:
 * the ship bought first is checked in the waiting room and again after the battle, and the map
 * chosen by the host is checked on the guest.
 */
using StarDuel.Engine;
using StarDuel.Engine.Rendering;
using StarDuel.Engine.UI;
using StarDuel.Game.Contract;
using StarDuel.Game.Scripts;
using StarDuel.Game.Scripts.Managers;
using static StarDuel.Game.Tests.LobbyDevices;

namespace StarDuel.Game.Tests;

public class LobbyEndToEndTests(ProfileCloud cloud) : IClassFixture<ProfileCloud>
{
    [Fact]
    public void Two_signed_in_players_buy_and_equip_meet_in_a_room_with_a_map_ready_up_and_both_enter_the_battle()
    {
        // Over real UDP and the real cloud service: the whole path a player takes.
        using var lobby = new LobbyDevices(cloud, overUdp: true);
        // Different seeds keep the two devices from drawing the same random numbers.
        var host = lobby.Add("Host", signedIn: true, seed: 1);
        var guest = lobby.Add("Guest", signedIn: true, seed: 2);
        var mh = lobby.Lobby(host);
        var mg = lobby.Lobby(guest);
        // The start-up reads have to be answered first, so that none of them lands in the middle
        // of the purchase below.
        lobby.AwaitProfileAnswers(host);
        lobby.AwaitProfileAnswers(guest);
        lobby.Until(() => mh.playButton!.Interactable && mg.playButton!.Interactable, "both lobbies");

        // The guest buys the second ship and flies it.
        Click(mg.inventoryButton);
        Click(mg.shipButtons![1]);
        Click(mg.inventoryActionButton);
        // The same button first buys and then equips, so the second click has to wait until the
        // purchase is confirmed.
        lobby.Until(() => mg.statusText!.Text == "Purchased Comet Crusher!", "the purchase");
        Click(mg.inventoryActionButton);
        Assert.Equal("Kelvarite Coins : 2200", mg.coinText!.Text);
        Click(mg.backFromInventoryButton);

        // The host opens a room on the third map.
        Click(mh.createRoomButton);
        // Two steps on from the first map lead to index 2, the entry of Maps.All checked later.
        Click(FindButton(host, "NextMapButton"));
        Click(FindButton(host, "NextMapButton"));
        Click(mh.createRoomConfirmButton);
        lobby.Until(() => mh.waitingRoomPanel!.ActiveSelf, "the host's waiting room");
        string room = Client(host).Room!.Name;

        // The guest finds it in the list and joins from its row.
        Click(mg.createRoomButton);
        UiPushButton? row = null;
        // The condition also stores the row it finds, for the click that follows. Destroyed rows
        // are skipped because the list can be rebuilt between polls.
        lobby.Until(() => (row = mg.roomListContent!.Children
            .Select(c => c.SceneObject.GetComponent<UiPushButton>())
            .FirstOrDefault(b => b is { IsDestroyed: false } && b.GetComponentInChildren<UiLabel>()!.Text == "Room: " + room)) is not null, "the room's row");
        Click(row);
        // The host reading the guest's ship name shows that the equipped ship travelled with the
        // player into the room.
        lobby.Until(() => mg.waitingRoomPanel!.ActiveSelf && mh.waitP2ShipNameText!.Text == "Comet Crusher", "both players seated");
        Assert.Equal(Client(host).Nickname, mg.waitP1NameText!.Text);
        Assert.Equal(Client(guest).Nickname, mh.waitP2NameText!.Text);
        Assert.Equal(Maps.All[2].Name, mg.waitingRoomPanel!.Transform.Find("Center/MapNameText")!.SceneObject.GetComponent<UiLabel>()!.Text);

        Click(mh.waitReadyButton);
        Click(mg.waitReadyButton);
        // The guest's ready state has to cross the network before the host may start.
        lobby.Until(() => mh.waitStartButton!.Interactable, "the start button");
        Click(mh.waitStartButton);
        lobby.Until(() => host.Scenes.ActiveSceneName == "SampleScene" && guest.Scenes.ActiveSceneName == "SampleScene", "the battle on both");
        // Once the battle has begun, the room must be neither open nor visible.
        Assert.False(Client(host).Room!.IsOpen || Client(host).Room!.IsVisible);

        lobby.Until(() => Ships(host) == "Ship1(Clone) Ship2(Clone)" && Ships(guest) == "Ship1(Clone) Ship2(Clone)", "both ships on both");
        // Checked on the guest, which did not choose the map and can only know it through the
        // room.
        var background = On(guest, () => guest.Scenes.FindFirst<GameplayManager>()!.backgroundSprite!.Sprite);
        Assert.Equal(On(guest, () => guest.Resources.Load<Sprite>(Maps.All[2].Background)), background);

        // Back in the lobby, the guest's card shows the ship it equipped, read from its profile.
        On(guest, () => guest.Scenes.FindFirst<GameplayManager>()!.LeaveRoom());
        lobby.Until(() => guest.Scenes.ActiveSceneName == "LobbyScene", "the lobby again");
        // Loading the lobby scene again creates a new manager, so the earlier one must not be used
        // here.
        var again = Manager(guest);
        lobby.Until(() => again.shipNameText!.Text == "Comet Crusher" && again.playButton!.Interactable, "the stored ship");
    }

    /// <summary>
    /// Single makes the test fail when the name is missing or ambiguous.
    /// </summary>
    private static UiPushButton FindButton(Device device, string name) =>
        On(device, () => device.Scenes.FindAll<UiPushButton>().Single(b => b.Name == name));

    /// <summary>
    /// The names are sorted, so the order in which the ships appeared does not matter.
    /// </summary>
    private static string Ships(Device device) =>
        On(device, () => string.Join(' ', device.Scenes.FindAll<PlayerController>().Select(p => p.Name).Order()));
}
