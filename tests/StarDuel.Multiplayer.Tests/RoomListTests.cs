/*
 * Checks what lobby members receive when rooms and their listed properties change, by size and
 * count as well as by content. A TestClient shows the merged list that a game would see, while a
 * RawPeer in the same lobby shows the length of each RoomList message on its way there. Changes
 * come from a master updating "MapIndex" in the room "busy", and the tests pump until the last
 * value has arrived before they judge how many messages it took. The last test covers the size cap
 * on listed data, on the client and on the server.
 */
using StarDuel.Multiplayer.Protocol;
using StarDuel.Multiplayer.Server;
using StarDuel.Multiplayer.Tests.Support;

namespace StarDuel.Multiplayer.Tests;

/// <summary>The lobby is sent the whole list once, then only changes, coalesced per member, with listed data capped.</summary>
public class RoomListTests
{
    /// <summary>
    /// MapIndex starts at 0 and is the one listed property, so a change to it must show up in the
    /// lobby.
    /// </summary>
    private static readonly RoomSettings Listed = new() { MaxPlayers = 2, Properties = new PropertyTable { ["MapIndex"] = 0 }, ListedInLobby = ["MapIndex"] };

    /// <summary>These tests connect many peers from loopback, one address.</summary>
    private static readonly RoomServerOptions ManyFromOneAddress = new() { MaxSessionsPerAddress = 64, MaxRoomsPerAddress = 64 };

    /// <summary>
    /// Sends the creation by hand and does not wait for an answer. The peer must already be
    /// welcomed.
    /// </summary>
    private static void Create(RawPeer peer, string name) => peer.Send(w =>
    {
        w.Type(MessageType.CreateRoom);
        new CreateRoomRequest(name, new RoomSpec(2, true, true, new() { ["MapIndex"] = 1 }, ["MapIndex"]), new JoinerInfo("raw", [])).Write(w);
    });

    [Fact]
    public void Many_changes_reach_the_lobby_as_a_few_small_deltas_after_one_full_list()
    {
        using var server = new TestServer(options: ManyFromOneAddress, overUdp: true);
        var owners = Enumerable.Range(0, 30).Select(_ => RawPeer.Welcomed(server)).ToList();
        for (int i = 0; i < owners.Count; i++)
        {
            // Each name is 48 characters long ("room-00-" and 40 more), so the 30 names alone put
            // over 1,400 characters in the full list. That makes the tenfold size comparison at
            // the end meaningful.
            Create(owners[i], $"room-{i:00}-{new string('n', 40)}");
        }
        using var watcher = TestClient.Connected(server, "w");
        using var master = TestClient.InNewRoom(server, "m", "busy", Listed);
        using var lobby = RawPeer.Welcomed(server);
        lobby.Send(w => w.Type(MessageType.EnterLobby));
        Assert.True(watcher.Client.EnterLobby());
        // 31 is the 30 raw rooms and "busy". Both watchers must have their first list before the
        // baselines below are taken, or part of the full list would be counted as deltas.
        Pump.Until(() => watcher.Events.RoomLists.Count > 0 && watcher.Events.RoomLists[^1].Count == 31 && lobby.LengthsOf(MessageType.RoomList).Count > 0, watcher, master);
        int full = lobby.LengthsOf(MessageType.RoomList).Sum();
        int listsBefore = watcher.Events.RoomLists.Count;

        for (int map = 1; map <= 100; map++)
        {
            // The last value is 100 % 3 + 10 = 11, while the earlier ones stay within 0 to 2, so
            // seeing 11 proves that the final change has arrived.
            Assert.True(master.Client.Room!.UpdateProperties(new PropertyTable { ["MapIndex"] = map % 3 + (map == 100 ? 10 : 0) }));
        }
        Pump.Until(() => watcher.Events.RoomLists[^1].Single(r => r.Name == "busy").ListedProperties["MapIndex"] is 11 && lobby.LengthsOf(MessageType.RoomList).Count > 1, watcher, master);
        // Lets late deltas come in, so that the upper bounds below cover them too.
        Pump.For(TimeSpan.FromMilliseconds(300), watcher, master);

        // Whole lists to the game, built from a handful of deltas that each carry the one room.
        Assert.Equal(31, watcher.Events.RoomLists[^1].Count);
        Assert.InRange(watcher.Events.RoomLists.Count - listsBefore, 1, 10);
        // The first RoomList message is taken as the full list and what follows as deltas.
        var deltas = lobby.LengthsOf(MessageType.RoomList).Skip(1).ToList();
        Assert.InRange(deltas.Count, 1, 10);
        Assert.All(deltas, length => Assert.True(length * 10 < full, $"a delta of {length} bytes against a full list of {full}"));
        owners.ForEach(o => o.Dispose());
    }

    [Fact]
    public void Lobby_members_that_never_acknowledge_are_sent_no_more_than_they_can_hold()
    {
        using var server = new TestServer(options: ManyFromOneAddress, overUdp: true);
        var deaf = Enumerable.Range(0, 20).Select(_ => RawPeer.Welcomed(server)).ToList();
        deaf.ForEach(peer => peer.Send(w => w.Type(MessageType.EnterLobby)));
        using var watcher = TestClient.Connected(server, "w");
        Assert.True(watcher.Client.EnterLobby());
        using var master = TestClient.InNewRoom(server, "m", "busy", Listed);
        // The room must be listed before the peers go deaf, so that what they miss is only the run
        // of property changes.
        Pump.Until(() => watcher.Events.RoomLists.Count > 0 && watcher.Events.RoomLists[^1].Count == 1, watcher, master);
        deaf.ForEach(peer => peer.StopAcknowledging());

        for (int map = 1; map <= 300; map++)
        {
            Assert.True(master.Client.Room!.UpdateProperties(new PropertyTable { ["MapIndex"] = map }));
            // Pausing after updates 100, 200 and 300 gives the server three separate spells in
            // which to send, instead of one burst that could be merged into a single change.
            if (map % 100 == 0)
            {
                Pump.For(TimeSpan.FromMilliseconds(300), watcher, master);
            }
        }
        Pump.Until(() => watcher.Events.RoomLists[^1].Single().ListedProperties["MapIndex"] is 300, watcher, master);

        // Their feeds wait for them instead of their queues growing: none came near the cut-off.
        Assert.False(server.Logged("packets behind"));
        // 20 deaf peers, the watcher and the master: nobody was dropped.
        Assert.Equal(22, server.Server.SessionCount);
        deaf.ForEach(peer => peer.Dispose());
    }

    [Fact]
    public void Listed_data_over_its_cap_is_refused_at_creation_and_on_a_later_write()
    {
        using var server = new TestServer();
        using var watcher = TestClient.Connected(server, "w");
        Assert.True(watcher.Client.EnterLobby());
        using var creator = TestClient.Connected(server, "c");
        // The value alone is as many characters as the cap has bytes, so together with its key it
        // goes over.
        string large = new('x', WireLimits.MaxListedBytes);

        Assert.True(creator.Client.OpenNewRoom("big", new RoomSettings { Properties = new PropertyTable { ["MapIndex"] = large }, ListedInLobby = ["MapIndex"] }));
        Pump.Until(() => creator.Events.Has("create failed 32006"), creator);

        Assert.True(creator.Client.OpenNewRoom("small", Listed));
        Pump.Until(() => creator.Client.InRoom && watcher.Events.RoomLists.Count > 0 && watcher.Events.RoomLists[^1].Count == 1, creator, watcher);
        // Here the client itself refuses the write and returns false, so the server's own check is
        // not reached.
        Assert.False(creator.Client.Room!.UpdateProperties(new PropertyTable { ["MapIndex"] = large }));
        var w = new WireWriter();
        w.Type(MessageType.SetRoomProperties);
        ValueCodec.WriteTable(w, new Dictionary<string, object?> { ["MapIndex"] = large, ["Other"] = 1 });
        // The same oversized value goes out in a hand-written message, past the client's check, so
        // that the server has to refuse it.
        creator.Client.SendUnchecked(w.Span);
        // A valid write sent after the refused one shows that the room still takes changes, and
        // its event tells the test when to go on.
        Assert.True(creator.Client.Room.UpdateProperties(new PropertyTable { ["Other"] = 2 }));
        Pump.Until(() => creator.Events.Count("room Other") >= 1, creator, watcher);
        Pump.For(TimeSpan.FromMilliseconds(300), creator, watcher);

        // Still the 0 that the room was created with, so neither oversized write reached the
        // lobby.
        Assert.Equal(0, watcher.Events.RoomLists[^1].Single().ListedProperties["MapIndex"]);
        Assert.True(server.Logged("listed room properties over their size"));
    }
}
