/*
 * Runs room requests (create, join, join-or-create, join any, exit) from real clients against a
 * test server and checks the resulting state and callbacks. A request method returns true once the
 * client has accepted it, and the server's answer comes later as a callback, so each test asserts
 * the return value first and then pumps until the expected event or state appears. The helpers
 * InNewRoom, InRoom and Connected bring clients to the starting point that a test needs.
 */
using StarDuel.Multiplayer.Tests.Support;

namespace StarDuel.Multiplayer.Tests;

public class RoomRequestTests
{
    /// <summary>
    /// Two places, so a creator and one joiner fill the room.
    /// </summary>
    private static readonly RoomSettings TwoPlaces = new() { MaxPlayers = 2 };

    [Fact]
    public void Creator_is_master_number_one_and_the_joiner_gets_number_two()
    {
        using var server = new TestServer();
        using var a = TestClient.InNewRoom(server, "alice", "100200", TwoPlaces);
        using var b = TestClient.InRoom(server, "bob", "100200");
        // The joiner can be in the room before the creator has heard of it, so a is pumped until
        // it knows of member 2.
        Pump.Until(() => a.Events.Has("joined 2"), a);

        Assert.True(a.Client.LocalMember.IsRoomMaster);
        Assert.False(b.Client.LocalMember.IsRoomMaster);
        Assert.Equal(2, b.Client.LocalMember.Number);
        Assert.Equal([1, 2], b.Client.Room!.Members.Select(m => m.Number));
        Assert.Equal(["alice"], b.Client.OtherMembers.Select(m => m.Nickname));
        Assert.Equal(2, a.Client.Room!.PlayerCount);
        Assert.Equal(2, a.Client.Room.MaxPlayers);
    }

    /// <summary>
    /// The first value picks the request in the switch below, and the second is the code that must
    /// appear in the failure line.
    /// </summary>
    [Theory]
    [InlineData("join full", FailureCodes.RoomFull)]
    [InlineData("join missing", FailureCodes.RoomNotFound)]
    [InlineData("join closed", FailureCodes.RoomClosed)]
    [InlineData("create taken", FailureCodes.RoomNameTaken)]
    [InlineData("join-or-create full", FailureCodes.RoomFull)]
    [InlineData("any none", FailureCodes.NoOpenRoom)]
    public void Failed_requests_report_their_code_and_leave_the_client_where_it_was(string request, short code)
    {
        using var server = new TestServer();
        using var a = TestClient.InNewRoom(server, "a", "full", TwoPlaces);
        // Takes the second of two places, which makes "full" full.
        using var b = TestClient.InRoom(server, "b", "full");
        using var closer = TestClient.InNewRoom(server, "c", "closed");
        // Closed and hidden, this room cannot serve a join-any either. With "full" having no
        // space, the "any none" case is left without a candidate.
        Assert.True(closer.Client.Room!.SetOpen(false));
        Assert.True(closer.Client.Room.SetVisible(false));
        using var late = TestClient.Connected(server, "late");
        Assert.True(late.Client.EnterLobby());
        // The late client waits in the lobby, so that a failed request has a state to return to
        // other than plain connected.
        Pump.Until(() => late.Client.InLobby, late, closer);

        var client = late.Client;
        Assert.True(request switch
        {
            "join full" => client.EnterRoom("full"),
            "join missing" => client.EnterRoom("missing"),
            "join closed" => client.EnterRoom("closed"),
            "create taken" => client.OpenNewRoom("full"),
            "join-or-create full" => client.EnterOrOpenRoom("full"),
            _ => client.EnterAnyRoom(),
        });
        // The callback depends on the kind of request: join-or-create on a full room reports a
        // join failure, not a create failure.
        string expected = request switch
        {
            "create taken" => $"create failed {code}",
            "any none" => $"any failed {code}",
            _ => $"join failed {code}",
        };
        Pump.Until(() => late.Events.Has(expected), late);

        Assert.Equal(ClientStatus.InLobby, client.Status);
        Assert.Null(client.Room);
    }

    [Fact]
    public void Join_any_takes_an_open_visible_room_with_space()
    {
        using var server = new TestServer();
        // Two of the three rooms are ruled out for one reason each: "hidden" has space but is not
        // visible, and "one" is filled by its own creator. Only "open" qualifies.
        using var hidden = TestClient.InNewRoom(server, "h", "hidden", new RoomSettings { IsVisible = false });
        using var full = TestClient.InNewRoom(server, "f", "one", new RoomSettings { MaxPlayers = 1 });
        using var open = TestClient.InNewRoom(server, "o", "open", TwoPlaces);
        using var seeker = TestClient.Connected(server, "s");

        Assert.True(seeker.Client.EnterAnyRoom());
        Pump.Until(() => seeker.Client.InRoom, seeker);

        Assert.Equal("open", seeker.Client.Room!.Name);
    }

    [Fact]
    public void Join_or_create_from_two_clients_at_once_ends_in_one_room()
    {
        using var server = new TestServer();
        using var a = TestClient.Connected(server, "a");
        using var b = TestClient.Connected(server, "b");

        // Both requests are sent before either client is pumped, so neither knows of the other's
        // room when it asks.
        Assert.True(a.Client.EnterOrOpenRoom("BattleRoom", new RoomSettings { MaxPlayers = 4 }));
        Assert.True(b.Client.EnterOrOpenRoom("BattleRoom", new RoomSettings { MaxPlayers = 4 }));
        // A player count of 2 in a's room shows that both ended up in the same one, since two
        // separate rooms would each stay at 1.
        Pump.Until(() => a.Client.InRoom && b.Client.InRoom && a.Client.Room!.PlayerCount == 2, a, b);

        Assert.Equal(4, b.Client.Room!.MaxPlayers);
        Assert.Equal(1, a.Client.Room!.Members.Count(m => m.IsRoomMaster));
    }

    [Fact]
    public void Exiting_a_room_reports_the_exit_then_ready_again_outside_any_lobby()
    {
        using var server = new TestServer();
        using var a = TestClient.Connected(server, "a");
        Assert.True(a.Client.EnterLobby());
        // The second call also returns true, yet the log at the end holds only one "lobby" line.
        Assert.True(a.Client.EnterLobby());
        Pump.Until(() => a.Client.InLobby, a);
        // With a null name the room still gets one, which is read back below because the "entered"
        // line contains it.
        Assert.True(a.Client.OpenNewRoom(null));
        Pump.Until(() => a.Client.InRoom, a);
        string name = a.Client.Room!.Name;
        Assert.NotEmpty(name);

        Assert.True(a.Client.ExitRoom(asInactive: true));
        Pump.Until(() => a.Client.Status == ClientStatus.Connected, a);

        // The whole sequence is compared, so an extra or misplaced callback fails the test. The
        // closing "ready" has no "lobby" after it: leaving the room does not bring the client back
        // into the lobby it was in before.
        Assert.Equal(["ready", "lobby", "list", $"entered {name}", "exited", "ready"], a.Events.Lines);
        Assert.Equal(0, a.Client.LocalMember.Number);
        Assert.Null(a.Client.Room);
    }

    [Fact]
    public void An_empty_room_is_deleted_at_once()
    {
        using var server = new TestServer();
        using (var a = TestClient.InNewRoom(server, "a", "gone"))
        {
            Assert.True(a.Client.ExitRoom());
            // The exit is confirmed before b asks for the room, so b cannot simply overtake it.
            Pump.Until(() => a.Events.Has("exited"), a);
        }
        using var b = TestClient.Connected(server, "b");

        Assert.True(b.Client.EnterRoom("gone"));
        Pump.Until(() => b.Events.Has($"join failed {FailureCodes.RoomNotFound}"), b);
    }
}
