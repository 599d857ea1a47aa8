using StarDuel.Multiplayer.Tests.Support;
using StarDuel.Testing;

namespace StarDuel.Multiplayer.Tests;

/// <summary>What the lobby and the rooms see when a server dies, or when the directory itself goes away.</summary>
public class DirectoryFailureTests
{
    [RedisFact]
    public async Task A_crashed_servers_rooms_leave_every_list_once_its_heartbeat_ends_and_their_names_are_free_again()
    {
        using var group = new ServerGroup(1);
        using var link = new TcpForwarder(group.Redis.Port);
        var doomed = group.Add(link.Configuration);
        using var holder = new TestClient("h");
        Assert.True(holder.Client.Connect(ServerGroup.SettingsOf(doomed.Port)));
        await Pump.UntilAsync(() => holder.Client.IsReady, holder);
        Assert.True(holder.Client.OpenNewRoom("crash", new RoomSettings { MaxPlayers = 2 }));
        await Pump.UntilAsync(() => holder.Client.InRoom, holder);
        using var watcher = group.InLobby(0, "w");
        bool Listed() => watcher.Events.RoomLists.LastOrDefault()?.Any(r => r.Name == "crash" && !r.IsRemovedFromList) == true;
        await Pump.UntilAsync(Listed, watcher, holder);

        // A crash: the server's link to the directory goes first, so nothing of its own stopping reaches it.
        link.Cut();
        doomed.Stop();

        // Until its heartbeat has expired the room still seems to be there: a join is sent to a server that
        // does not answer, and fails on its own, leaving the player in the lobby where it was.
        using var joiner = group.InLobby(0, "j");
        Assert.True(joiner.Client.EnterRoom("crash"));
        await Pump.UntilAsync(() => !Listed() && joiner.Events.Has($"join failed {FailureCodes.ServerUnreachable}"), watcher, joiner);
        Assert.True(joiner.Client.InLobby);
        Assert.Equal(2, group.Servers[0].SessionCount);

        Assert.True(joiner.Client.OpenNewRoom("crash", new RoomSettings { MaxPlayers = 2 }));
        await Pump.UntilAsync(() => joiner.Client.InRoom, joiner);
    }

    [RedisFact]
    public async Task Without_the_directory_current_rooms_play_on_and_lobby_requests_fail_clearly()
    {
        using var link = new TcpForwarder(TestRedis.Shared.Port);
        using var group = new ServerGroup(0);
        group.Add(link.Configuration);
        group.Add(link.Configuration);
        using var a = group.InLobby(0, "a");
        Assert.True(a.Client.OpenNewRoom("live", new RoomSettings { MaxPlayers = 2 }));
        await Pump.UntilAsync(() => a.Client.InRoom, a);
        using var b = group.InLobby(1, "b");
        Assert.True(b.Client.EnterRoom("live"));
        await Pump.UntilAsync(() => b.Client.InRoom && a.Events.Has("joined 2"), a, b);
        using var c = group.InLobby(1, "c");

        link.Cut();

        Assert.True(a.Client.LocalMember.UpdateProperties(new PropertyTable { ["IsReady"] = true }));
        Assert.True(b.Client.LocalMember.UpdateProperties(new PropertyTable { ["IsReady"] = true }));
        await Pump.UntilAsync(() => a.Events.Has("member 2 IsReady") && b.Events.Has("member 1 IsReady"), a, b);

        // A name this server has not seen in the directory cannot be looked up.
        Assert.True(c.Client.EnterRoom("123456"));
        await Pump.UntilAsync(() => c.Events.Has($"join failed {FailureCodes.DirectoryUnavailable}"), a, b, c);
        Assert.True(c.Client.EnterAnyRoom());
        await Pump.UntilAsync(() => c.Events.Has($"any failed {FailureCodes.DirectoryUnavailable}"), a, b, c);
        Assert.True(c.Client.OpenNewRoom("other"));
        await Pump.UntilAsync(() => c.Events.Has($"create failed {FailureCodes.DirectoryUnavailable}"), a, b, c);
        Assert.True(c.Client.InLobby);
        Assert.Equal(ClientStatus.InRoom, a.Client.Status);
        Assert.Equal(ClientStatus.InRoom, b.Client.Status);
    }
}
