/*
 * Runs two room servers on one Redis directory and watches them from a lobby connected to the
 * first. A bare client on the second server opens a room, and the lobby must count that player and
 * list that room. Then the first server's link to Redis is cut, and creating a room must fail with
 * a readable status. The bare client is not on the harness, so the waits have to service it
 * themselves.
 */
using System.Security.Cryptography;
using StarDuel.Engine.UI;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Multiplayer;
using StarDuel.Multiplayer.Server;
using StarDuel.Testing;
using static StarDuel.Game.Tests.LobbyDevices;

namespace StarDuel.Game.Tests;

/// <summary>The lobby of a room server that shares a directory with another: both servers' players and rooms show, and a lost directory is said so.</summary>
public class LobbyDirectoryTests
{
    [RedisFact]
    public void The_lobby_counts_and_lists_the_other_servers_and_says_so_when_the_directory_is_gone()
    {
        // Both servers get the same secret and prefix, which makes them share one directory; the
        // random prefix keeps this run's entries apart from others on the shared Redis.
        var secret = RandomNumberGenerator.GetBytes(32);
        string prefix = $"lobby-{Guid.NewGuid():N}:";
        // Only the lobby's server reaches Redis through this forwarder, so cutting it leaves the
        // other server's link up.
        using var link = new TcpForwarder(TestRedis.Shared.Port);
        using var lobby = new LobbyDevices(roomServer: new RoomServerOptions { Port = 0, Directory = link.Configuration, DirectoryPrefix = prefix, TicketSecret = secret }, overUdp: true);
        using var other = new RoomServer(new RoomServerOptions { Port = 0, Directory = TestRedis.Shared.Configuration, DirectoryPrefix = prefix, TicketSecret = secret });
        other.Start();
        using var elsewhere = new RoomClient { Nickname = "elsewhere" };
        Assert.True(elsewhere.Connect(new RoomConnectionSettings { Port = other.Port }));

        var device = lobby.Add("A", seed: 1);
        var m = lobby.Lobby(device);
        // Polls the condition while keeping the outside client alive. The status check stops it
        // from asking for the room again while an earlier request is still under way.
        bool Serviced(Func<bool> condition)
        {
            elsewhere.Service();
            if (elsewhere.IsReady && !elsewhere.InRoom && elsewhere.Status != ClientStatus.EnteringRoom)
            {
                elsewhere.OpenNewRoom("777777", new RoomSettings { MaxPlayers = 2 });
            }
            return condition();
        }
        lobby.Until(() => Serviced(() => m.playButton!.Interactable), "the lobby");
        lobby.Until(() => Serviced(() => m.playersOnlineText!.Text == "Players Online: 2"), "the players of both servers");
        lobby.Until(() => Serviced(() => Row(m, "Room: 777777") is not null), "the other server's room");

        link.Cut();
        Click(m.playButton);
        lobby.Until(() => Serviced(() => m.statusText!.Text == "Failed to create room: The room directory cannot be reached."), "the clear failure");
        // The failure leaves the lobby usable for another try and does not touch the player on the
        // other server.
        Assert.True(m.playButton!.Interactable);
        Assert.True(elsewhere.InRoom);
    }

    /// <summary>
    /// Finds a row by its title label, inactive objects included, and skips rows already destroyed;
    /// null means that the room is not listed.
    /// </summary>
    private static UiPushButton? Row(LobbyManager manager, string title) =>
        manager.roomListContent!.Children
            .Select(c => c.SceneObject)
            .Where(r => !r.IsDestroyed && r.GetComponentsInChildren<UiLabel>(includeInactive: true).Any(l => l.Name == "RoomNameText" && l.Text == title))
            .Select(r => r.GetComponentInChildren<UiPushButton>(includeInactive: true))
            .FirstOrDefault();
}
