/*
 * Drives real clients against a test server started in the same process, to check how a connection
 * begins, is refused, times out and ends. The tests share one pattern: a call on the client starts
 * something, Pump.Until runs the named clients until a condition holds, and the recorded event
 * lines are then compared. Because those lines are compared whole in most tests, an extra or
 * repeated callback fails them too. Tests about loss or probing ask for real UDP with overUdp.
 */
using StarDuel.Multiplayer.Tests.Support;
using StarDuel.Testing;

namespace StarDuel.Multiplayer.Tests;

public class ConnectionTests
{
    [Fact]
    public void Connecting_reports_ready_and_the_online_count()
    {
        using var server = new TestServer();
        using var a = TestClient.Connected(server, "a");
        using var b = TestClient.Connected(server, "b");

        Assert.Equal(["ready"], a.Events.Lines);
        Assert.Equal(ClientStatus.Connected, a.Client.Status);
        // The second client connected after this one, so its count can only reach 2 through a
        // later update; hence a wait, not an assertion.
        Pump.Until(() => a.Client.OnlineCount == 2, a);
        Assert.False(a.Client.LocalMember.IsRoomMaster);
        // Outside a room the number is 0; members of a room count from 1.
        Assert.Equal(0, a.Client.LocalMember.Number);
    }

    [Fact]
    public void Clients_over_a_link_that_loses_two_datagrams_in_five_each_way_get_in()
    {
        using var server = new TestServer(overUdp: true);
        // With 0.4 lost each way, a question and its answer both survive only 0.6 × 0.6 = 36% of
        // the time, so getting in depends on repeats.
        var lossy = new LinkProfile(30, 5, 0.4);
        // Seeds whose early draws lose every address check the server sends unasked, or every answer to one.
        var links = new[] { 1, 7, 8, 12 }.Select(seed => new LinkEmulator(server.Server.Port, lossy, lossy, seed)).ToList();
        var clients = links.Select(link => new TestClient("far")).ToArray();
        for (int i = 0; i < links.Count; i++)
        {
            // Each client dials its own link's port, and the link passes the traffic on to the
            // server.
            Assert.True(clients[i].Client.Connect(server.Settings with { Port = links[i].Port, ConnectTimeout = TimeSpan.FromSeconds(5) }));
        }

        Pump.Until(() => clients.All(c => c.Client.IsReady), clients);

        Assert.All(clients, c => Assert.Equal(["ready"], c.Events.Lines));
        // A link that dropped nothing would let the test pass without having tested loss.
        Assert.All(links, link => Assert.True(link.Dropped > 0));
        foreach (var client in clients)
        {
            client.Dispose();
        }
        links.ForEach(link => link.Dispose());
    }

    [Fact]
    public void A_wrong_app_key_is_refused()
    {
        using var server = new TestServer();
        using var client = new TestClient("x");

        Assert.True(client.Client.Connect(server.Settings with { AppKey = "other" }));
        Pump.Until(() => client.Client.Status == ClientStatus.Disconnected, client);

        Assert.Equal(["closed Refused"], client.Events.Lines);
        Assert.Equal(0, server.Server.SessionCount);
    }

    [Fact]
    public void No_server_reports_unreachable()
    {
        // The port stays held by a socket that never answers: once freed, another test's server could take it.
        using var silent = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int port = ((System.Net.IPEndPoint)silent.Client.LocalEndPoint!).Port;
        using var client = new TestClient("x");

        Assert.True(client.Client.Connect(new RoomConnectionSettings { Port = port, ConnectTimeout = TimeSpan.FromMilliseconds(300) }));
        Pump.Until(() => client.Client.Status == ClientStatus.Disconnected, client);

        Assert.Equal(["closed ServerUnreachable"], client.Events.Lines);
    }

    [Fact]
    public void Requests_in_the_wrong_state_return_false_and_never_throw()
    {
        using var server = new TestServer();
        using var idle = new TestClient("idle");

        Assert.False(idle.Client.EnterLobby());
        Assert.False(idle.Client.ExitRoom());
        Assert.False(idle.Client.EnterRoom("r"));
        idle.Client.Service();
        // Only the refused join leaves an event, and Service delivers it; the exact match also
        // shows that the other two refusals raise none.
        Assert.Equal([$"join failed {FailureCodes.WrongState}"], idle.Events.Lines);

        using var a = TestClient.Connected(server, "a");
        Assert.True(a.Client.OpenNewRoom("r"));
        // The room request is still unanswered here, so a second one is refused on the client
        // while the first goes on.
        Assert.False(a.Client.EnterRoom("r"));
        Assert.False(a.Client.Connect());
        Pump.Until(() => a.Client.InRoom, a);
        // The refusal is queued at once, the server's answer whenever it lands, so either may come first.
        Assert.Equal("ready", a.Events.Lines[0]);
        // Sorting makes the comparison independent of which of the two arrived first.
        Assert.Equal(["entered r", $"join failed {FailureCodes.WrongState}"], a.Events.Lines.Skip(1).Order());
    }

    [Fact]
    public void Disconnecting_in_a_room_reports_the_exit_then_the_close_and_the_room_forgets_the_member()
    {
        using var server = new TestServer();
        using var a = TestClient.InNewRoom(server, "a", "r");
        using var b = TestClient.InRoom(server, "b", "r");

        b.Client.Disconnect();
        Pump.Until(() => b.Client.Status == ClientStatus.Disconnected, b);
        // The second to enter is member 2. Waiting for this event first means the player count
        // below is read after the removal.
        Pump.Until(() => a.Events.Has("left 2"), a);

        Assert.Equal(["ready", "entered r", "exited", "closed ClientRequest"], b.Events.Lines);
        Assert.Null(b.Client.Room);
        Assert.Equal(1, a.Client.Room!.PlayerCount);
    }

    [Fact]
    public void Stopping_the_server_disconnects_its_clients()
    {
        // Not a using declaration, because disposing the server is the step under test.
        var server = new TestServer();
        using var a = TestClient.Connected(server, "a");

        server.Dispose();
        Pump.Until(() => a.Client.Status == ClientStatus.Disconnected, a);

        Assert.Equal("closed ServerStopped", a.Events.Lines[^1]);
    }

    [Fact]
    public async Task The_probe_tells_whether_a_server_answers()
    {
        // The desktop program's probe, before it starts the local services: always UDP.
        using var server = new TestServer(overUdp: true);

        Assert.True(await RoomClient.IsServerAnsweringAsync("127.0.0.1", server.Server.Port, TimeSpan.FromSeconds(3)));
        // Read while the server still runs, since the port is needed after it is disposed.
        int port = server.Server.Port;
        server.Dispose();
        Assert.False(await RoomClient.IsServerAnsweringAsync("127.0.0.1", port, TimeSpan.FromMilliseconds(300)));
    }
}
