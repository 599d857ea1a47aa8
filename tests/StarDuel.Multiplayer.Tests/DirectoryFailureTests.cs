using System.Diagnostics;
using StarDuel.Multiplayer.Tests.Support;

namespace StarDuel.Multiplayer.Tests;

/// <summary>What the lobby and the rooms see when a server dies, or when the directory itself goes away.</summary>
public class DirectoryFailureTests
{
    [RedisFact]
    public void A_crashed_servers_rooms_leave_every_list_once_its_heartbeat_ends_and_their_names_are_free_again()
    {
        using var group = new ServerGroup(1);
        using var standalone = Standalone(group, out int port);
        using var holder = new TestClient("h");
        Assert.True(holder.Client.Connect(ServerGroup.SettingsOf(port)));
        Pump.Until(() => holder.Client.IsReady, holder);
        Assert.True(holder.Client.OpenNewRoom("crash", new RoomSettings { MaxPlayers = 2 }));
        Pump.Until(() => holder.Client.InRoom, holder);
        using var watcher = group.InLobby(0, "w");
        bool Listed() => watcher.Events.RoomLists.LastOrDefault()?.Any(r => r.Name == "crash" && !r.IsRemovedFromList) == true;
        Pump.Until(Listed, watcher, holder);

        standalone.Kill(entireProcessTree: true);
        standalone.WaitForExit();

        // Until its heartbeat has expired the room still seems to be there: a join is sent to a server that
        // does not answer, and fails on its own, leaving the player in the lobby where it was.
        using var joiner = group.InLobby(0, "j");
        Assert.True(joiner.Client.EnterRoom("crash"));
        Pump.Until(() => !Listed() && joiner.Events.Has($"join failed {FailureCodes.ServerUnreachable}"), watcher, joiner);
        Assert.True(joiner.Client.InLobby);
        Assert.Equal(2, group.Servers[0].SessionCount);

        Assert.True(joiner.Client.OpenNewRoom("crash", new RoomSettings { MaxPlayers = 2 }));
        Pump.Until(() => joiner.Client.InRoom, joiner);
    }

    [RedisFact]
    public void Without_the_directory_current_rooms_play_on_and_lobby_requests_fail_clearly()
    {
        using var redis = TestRedis.Start();
        using var group = new ServerGroup(2, redis);
        using var a = group.InLobby(0, "a");
        Assert.True(a.Client.OpenNewRoom("live", new RoomSettings { MaxPlayers = 2 }));
        Pump.Until(() => a.Client.InRoom, a);
        using var b = group.InLobby(1, "b");
        Assert.True(b.Client.EnterRoom("live"));
        Pump.Until(() => b.Client.InRoom && a.Events.Has("joined 2"), a, b);
        using var c = group.InLobby(1, "c");

        redis.Dispose();

        Assert.True(a.Client.LocalMember.UpdateProperties(new PropertyTable { ["IsReady"] = true }));
        Assert.True(b.Client.LocalMember.UpdateProperties(new PropertyTable { ["IsReady"] = true }));
        Pump.Until(() => a.Events.Has("member 2 IsReady") && b.Events.Has("member 1 IsReady"), a, b);

        Assert.True(c.Client.EnterRoom("live"));
        Pump.Until(() => c.Events.Has($"join failed {FailureCodes.DirectoryUnavailable}"), a, b, c);
        Assert.True(c.Client.EnterAnyRoom());
        Pump.Until(() => c.Events.Has($"any failed {FailureCodes.DirectoryUnavailable}"), a, b, c);
        Assert.True(c.Client.OpenNewRoom("other"));
        Pump.Until(() => c.Events.Has($"create failed {FailureCodes.DirectoryUnavailable}"), a, b, c);
        Assert.True(c.Client.InLobby);
        Assert.Equal(ClientStatus.InRoom, a.Client.Status);
        Assert.Equal(ClientStatus.InRoom, b.Client.Status);
    }

    /// <summary>The standalone server program in its own process, so it can be killed outright; it joins the group's directory.</summary>
    private static Process Standalone(ServerGroup group, out int port)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "StarDuel.Multiplayer.Server.dll"));
        foreach (var arg in new[] { "--port", "0", "--directory", group.Redis.Configuration, "--directory-prefix", group.Prefix })
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["STARDUEL_ROOM_TICKET_SECRET"] = group.SecretText;
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var listening = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                const string marker = "listening on ";
                int at = line.IndexOf(marker, StringComparison.Ordinal);
                if (at >= 0)
                {
                    string endpoint = line[(at + marker.Length)..].Trim();
                    return int.Parse(endpoint[(endpoint.LastIndexOf(':') + 1)..]);
                }
            }
            throw new InvalidOperationException("The standalone server exited before listening.");
        });
        if (!listening.Wait(TestClient.Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The standalone server did not start.");
        }
        port = listening.Result;
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        return process;
    }
}
