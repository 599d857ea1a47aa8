using StarDuel.Multiplayer.Tests.Support;

namespace StarDuel.Multiplayer.Tests;

/// <summary>Several room servers, one lobby: players on different servers meet, and the lobby shows every server's rooms and players.</summary>
public class DirectoryTests
{
    private static readonly RoomSettings TwoPlaces = new() { MaxPlayers = 2 };

    [RedisFact]
    public void Players_on_different_servers_meet_by_quick_match_with_the_callbacks_of_one_server()
    {
        using var group = new ServerGroup(2);
        using var a = group.InLobby(0, "a");
        Assert.True(a.Client.EnterAnyRoom());
        Pump.Until(() => a.Events.Has($"any failed {FailureCodes.NoOpenRoom}"), a);
        Assert.True(a.Client.OpenNewRoom("123456", TwoPlaces));
        Pump.Until(() => a.Client.InRoom, a);

        using var b = group.InLobby(1, "b");
        b.Events.Lines.Clear();
        Assert.True(b.Client.LocalMember.UpdateProperties(new PropertyTable { ["ShipType"] = 2 }));
        Assert.True(b.Client.EnterAnyRoom());
        Pump.Until(() => b.Client.InRoom && a.Events.Has("joined 2"), a, b);

        // No connection, lobby or list callbacks from the move: only the join, as on one server.
        Assert.Equal(["entered 123456"], b.Events.Lines.Where(l => l != "list"));
        Assert.Equal(["a", "b"], b.Client.Room!.Members.Select(m => m.Nickname));
        Assert.Equal(2, a.Client.Room!.FindMember(2)!.Properties["ShipType"]);
        Pump.Until(() => group.Servers[1].SessionCount == 0, a, b);
        Assert.Equal(2, group.Servers[0].SessionCount);
    }

    [RedisFact]
    public void A_room_number_is_found_on_any_server_and_taken_on_every_one()
    {
        using var group = new ServerGroup(3);
        using var a = group.InLobby(0, "a");
        var mapped = new RoomSettings { MaxPlayers = 2, Properties = new PropertyTable { ["MapIndex"] = 1 }, ListedInLobby = ["MapIndex"] };
        Assert.True(a.Client.OpenNewRoom("654321", mapped));
        Pump.Until(() => a.Client.InRoom, a);

        using var taken = group.InLobby(2, "t");
        Assert.True(taken.Client.OpenNewRoom("654321", TwoPlaces));
        Pump.Until(() => taken.Events.Has($"create failed {FailureCodes.RoomNameTaken}"), taken);
        Assert.True(taken.Client.InLobby);

        using var b = group.InLobby(1, "b");
        Assert.True(b.Client.EnterRoom("654321"));
        Pump.Until(() => b.Client.InRoom && a.Events.Has("joined 2"), a, b);
        Assert.Equal(1, b.Client.Room!.Properties["MapIndex"]);
        Assert.Equal(1, b.Client.Room.MasterNumber);

        // Full, and unknown: the codes of one server, and the player stays in a lobby, ready to try again.
        Assert.True(taken.Client.EnterRoom("654321"));
        Pump.Until(() => taken.Events.Has($"join failed {FailureCodes.RoomFull}"), a, b, taken);
        Assert.True(taken.Client.EnterRoom("000000"));
        Pump.Until(() => taken.Events.Has($"join failed {FailureCodes.RoomNotFound}"), taken);
        Assert.True(taken.Client.InLobby);

        // Join-or-create of a room held elsewhere joins it there.
        using var c = group.InLobby(2, "c");
        Assert.True(c.Client.EnterOrOpenRoom("shared", TwoPlaces));
        Pump.Until(() => c.Client.InRoom, c);
        using var d = group.InLobby(0, "d");
        Assert.True(d.Client.EnterOrOpenRoom("shared", TwoPlaces));
        Pump.Until(() => d.Client.InRoom && c.Events.Has("joined 2"), c, d);
    }

    [RedisFact]
    public void The_room_list_and_the_online_count_span_the_servers_and_a_listed_room_is_joined_where_it_lives()
    {
        using var group = new ServerGroup(3);
        using var watcher = group.InLobby(0, "w");
        using var a = group.InLobby(1, "a");
        Assert.True(a.Client.OpenNewRoom("first", TwoPlaces));
        Pump.Until(() => a.Client.InRoom, a);
        using var b = group.InLobby(2, "b");
        Assert.True(b.Client.OpenNewRoom("second", new RoomSettings { MaxPlayers = 2, Properties = new PropertyTable { ["MapIndex"] = 2 }, ListedInLobby = ["MapIndex"] }));
        Pump.Until(() => b.Client.InRoom, b);

        IReadOnlyList<RoomListing> Listed() => watcher.Events.RoomLists.LastOrDefault()?.Where(r => !r.IsRemovedFromList).ToList() ?? [];
        Pump.Until(() => Listed().Count == 2, watcher, a, b);
        Assert.Equal(["first", "second"], Listed().Select(r => r.Name));
        Assert.Equal(2, Listed()[1].ListedProperties["MapIndex"]);
        Assert.Equal((1, 2), (Listed()[0].PlayerCount, Listed()[0].MaxPlayers));
        Pump.Until(() => watcher.Client.OnlineCount == 3 && a.Client.OnlineCount == 3, watcher, a, b);

        // The watcher picks a room from the list; it lives on another server.
        Assert.True(watcher.Client.EnterRoom(Listed()[0].Name));
        Pump.Until(() => watcher.Client.InRoom && a.Events.Has("joined 2"), watcher, a, b);
        using var late = group.InLobby(2, "late");
        Pump.Until(() => late.Events.RoomLists.LastOrDefault()?.FirstOrDefault(r => r.Name == "first")?.PlayerCount == 2, late, watcher, a, b);

        // A room that leaves the lobby (started, so closed and hidden) leaves every server's list.
        Assert.True(b.Client.Room!.SetOpen(false));
        Assert.True(b.Client.Room.SetVisible(false));
        Pump.Until(() => late.Events.RoomLists[^1].Where(r => !r.IsRemovedFromList).Select(r => r.Name).SequenceEqual(["first"]), late, b);
    }
}
