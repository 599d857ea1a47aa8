/*
 * Checks two behaviours of the server through connected clients: who is master once the master has
 * left, and which room lists a client in the lobby receives. A test sends a request through a
 * client, pumps the clients concerned until the expected event has been recorded, and then asserts
 * on the recorded events and room state. Members are numbered in order of joining, so a, b and c
 * in the first test are 1, 2 and 3.
 */
using StarDuel.Multiplayer.Tests.Support;

namespace StarDuel.Multiplayer.Tests;

public class MasterAndLobbyTests
{
    [Fact]
    public void When_the_master_leaves_the_lowest_numbered_member_is_master_before_the_left_callback()
    {
        using var server = new TestServer();
        using var a = TestClient.InNewRoom(server, "a", "r");
        using var b = TestClient.InRoom(server, "b", "r");
        using var c = TestClient.InRoom(server, "c", "r");
        // a and b learn of c through a later message, so the exit waits until both count three
        // members and the room is settled.
        Pump.Until(() => a.Client.Room!.PlayerCount == 3 && b.Client.Room!.PlayerCount == 3, a, b, c);

        Assert.True(a.Client.ExitRoom());
        Pump.Until(() => b.Events.Has("left 1") && c.Events.Has("left 1"), a, b, c);

        // Exactly one departure was recorded, and the value was taken inside the callback: with 1
        // gone, 2 is the lowest number left, so b already sees itself as master and c does not.
        Assert.Equal([true], b.Events.MasterWhenMemberLeft);
        Assert.Equal([false], c.Events.MasterWhenMemberLeft);
        Assert.Equal(2, c.Client.Room!.MasterNumber);
        Assert.True(c.Client.Room.FindMember(2)!.IsRoomMaster);
    }

    [Fact]
    public void The_lobby_gets_a_full_room_list_on_every_kind_of_change()
    {
        using var server = new TestServer();
        using var watcher = TestClient.Connected(server, "w");
        Assert.True(watcher.Client.EnterLobby());
        Pump.Until(() => watcher.Events.RoomLists.Count == 1, watcher);
        Assert.Empty(watcher.Events.RoomLists[0]);

        // The count is read on entry, so call this after the request and before anything else
        // pumps the watcher; a list handled earlier would not end the wait. The actors are pumped
        // too, so that their requests make progress.
        IReadOnlyList<RoomListing> NextList(params TestClient[] actors)
        {
            int seen = watcher.Events.RoomLists.Count;
            Pump.Until(() => watcher.Events.RoomLists.Count > seen, [watcher, .. actors]);
            return watcher.Events.RoomLists[^1];
        }

        var listed = new PropertyTable { ["MapIndex"] = 2 };
        var settings = new RoomSettings { MaxPlayers = 2, Properties = listed, ListedInLobby = ["MapIndex"] };
        using var a = new TestClient("a");
        Assert.True(a.Client.Connect(server.Settings));
        Pump.Until(() => a.Client.IsReady, a);
        Assert.True(a.Client.OpenNewRoom("one", settings));
        var created = NextList(a);
        // The lobby may hear of the room before its creator has handled its own join.
        Pump.Until(() => a.Client.InRoom, a);
        // The received property table is put into the expected listing itself, which takes it out
        // of this comparison; the next line checks its content.
        Assert.Equal(new RoomListing("one", 1, 2, true, true, created[0].ListedProperties, false), created.Single());
        Assert.Equal(2, created[0].ListedProperties["MapIndex"]);

        using var other = TestClient.InNewRoom(server, "o", "two");
        var second = NextList();
        Assert.Equal(["one", "two"], second.Select(r => r.Name));

        using var b = TestClient.InRoom(server, "b", "one");
        Assert.Equal(2, NextList(b).Single(r => r.Name == "one").PlayerCount);

        Assert.True(a.Client.Room!.SetOpen(false));
        Assert.False(NextList(a).Single(r => r.Name == "one").IsOpen);

        Assert.True(a.Client.Room.SetVisible(false));
        var hidden = NextList(a);
        // Hiding a room does not drop it from the list silently: it comes once more, after the
        // visible room, flagged as removed.
        Assert.Equal(["two", "one"], hidden.Select(r => r.Name));
        Assert.True(hidden.Single(r => r.Name == "one").IsRemovedFromList);

        Assert.True(other.Client.ExitRoom());
        var deleted = NextList(other);
        // "one" was reported as removed in the previous list and is not repeated, so the deleted
        // room stands alone.
        Assert.Equal(["two"], deleted.Select(r => r.Name));
        Assert.True(deleted.Single().IsRemovedFromList);

        Assert.Equal("list", watcher.Events.Lines[^1]);
        // Two rooms were created in all, so a list with three live entries would hold a duplicate
        // or a stale room.
        Assert.DoesNotContain(watcher.Events.RoomLists, list => list.Count(r => !r.IsRemovedFromList) > 2);
    }
}
