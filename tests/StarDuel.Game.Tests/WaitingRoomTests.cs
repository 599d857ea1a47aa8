/*
 * Drives two lobby devices through the waiting room and reads back what each one shows: player
 * cards, ready button, start button and map. InLobby brings a device to a usable lobby. The tests
 * then act through LobbyManager's handlers, or through the room client where a value must bypass
 * the lobby. Changes reach the other device only after some frames, so each cross-device check
 * waits in lobby.Until. Card1, Card2 and ReadyButton gather the shown values so that one assertion
 * compares a whole card.
 */
using StarDuel.Engine;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Rendering;
using StarDuel.Engine.UI;
using StarDuel.Game.Contract;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Multiplayer;
using static StarDuel.Game.Tests.LobbyDevices;

namespace StarDuel.Game.Tests;

public class WaitingRoomTests
{
    /// <summary>
    /// The two button colours are compared exactly, as part of the tuple that ReadyButton returns,
    /// so they must equal the lobby's own values to the last digit.
    /// </summary>
    private static readonly Color Green = new(0.2f, 0.7f, 0.3f, 1);
    private static readonly Color Orange = new(0.8f, 0.5f, 0.2f, 1);

    [Fact]
    public void Both_players_see_the_same_cards_and_the_master_can_start_only_while_both_are_ready()
    {
        using var lobby = new LobbyDevices();
        var (a, ma) = InLobby(lobby, "A");
        var (b, mb) = InLobby(lobby, "B");
        On(a, () => Client(a).Nickname = "Alice");
        // Only the second player picks a skill. Index 3 must show as SEEKER on the second card,
        // while the first player's untouched choices show the defaults, Nebula Ghost and STUN.
        On(b, () => { Client(b).Nickname = "Bob"; mb.SelectSkill(3); mb.OnInstallSkillClicked(); });

        On(a, ma.OnPlayButtonClicked);
        lobby.Until(() => Client(a).InRoom && ma.waitP1ReadyText!.Text == "NOT READY", "the creator's waiting room");
        Assert.Equal("Joined room! (1/2)", ma.statusText!.Text);
        Assert.Equal("Room: " + Client(a).Room!.Name, ma.waitRoomNumberText!.Text);
        Assert.Equal(["Alice", "Nebula Ghost", "70 HP  |  ATK 0.8  |  SPD 7.5", "STUN"], Card1(ma));
        // An empty seat shows the waiting text, four blank fields and a ship image faded to alpha
        // 0.2. The same state must come back after the second player leaves.
        Assert.Equal(["Waiting...", "", "", "", ""], Card2(ma));
        Assert.Equal(0.2f, ma.waitP2ShipImage!.Color.A);
        Assert.Equal(("Ready", Green), ReadyButton(ma));
        Assert.True(ma.waitStartButton!.SceneObject.ActiveSelf);
        Assert.False(ma.waitStartButton.Interactable);
        // A quick-match room has no map: the panel keeps showing the first map.
        Assert.Equal(Maps.All[0].Name, MapName(ma));

        On(b, () => mb.JoinRoomByName(Client(a).Room!.Name));
        lobby.Until(() => Client(b).InRoom && ma.waitP2NameText!.Text == "Bob" && mb.waitP2ReadyText!.Text == "NOT READY", "the second player on both");
        Assert.Equal("Joined room! (2/2)", mb.statusText!.Text);
        // Comparing the cards of the two devices with each other catches a value that is right
        // locally but was not carried over the network.
        Assert.Equal(Card1(ma), Card1(mb));
        Assert.Equal(["Bob", "Nebula Ghost", "70 HP  |  ATK 0.8  |  SPD 7.5", "SEEKER", "NOT READY"], Card2(mb));
        Assert.Equal(Card2(mb), Card2(ma));
        Assert.False(mb.waitStartButton!.SceneObject.ActiveSelf);

        // The caption is still "Ready" right after the click. It changes only in the later frames
        // that lobby.Until steps, so the button follows the shared ready state and not the click
        // itself.
        Click(ma.waitReadyButton);
        Assert.Equal("Ready", ReadyButton(ma).Caption);
        lobby.Until(() => ReadyButton(ma) == ("Cancel Ready", Orange) && mb.waitP1ReadyText!.Text == "READY", "the creator ready on both");
        // One ready player is not enough. The start button becomes usable only when the second
        // player's ready state has also arrived, and is disabled again when that player cancels.
        Assert.False(ma.waitStartButton.Interactable);

        Click(mb.waitReadyButton);
        lobby.Until(() => ma.waitStartButton.Interactable, "the start button");
        Click(mb.waitReadyButton);
        lobby.Until(() => !ma.waitStartButton.Interactable && ma.waitP2ReadyText!.Text == "NOT READY", "the cancel");

        // A start that races a cancel starts nothing, and a non-master's start is ignored.
        On(a, ma.OnStartGameClicked);
        // Both handlers are called directly, which bypasses the disabled and the hidden start
        // button, so the handlers must do their own checks. After five frames the room is still
        // open and visible and the lobby scene still active, so no match began.
        On(b, mb.OnStartGameClicked);
        lobby.Harness.Step(5);
        Assert.True(Client(a).Room!.IsOpen && Client(a).Room!.IsVisible);
        Assert.Equal("LobbyScene", a.Scenes.ActiveSceneName);

        Click(mb.waitCancelButton);
        Assert.True(mb.mainPanel!.ActiveSelf && mb.playButton!.Interactable);
        lobby.Until(() => ma.waitP2NameText!.Text == "Waiting...", "the departure");
        Assert.Equal(["Waiting...", "", "", "", ""], Card2(ma));
        Assert.Equal(0.2f, ma.waitP2ShipImage!.Color.A);
        // The empty seat goes back to the first ship's picture as well as to the faded colour.
        Assert.Equal(a.Resources.Load<Sprite>("Images/ship1"), ma.waitP2ShipImage.Sprite);
        Assert.False(ma.waitStartButton.Interactable);
    }

    [Fact]
    public void Values_from_the_other_device_outside_the_protocol_never_break_the_cards_or_count_as_ready()
    {
        using var lobby = new LobbyDevices();
        var (a, ma) = InLobby(lobby, "A");
        var (b, _) = InLobby(lobby, "B");
        // NextMap is called once, which moves the choice from index 0 to index 1, so this created
        // room must show the second map and its background.
        On(a, () => { ma.ShowRoomPanel(); ma.NextMap(); ma.OnCreateRoomConfirm(); });
        lobby.Until(() => Client(a).InRoom, "the room");
        Assert.Equal(Maps.All[1].Name, MapName(ma));
        Assert.Equal(a.Resources.Load<Sprite>(Maps.All[1].Background), MapImage(ma).Sprite);

        // The guest joins by the client alone, so it publishes no ship or skill (its lobby only marks it not ready).
        On(b, () => Client(b).EnterRoom(Client(a).Room!.Name));
        lobby.Until(() => ma.waitP2NameText!.Text == "B", "the guest");
        // With no ship or skill property present, the card falls back to the same defaults as an
        // untouched lobby.
        Assert.Equal(["B", "Nebula Ghost", "70 HP  |  ATK 0.8  |  SPD 7.5", "STUN", "NOT READY"], Card2(ma));

        On(b, () => Client(b).LocalMember.UpdateProperties(new PropertyTable { { PropertyKeys.ShipType, 2 }, { PropertyKeys.SkillType, 1 } }));
        lobby.Until(() => ma.waitP2ShipNameText!.Text == "Stellar Striker", "the guest's ship");
        // Each value breaks the protocol differently: 99 is no ship index, the skill is text where
        // an index is expected, and ready is the integer 1 where a bool is expected.
        On(b, () => Client(b).LocalMember.UpdateProperties(new PropertyTable { { PropertyKeys.ShipType, 99 }, { PropertyKeys.SkillType, "NOVA" }, { PropertyKeys.IsReady, 1 } }));
        // The creator is made properly ready, so the start button can stay disabled only because
        // the guest's integer 1 does not count as ready.
        On(a, () => Client(a).LocalMember.UpdateProperties(new PropertyTable { { PropertyKeys.IsReady, true } }));
        On(a, () => Client(a).Room!.UpdateProperties(new PropertyTable { { PropertyKeys.MapIndex, 7 } }));
        // The guest's "IsReady" is already there (false) since it entered, so its arrival means nothing; its new value does.
        lobby.Until(() => ma.waitP1ReadyText!.Text == "READY" && Client(a).Room!.Members[1].Properties.TryGetValue(PropertyKeys.IsReady, out var ready) && ready is 1, "both changes");
        // The wait above looks at the stored property for the guest's change, so a few more frames
        // let the cards react before they are read.
        lobby.Harness.Step(3);
        // The card still shows Stellar Striker for the bad ship index and falls back to STUN for
        // the bad skill. Map index 7 likewise leaves the chosen map on show.
        Assert.Equal(["B", "Stellar Striker", "55 HP  |  ATK 1.5  |  SPD 9", "STUN", "NOT READY"], Card2(ma));
        Assert.False(ma.waitStartButton!.Interactable);
        Assert.Equal(Maps.All[1].Name, MapName(ma));
    }

    [Fact]
    public void A_player_ready_in_an_earlier_room_is_never_shown_ready_in_the_next_one()
    {
        using var lobby = new LobbyDevices();
        var (a, ma) = InLobby(lobby, "A");
        var (b, mb) = InLobby(lobby, "B");
        // The ready flag is set before the player enters a room, which reproduces a value left
        // over from an earlier one.
        On(b, () => Client(b).LocalMember.UpdateProperties(new PropertyTable { { PropertyKeys.IsReady, true } }));
        On(a, ma.OnPlayButtonClicked);
        lobby.Until(() => Client(a).InRoom, "the room");

        On(b, () => mb.JoinRoomByName(Client(a).Room!.Name));
        var seen = new List<string>();
        lobby.Until(() =>
        {
            // The text is recorded before the condition is checked, so the frame in which the
            // guest appears is sampled too. A brief "READY" would be missed by looking only at the
            // end.
            seen.Add(ma.waitP2ReadyText!.Text);
            return Client(b).InRoom && ma.waitP2NameText!.Text == "B";
        }, "the guest");
        lobby.Harness.Step(10);
        seen.Add(ma.waitP2ReadyText!.Text);
        // The list is searched for an element equal to "READY", so the expected "NOT READY"
        // entries do not match.
        Assert.DoesNotContain("READY", seen);
    }

    /// <summary>
    /// Waits for the play button to become usable before returning, because the lobby's handlers
    /// are called straight afterwards. The first letter doubles as the seed, 65 for "A" and 66 for
    /// "B", so the two devices get different ones.
    /// </summary>
    private static (Device, LobbyManager) InLobby(LobbyDevices lobby, string name)
    {
        var device = lobby.Add(name, seed: name[0]);
        var manager = lobby.Lobby(device);
        lobby.Until(() => manager.playButton!.Interactable, name + " in the lobby");
        On(device, () => Client(device).Nickname = name);
        return (device, manager);
    }

    /// <summary>
    /// Holds four texts and leaves out the ready text, which the tests check separately. Card2 has
    /// it as a fifth entry.
    /// </summary>
    private static string[] Card1(LobbyManager m) =>
        [m.waitP1NameText!.Text, m.waitP1ShipNameText!.Text, m.waitP1StatsText!.Text, m.waitP1SkillText!.Text];

    private static string[] Card2(LobbyManager m) =>
        [m.waitP2NameText!.Text, m.waitP2ShipNameText!.Text, m.waitP2StatsText!.Text, m.waitP2SkillText!.Text, m.waitP2ReadyText!.Text];

    private static (string Caption, Color Colour) ReadyButton(LobbyManager m) =>
        (m.waitReadyButton!.Label!.Text, m.waitReadyButton.Image!.Color);

    private static string MapName(LobbyManager m) =>
        m.waitingRoomPanel!.Transform.Find("Center/MapNameText")!.SceneObject.GetComponent<UiLabel>()!.Text;

    private static UiImage MapImage(LobbyManager m) =>
        m.waitingRoomPanel!.Transform.Find("Center/MapImage")!.SceneObject.GetComponent<UiImage>()!;
}
