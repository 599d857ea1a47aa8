/*
 * Drives lobby managers on several test devices through quick match, numbered rooms, joining from
 * a list row, searching and refused requests, and checks both what the player reads and what the
 * multiplayer client holds. Devices mostly come in through InLobby, which returns once the play
 * button can be pressed. Actions then run through Click or On for the owning device, and
 * lobby.Until waits for the outcome before a room is examined. Texts that announce a request are
 * read before that wait, since the answer may replace them.
 */
using System.Globalization;
using StarDuel.Engine;
using StarDuel.Engine.Diagnostics;
using StarDuel.Engine.UI;
using StarDuel.Game.Contract;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Multiplayer;
using static StarDuel.Game.Tests.LobbyDevices;

namespace StarDuel.Game.Tests;

public class MatchmakingTests
{
    [Fact]
    public void Quick_match_without_an_open_room_creates_a_numbered_two_place_room_without_a_map_that_the_next_quick_match_joins()
    {
        using var lobby = new LobbyDevices();
        var (a, ma) = InLobby(lobby, "A", seed: 1);
        var (b, mb) = InLobby(lobby, "B", seed: 2);

        Click(ma.playButton);
        Assert.Equal("Searching for room (Quick Match)...", ma.statusText!.Text);
        // Fails if either button is still interactable, so both must be off while the search runs.
        Assert.False(ma.playButton!.Interactable || ma.createRoomButton!.Interactable);
        lobby.Until(() => Client(a).InRoom, "the new room");
        Assert.Contains("No room found. Creating a new one...", LogLines(a));
        var room = Client(a).Room!;
        Assert.Matches("^[0-9]{6}$", room.Name);
        // The pattern alone would accept 012345; the range also rules out a leading zero and
        // 999999.
        Assert.InRange(int.Parse(room.Name, CultureInfo.InvariantCulture), 100000, 999998);
        Assert.Equal(2, room.MaxPlayers);
        Assert.False(room.Properties.ContainsKey(PropertyKeys.MapIndex));

        // The skill is picked before the match so that it travels with B into the room; the ship
        // is left untouched and is expected as 0 below.
        On(b, () => { mb.SelectSkill(2); mb.OnInstallSkillClicked(); });
        Click(mb.playButton);
        // B being in the room and A's count reaching 2 are states of two separate clients. Both
        // are awaited because the member list is read from A's side.
        lobby.Until(() => Client(b).InRoom && Client(a).Room!.PlayerCount == 2, "the second player");
        Assert.Equal(room.Name, Client(b).Room!.Name);
        Assert.DoesNotContain("No room found. Creating a new one...", LogLines(b));
        var seen = Client(a).Room!.Members[1].Properties;
        Assert.Equal((0, 2, false), ((int)seen[PropertyKeys.ShipType], (int)seen[PropertyKeys.SkillType], (bool)seen[PropertyKeys.IsReady]));
    }

    [Fact]
    public void A_room_created_by_number_carries_the_chosen_map_is_listed_and_is_joined_from_its_row()
    {
        using var lobby = new LobbyDevices();
        var (a, ma) = InLobby(lobby, "A", seed: 1);
        var (b, mb) = InLobby(lobby, "B", seed: 2);

        Click(ma.createRoomButton);
        string number = ma.roomNumberText!.Text;
        Assert.Equal("1 VS 1 (Quick Match)", ma.roomModeText!.Text);
        var names = new List<string>();
        // The expected walk is from map 0 back to 2, on to 0, then through 1 to 2. Stepping
        // therefore wraps at both ends and leaves 2 as the choice that the created room must
        // carry.
        On(a, () =>
        {
            ma.PrevMap();
            names.Add(ma.createRoomMapNameText!.Text);
            ma.NextMap();
            names.Add(ma.createRoomMapNameText.Text);
            ma.NextMap();
            ma.NextMap();
            names.Add(ma.createRoomMapNameText.Text);
            // Leaving the panel and coming back keeps the choice and the label; the number is new.
            ma.ShowMainPanel();
            ma.ShowRoomPanel();
        });
        Assert.Equal([Maps.All[2].Name, Maps.All[0].Name, Maps.All[2].Name], names);
        Assert.Equal(Maps.All[2].Name, ma.createRoomMapNameText!.Text);
        Assert.NotEqual(number, ma.roomNumberText.Text);
        // Read again because the room is created under the number now shown; the earlier one would
        // no longer match.
        number = ma.roomNumberText.Text;

        Click(ma.createRoomConfirmButton);
        Assert.Equal("Creating room " + number + "...", ma.statusText!.Text);
        lobby.Until(() => Client(a).InRoom, "the room");
        Assert.Equal(number, Client(a).Room!.Name);
        Assert.Equal(2, Client(a).Room!.Properties[PropertyKeys.MapIndex]);
        // Compared as a whole sequence, so a further key in ListedInLobby would fail as well.
        Assert.Equal([PropertyKeys.MapIndex], Client(a).Room!.ListedInLobby);

        UiPushButton? row = null;
        // The condition stores the row while polling, so the button is at hand once the wait ends.
        // Row also looks at inactive objects, so this works before the room panel is shown.
        lobby.Until(() => (row = Row(mb, "Room: " + number)) is not null, "the row");
        Assert.Equal("1 / 2", Label(row!.SceneObject, "RoomPlayersText"));
        Assert.Single(mb.roomListContent!.Children);
        On(b, mb.ShowRoomPanel);
        Click(row);
        Assert.Equal("Joining room " + number + "...", mb.statusText!.Text);
        lobby.Until(() => Client(b).InRoom, "the join");
        Assert.Equal(number, Client(b).Room!.Name);
    }

    [Fact]
    public void A_full_room_stays_listed_and_joining_it_says_so_and_gives_the_play_buttons_back()
    {
        using var lobby = new LobbyDevices();
        var (a, ma) = InLobby(lobby, "A", seed: 1);
        var (b, mb) = InLobby(lobby, "B", seed: 2);
        var (c, mc) = InLobby(lobby, "C", seed: 3);
        Click(ma.playButton);
        lobby.Until(() => Client(a).InRoom, "the room");
        string name = Client(a).Room!.Name;
        // Joining by name puts B in exactly A's room and fills its two places.
        On(b, () => mb.JoinRoomByName(name));
        lobby.Until(() => Client(b).InRoom, "the second player");

        UiPushButton? row = null;
        // Waits for the count as well as the row, because the room may first be listed as 1 / 2.
        // The row is looked up afresh on each poll, as a list update may replace its object.
        lobby.Until(() => (row = Row(mc, "Room: " + name)) is not null && Label(row.SceneObject, "RoomPlayersText") == "2 / 2", "the full row");
        On(c, mc.ShowRoomPanel);
        // Switched off by hand so that finding it on after the refusal shows that the failure
        // handling restored it.
        On(c, () => mc.playButton!.Interactable = false);
        Click(row);
        lobby.Until(() => mc.statusText!.Text == "Room is full!", "the refusal");
        Assert.True(mc.playButton!.Interactable && mc.createRoomButton!.Interactable);
        // The text after the dash is not fixed here, so the lines are joined and searched for the
        // beginning of the message.
        Assert.Contains($"Join Room Failed: {FailureCodes.RoomFull} - ", string.Join("\n", LogLines(c, LogLevel.Error)));
        Assert.False(Client(c).InRoom);
    }

    [Fact]
    public void A_search_joins_the_typed_name_whole_an_empty_one_does_nothing_and_an_unknown_one_is_reported()
    {
        using var lobby = new LobbyDevices();
        var (a, ma) = InLobby(lobby, "A", seed: 1);
        var (b, mb) = InLobby(lobby, "B", seed: 2);
        On(a, () => { ma.ShowRoomPanel(); ma.OnCreateRoomConfirm(); });
        lobby.Until(() => Client(a).InRoom, "the room");

        // The marker text shows that a search with nothing typed leaves even the status alone.
        On(b, () => { mb.ShowRoomPanel(); mb.statusText!.Text = "unchanged"; mb.OnSearchRoom(); });
        Assert.Equal("unchanged", mb.statusText!.Text);

        // The leading space is sent as typed, which is why the expected status has two spaces
        // before the number. No room bears that name, so the join is refused.
        On(b, () => { mb.roomSearchInput!.Text = " " + Client(a).Room!.Name; mb.OnSearchRoom(); });
        Assert.Equal("Searching for room  " + Client(a).Room!.Name + "...", mb.statusText.Text);
        lobby.Until(() => mb.statusText.Text.StartsWith("Failed to join room: ", StringComparison.Ordinal), "the refusal");
        Assert.True(mb.playButton!.Interactable);

        // The same number without the space succeeds, so the space alone caused the refusal above.
        On(b, () => { mb.roomSearchInput!.Text = Client(a).Room!.Name; mb.OnSearchRoom(); });
        lobby.Until(() => Client(b).InRoom, "the join");
    }

    [Fact]
    public void A_number_already_taken_is_reported_and_the_play_buttons_come_back()
    {
        using var lobby = new LobbyDevices();
        var (a, ma) = InLobby(lobby, "A", seed: 1);
        var (b, mb) = InLobby(lobby, "B", seed: 1);
        On(a, () => { ma.ShowRoomPanel(); ma.OnCreateRoomConfirm(); });
        lobby.Until(() => Client(a).InRoom, "the room");

        On(b, () =>
        {
            mb.ShowRoomPanel();
            // Written after ShowRoomPanel, which puts a new number in the label. The clash that
            // follows shows that the room is created under the text in the label.
            mb.roomNumberText!.Text = Client(a).Room!.Name;
            mb.playButton!.Interactable = mb.createRoomButton!.Interactable = false;
            mb.OnCreateRoomConfirm();
        });
        lobby.Until(() => mb.statusText!.Text.StartsWith("Failed to create room: ", StringComparison.Ordinal), "the refusal");
        Assert.True(mb.playButton!.Interactable && mb.createRoomButton!.Interactable);
        Assert.Contains($"Create Room Failed: {FailureCodes.RoomNameTaken} - ", string.Join("\n", LogLines(b, LogLevel.Error)));
        Assert.False(Client(b).InRoom);
    }

    [Fact]
    public void The_room_list_shows_exactly_the_open_visible_rooms_of_each_update_and_room_numbers_stay_in_range()
    {
        using var lobby = new LobbyDevices();
        var (_, ma) = InLobby(lobby, "A", seed: 1);
        // Three of these six should become rows. 222222 is full but open and visible, so it stays;
        // closed, hidden and gone drop out; the name with a line break must be shown on one line.
        var rooms = new RoomListing[]
        {
            new("111111", 1, 2, IsOpen: true, IsVisible: true, new Dictionary<string, object>(), IsRemovedFromList: false),
            new("222222", 2, 2, IsOpen: true, IsVisible: true, new Dictionary<string, object>(), IsRemovedFromList: false),
            new("closed", 1, 2, IsOpen: false, IsVisible: true, new Dictionary<string, object>(), IsRemovedFromList: false),
            new("hidden", 1, 2, IsOpen: true, IsVisible: false, new Dictionary<string, object>(), IsRemovedFromList: false),
            new("gone", 0, 0, IsOpen: false, IsVisible: false, new Dictionary<string, object>(), IsRemovedFromList: true),
            new("two\nlines", 1, 2, IsOpen: true, IsVisible: true, new Dictionary<string, object>(), IsRemovedFromList: false),
        };
        var a = ma.Device;
        // The lobby's own first list has to be handled before the handmade one, or it could arrive
        // later and wipe the rows under test.
        lobby.Until(() => LogLines(a).Contains("Found 0 rooms"), "the lobby's first list");
        On(a, () => ma.OnRoomListChanged(rooms));
        lobby.Harness.Step();
        Assert.Equal(["Room: 111111", "Room: 222222", "Room: twolines"], RowNames(ma));
        // The logged count is of the listings received, 6, not of the 3 rows shown.
        Assert.Contains("Found 6 rooms", LogLines(a));

        // An update replaces the whole list: 111111 and the two-line room vanish merely by being
        // absent, without a removal entry.
        On(a, () => ma.OnRoomListChanged([rooms[1]]));
        lobby.Harness.Step();
        Assert.Equal(["Room: 222222"], RowNames(ma));
        Assert.False(ma.roomItemPrefab!.ActiveSelf);

        // Showing the panel draws a number, so this samples 300 draws. ToList forces the lazy
        // sequence to run inside the device's call; without it the panel would be shown from the
        // assertion below.
        var numbers = On(a, () => Enumerable.Range(0, 300).Select(_ => { ma.ShowRoomPanel(); return int.Parse(ma.roomNumberText!.Text, CultureInfo.InvariantCulture); }).ToList());
        Assert.All(numbers, n => Assert.InRange(n, 100000, 999998));
    }

    [Fact]
    public void A_failed_join_logs_its_code_in_plain_decimal_whatever_the_culture()
    {
        using var lobby = new LobbyDevices();
        var device = lobby.Add("A");
        var m = lobby.Lobby(device);
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Swedish writes a negative number with U+2212, not '-'.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("sv-SE");
            // The handler is called directly, so no lobby or connection is needed, and the
            // negative code is what brings the culture's minus sign into play.
            On(device, () => m.OnRoomEnterFailed(-5, "refused"));
        }
        finally
        {
            // Restored even when the call throws, since code that runs later in this context would
            // otherwise inherit the Swedish culture.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
        Assert.Contains("Join Room Failed: -5 - refused", LogLines(device, LogLevel.Error));
        Assert.Equal("Failed to join room: refused", m.statusText!.Text);
    }

    /// <summary>
    /// Adds a device and steps until its play button is interactable. That does not mean the first
    /// room list has been handled; a test that depends on it must wait for it separately.
    /// </summary>
    private static (Device Device, LobbyManager Manager) InLobby(LobbyDevices lobby, string name, int seed)
    {
        var device = lobby.Add(name, seed: seed);
        var manager = lobby.Lobby(device);
        lobby.Until(() => manager.playButton!.Interactable, name + " in the lobby");
        return (device, manager);
    }

    /// <summary>
    /// Finds the button of the row whose title matches in full, passing over destroyed rows. It
    /// gives null while there is no such row, so it can be polled from Until.
    /// </summary>
    private static UiPushButton? Row(LobbyManager manager, string title) =>
        manager.roomListContent!.Children
            .Select(c => c.SceneObject)
            .Where(r => !r.IsDestroyed && Label(r, "RoomNameText") == title)
            .Select(r => r.GetComponentInChildren<UiPushButton>(includeInactive: true))
            .FirstOrDefault();

    /// <summary>
    /// Keeps the order of the children and, unlike Row, does not skip destroyed ones, so callers
    /// step the harness after an update before reading. A child without the label gives a null
    /// entry, which fails the comparison.
    /// </summary>
    private static List<string> RowNames(LobbyManager manager) =>
        manager.roomListContent!.Children.Select(c => Label(c.SceneObject, "RoomNameText")!).ToList();

    /// <summary>
    /// Takes the first label of that name, inactive ones included, and gives null when there is
    /// none.
    /// </summary>
    private static string? Label(Engine.Objects.SceneObject row, string name) =>
        row.GetComponentsInChildren<UiLabel>(includeInactive: true).FirstOrDefault(l => l.Name == name)?.Text;
}
