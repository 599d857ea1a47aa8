/*
 * Runs several room servers that share one directory in Redis, and checks that players see them as
 * a single lobby. A test usually puts clients in the lobbies of different servers by index, lets
 * one open a room, and has another reach it by name, quick match or the room list. The joiner's
 * client is then moved to the server that holds the room, which the tests confirm through events,
 * member data and session counts per server. Each step waits for the one before, because a room
 * must exist before another server can find it.
 */
using StarDuel.Multiplayer.Tests.Support;
using StarDuel.Testing;

namespace StarDuel.Multiplayer.Tests;

/// <summary>Several room servers, one lobby: players on different servers meet, and the lobby shows every server's rooms and players.</summary>
public class DirectoryTests
{
    /// <summary>
    /// With two places, the creator and one joiner fill a room, which the full-room check below
    /// relies on.
    /// </summary>
    private static readonly RoomSettings TwoPlaces = new() { MaxPlayers = 2 };

    [RedisFact]
    public async Task Players_on_different_servers_meet_by_quick_match_with_the_callbacks_of_one_server()
    {
        using var group = new ServerGroup(2);
        using var a = group.InLobby(0, "a");
        Assert.True(a.Client.EnterAnyRoom());
        // Quick match does not open a room itself: with none open it fails, and the player then
        // opens one.
        await Pump.UntilAsync(() => a.Events.Has($"any failed {FailureCodes.NoOpenRoom}"), a);
        Assert.True(a.Client.OpenNewRoom("123456", TwoPlaces));
        await Pump.UntilAsync(() => a.Client.InRoom, a);

        using var b = group.InLobby(1, "b");
        // Drops the lines from connecting and entering the lobby, so that the comparison below
        // covers only the move.
        b.Events.Lines.Clear();
        // Set while still on the first server and outside any room, so it has to travel with the
        // player to be seen by the other member.
        Assert.True(b.Client.LocalMember.UpdateProperties(new PropertyTable { ["ShipType"] = 2 }));
        Assert.True(b.Client.EnterAnyRoom());
        await Pump.UntilAsync(() => b.Client.InRoom && a.Events.Has("joined 2"), a, b);

        // No connection, lobby or list callbacks from the move: only the join, as on one server.
        Assert.Equal(["entered 123456"], b.Events.Lines.Where(l => l != "list"));
        Assert.Equal(["a", "b"], b.Client.Room!.Members.Select(m => m.Nickname));
        Assert.Equal(2, a.Client.Room!.FindMember(2)!.Properties["ShipType"]);
        // The move leaves no session behind: server 1 falls to 0 while server 0 holds both
        // players, 2 in all.
        await Pump.UntilAsync(() => group.Servers[1].SessionCount == 0, a, b);
        Assert.Equal(2, group.Servers[0].SessionCount);
    }

    [RedisFact]
    public async Task A_full_server_places_a_new_room_on_another_and_its_creator_follows()
    {
        // The group starts empty so that each server can be added with its own limit; the first
        // added has index 0.
        using var group = new ServerGroup(0);
        var small = group.Add(maxRooms: 1);
        var roomy = group.Add();
        using var first = group.InLobby(0, "first");
        // This takes the small server's only room, so the next one has to be placed elsewhere.
        Assert.True(first.Client.OpenNewRoom("one", TwoPlaces));
        await Pump.UntilAsync(() => first.Client.InRoom, first);
        // The small server learns of the other one with its next heartbeat.
        await Task.Delay(1200);

        using var second = group.InLobby(0, "second");
        Assert.True(second.Client.OpenNewRoom("two", TwoPlaces));
        await Pump.UntilAsync(() => second.Client.InRoom, second);
        Assert.Equal("two", second.Client.Room!.Name);
        Assert.True(second.Client.LocalMember.IsRoomMaster);
        // The old connection is closed as the move completes, and goes from the small server soon after.
        await Pump.UntilAsync(() => small.SessionCount == 1, first, second);
        // One player on each server: the first stayed, the second moved with its room.
        Assert.Equal(1, roomy.SessionCount);
    }

    [RedisFact]
    public async Task A_joiner_is_redirected_with_all_its_properties_however_large()
    {
        // 4 values of 900 characters make 3600, more than a single 1500-byte Ethernet frame
        // carries, so the properties cannot cross in one.
        const int values = 4, bytesEach = 900;
        using var group = new ServerGroup(2);
        using var a = group.InLobby(0, "a");
        Assert.True(a.Client.OpenNewRoom("big", TwoPlaces));
        await Pump.UntilAsync(() => a.Client.InRoom, a);
        using var b = group.InLobby(1, "b");
        var properties = new PropertyTable();
        for (int i = 0; i < values; i++)
        {
            // Each value repeats its own letter, from 'a' for Note0 to 'd' for Note3, so a swapped
            // or shortened value shows.
            properties[$"Note{i}"] = new string((char)('a' + i), bytesEach);
        }
        Assert.True(b.Client.LocalMember.UpdateProperties(properties));
        Assert.True(b.Client.EnterRoom("big"));
        await Pump.UntilAsync(() => b.Client.InRoom && a.Events.Has("joined 2"), a, b);
        // Checks the last value as the room's creator sees it, so the data has passed through the
        // redirect and on to another member.
        Assert.Equal(new string((char)('a' + values - 1), bytesEach), a.Client.Room!.FindMember(2)!.Properties[$"Note{values - 1}"]);
    }

    [RedisFact]
    public async Task A_joiner_over_a_lossy_jittery_link_follows_its_redirect_into_the_room()
    {
        using var group = new ServerGroup(2);
        using var a = group.InLobby(0, "a");
        Assert.True(a.Client.OpenNewRoom("far", TwoPlaces));
        await Pump.UntilAsync(() => a.Client.InRoom, a);
        // Datagrams overtake each other and a quarter are lost: the ticket, sent right behind the address
        // proof, may reach the new server first or not at all, and must still be carried out once.
        using var network = new EmulatedNetwork(new LinkProfile(20, 15, 0.25), seed: 5);
        using var b = new TestClient("b");
        // The client starts on server 1 although the room is on server 0. The emulation is given
        // as the client's network, not as one forwarded port, so the connection it is redirected
        // to suffers the same loss.
        Assert.True(b.Client.Connect(group.Settings(1) with { Network = network, ConnectTimeout = TimeSpan.FromSeconds(5) }));
        await Pump.UntilAsync(() => b.Client.IsReady, b);

        Assert.True(b.Client.EnterRoom("far"));
        await Pump.UntilAsync(() => b.Client.InRoom && a.Events.Has("joined 2"), a, b);

        // One "entered" and no failure or close: the ticket took effect once, and the change of
        // server stayed hidden.
        Assert.Equal(["ready", "entered far"], b.Events.Lines);
        Assert.Equal(2, group.Servers[0].SessionCount);
    }

    [RedisFact]
    public async Task A_room_number_is_found_on_any_server_and_taken_on_every_one()
    {
        using var group = new ServerGroup(3);
        using var a = group.InLobby(0, "a");
        var mapped = new RoomSettings { MaxPlayers = 2, Properties = new PropertyTable { ["MapIndex"] = 1 }, ListedInLobby = ["MapIndex"] };
        Assert.True(a.Client.OpenNewRoom("654321", mapped));
        await Pump.UntilAsync(() => a.Client.InRoom, a);

        using var taken = group.InLobby(2, "t");
        // The room was opened through server 0 and this request goes to server 2, so the name is
        // refused across servers, not just within one.
        Assert.True(taken.Client.OpenNewRoom("654321", TwoPlaces));
        await Pump.UntilAsync(() => taken.Events.Has($"create failed {FailureCodes.RoomNameTaken}"), taken);
        Assert.True(taken.Client.InLobby);

        using var b = group.InLobby(1, "b");
        Assert.True(b.Client.EnterRoom("654321"));
        await Pump.UntilAsync(() => b.Client.InRoom && a.Events.Has("joined 2"), a, b);
        Assert.Equal(1, b.Client.Room!.Properties["MapIndex"]);
        // The creator is still master, so the joiner entered the existing room and did not get a
        // new one of the same name.
        Assert.Equal(1, b.Client.Room.MasterNumber);

        // Full, and unknown: the codes of one server, and the player stays in a lobby, ready to try again.
        Assert.True(taken.Client.EnterRoom("654321"));
        await Pump.UntilAsync(() => taken.Events.Has($"join failed {FailureCodes.RoomFull}"), a, b, taken);
        Assert.True(taken.Client.EnterRoom("000000"));
        await Pump.UntilAsync(() => taken.Events.Has($"join failed {FailureCodes.RoomNotFound}"), taken);
        Assert.True(taken.Client.InLobby);

        // Join-or-create of a room held elsewhere joins it there.
        using var c = group.InLobby(2, "c");
        // No room has this name yet, so this call creates it; the same call from another server
        // below has to join it.
        Assert.True(c.Client.EnterOrOpenRoom("shared", TwoPlaces));
        await Pump.UntilAsync(() => c.Client.InRoom, c);
        using var d = group.InLobby(0, "d");
        Assert.True(d.Client.EnterOrOpenRoom("shared", TwoPlaces));
        // The "joined 2" event tells the cases apart: had the second player opened a room of its
        // own, it would be in a room too, but the first would see nobody join.
        await Pump.UntilAsync(() => d.Client.InRoom && c.Events.Has("joined 2"), c, d);
    }

    [RedisFact]
    public async Task The_room_list_and_the_online_count_span_the_servers_and_a_listed_room_is_joined_where_it_lives()
    {
        using var group = new ServerGroup(3);
        using var watcher = group.InLobby(0, "w");
        using var a = group.InLobby(1, "a");
        Assert.True(a.Client.OpenNewRoom("first", TwoPlaces));
        await Pump.UntilAsync(() => a.Client.InRoom, a);
        using var b = group.InLobby(2, "b");
        Assert.True(b.Client.OpenNewRoom("second", new RoomSettings { MaxPlayers = 2, Properties = new PropertyTable { ["MapIndex"] = 2 }, ListedInLobby = ["MapIndex"] }));
        await Pump.UntilAsync(() => b.Client.InRoom, b);

        // Evaluated afresh at each call: the newest list without the entries marked as removed, or
        // an empty one before any list has come.
        IReadOnlyList<RoomListing> Listed() => watcher.Events.RoomLists.LastOrDefault()?.Where(r => !r.IsRemovedFromList).ToList() ?? [];
        await Pump.UntilAsync(() => Listed().Count == 2, watcher, a, b);
        // The order matters as well, since the checks below pick the rooms by index.
        Assert.Equal(["first", "second"], Listed().Select(r => r.Name));
        Assert.Equal(2, Listed()[1].ListedProperties["MapIndex"]);
        Assert.Equal((1, 2), (Listed()[0].PlayerCount, Listed()[0].MaxPlayers));
        // One player sits on each of the three servers, so a count of 3 can only come from adding
        // them up.
        await Pump.UntilAsync(() => watcher.Client.OnlineCount == 3 && a.Client.OnlineCount == 3, watcher, a, b);

        // The watcher picks a room from the list; it lives on another server.
        Assert.True(watcher.Client.EnterRoom(Listed()[0].Name));
        await Pump.UntilAsync(() => watcher.Client.InRoom && a.Events.Has("joined 2"), watcher, a, b);
        using var late = group.InLobby(2, "late");
        // This player arrives after the room has filled, and still finds it listed, with 2
        // players.
        await Pump.UntilAsync(() => late.Events.RoomLists.LastOrDefault()?.FirstOrDefault(r => r.Name == "first")?.PlayerCount == 2, late, watcher, a, b);

        // A room that leaves the lobby (started, so closed and hidden) leaves every server's list.
        Assert.True(b.Client.Room!.SetOpen(false));
        Assert.True(b.Client.Room.SetVisible(false));
        // The newest list must hold exactly "first". A removed room may still appear as an entry
        // marked so, hence the filter; indexing the last list is possible because the wait above
        // has already seen one.
        await Pump.UntilAsync(() => late.Events.RoomLists[^1].Where(r => !r.IsRemovedFromList).Select(r => r.Name).SequenceEqual(["first"]), late, b);
    }
}
