/*
 * Checks which object messages the server passes on to the other members and which it keeps for
 * members who join later. Clients send creations, destroys, calls, streams and scene requests, and
 * an ObjectEventLog on a receiving client turns what arrives into lines that are compared in
 * order. Late joiners are connected step by step, with the log attached before Connect, so that it
 * also catches what is delivered with the join. The tests give objects sent by member 1 ids from
 * 100,001 and those sent by member 2 ids from 200,001.
 */
using System.Numerics;
using StarDuel.Multiplayer.Protocol;
using StarDuel.Multiplayer.Tests.Support;

namespace StarDuel.Multiplayer.Tests;

/// <summary>The server's handling of networked objects, seen through the engine-free client.</summary>
public class ObjectRelayTests
{
    /// <summary>
    /// Position and rotation are fixed because no assertion here reads them. A single named
    /// argument such as data: 2.5f becomes an array of one value.
    /// </summary>
    private static ObjectSpawn Spawn(int viewId, string template, bool roomObject = false, params object?[] data) =>
        new(viewId, template, new Vector3(1, 2, 0), Quaternion.Identity, roomObject, data);

    [Fact]
    public void Creations_are_relayed_cached_for_late_joiners_and_uncached_on_destroy()
    {
        using var server = new TestServer();
        using var a = TestClient.InNewRoom(server, "a", "r");
        using var b = TestClient.InRoom(server, "b", "r");
        var bLog = ObjectEventLog.On(b);

        Assert.True(a.Client.SendCreate(Spawn(100_001, "ShipPrefabs/Ship1")));
        Assert.True(a.Client.SendCreate(Spawn(100_002, "BulletPrefab", data: 2.5f)));
        Assert.True(a.Client.SendCreate(Spawn(100_003, "Hazard_SlowZone", roomObject: true)));
        Assert.True(a.Client.SendDestroy(100_002));
        // The client accepts the repeated destroy as well, yet the lines expected on b hold a
        // single "destroyed 100002".
        Assert.True(a.Client.SendDestroy(100_002));
        Pump.Until(() => bLog.Lines.Contains("destroyed 100002"), a, b);
        Assert.Equal(["created 100001 ShipPrefabs/Ship1 by 1", "created 100002 BulletPrefab by 1", "created 100003 Hazard_SlowZone by 1 room", "destroyed 100002"], bLog.Lines);

        using var late = new TestClient("late");
        var lateLog = ObjectEventLog.On(late);
        Assert.True(late.Client.Connect(server.Settings));
        Pump.Until(() => late.Client.IsReady, late);
        Assert.True(late.Client.EnterRoom("r"));
        Pump.Until(() => lateLog.Lines.Count == 3, late);

        // Of three creations one was destroyed, so two are replayed, in the order they were sent
        // and after the room line. The quotes are empty because no scene was requested.
        Assert.Equal(["room ''", "created 100001 ShipPrefabs/Ship1 by 1", "created 100003 Hazard_SlowZone by 1 room"], lateLog.Lines);
    }

    [Fact]
    public void A_leaving_members_objects_go_and_room_objects_pass_to_the_new_master()
    {
        using var server = new TestServer();
        using var a = TestClient.InNewRoom(server, "a", "r");
        using var b = TestClient.InRoom(server, "b", "r");
        var bLog = ObjectEventLog.On(b);
        Assert.True(a.Client.SendCreate(Spawn(100_001, "ShipPrefabs/Ship1")));
        Assert.True(a.Client.SendCreate(Spawn(100_002, "Hazard_EnergyCore", roomObject: true)));
        Pump.Until(() => bLog.Lines.Count == 2, a, b);

        Assert.True(a.Client.ExitRoom());
        // b has to have become master before it may destroy the room object that a created, so its
        // destroy waits for the departure.
        Pump.Until(() => bLog.Lines.Contains("member left 1"), a, b);
        Assert.True(b.Client.SendDestroy(100_002));
        // This streams state for an object just destroyed. The server has to tolerate it, which
        // the last assertion checks by b still being in the room.
        Assert.True(b.Client.SendStream(new StreamBatch(1, [new StreamRecord(100_002, [1f])])));

        using var late = new TestClient("late");
        var lateLog = ObjectEventLog.On(late);
        Assert.True(late.Client.Connect(server.Settings));
        Pump.Until(() => late.Client.IsReady, late);
        Assert.True(late.Client.EnterRoom("r"));
        Pump.Until(() => late.Client.InRoom, late, b);
        // Replayed creations could follow the join, so the log gets some extra time before it is
        // taken as complete.
        Pump.For(TimeSpan.FromMilliseconds(100), late, b);

        // The ship went with its creator and the energy core was destroyed by the new master, so
        // nothing is left to replay.
        Assert.Equal(["room ''"], lateLog.Lines);
        Assert.Equal(ClientStatus.InRoom, b.Client.Status);
    }

    [Fact]
    public void Remote_calls_and_streams_reach_the_others_stamped_with_the_senders_number()
    {
        using var server = new TestServer();
        using var a = TestClient.InNewRoom(server, "a", "r");
        using var b = TestClient.InRoom(server, "b", "r");
        var aLog = ObjectEventLog.On(a);
        var bLog = ObjectEventLog.On(b);
        Assert.True(b.Client.SendCreate(Spawn(200_001, "ShipPrefabs/Ship2")));
        // a must know the object before it calls a method on it, and before b's stream for it
        // arrives.
        Pump.Until(() => aLog.Lines.Count == 1, a, b);

        Assert.True(a.Client.SendRemoteCall(new RemoteCallPayload(200_001, "TakeDamage", [10f, 1])));
        Assert.True(b.Client.SendStream(new StreamBatch(7, [new StreamRecord(200_001, [new Vector2(3, 4), 90f, 100f, 75f])])));
        Pump.Until(() => bLog.Calls.Count == 1 && aLog.Streams.Count == 1, a, b);

        // The payload sent above names no sender; the number comes with the delivery, here 1 for
        // a's call and 2 for b's stream.
        var (sender, call) = bLog.Calls[0];
        Assert.Equal(1, sender);
        Assert.Equal("TakeDamage", call.Method);
        Assert.Equal([10f, 1], call.Arguments);
        var (streamer, batch) = aLog.Streams[0];
        Assert.Equal(2, streamer);
        Assert.Equal(7u, batch.Sequence);
        Assert.Equal([new Vector2(3, 4), 90f, 100f, 75f], batch.Records.Single().Values);
        // A stream goes to the others and does not come back to the member who sent it.
        Assert.Empty(bLog.Streams);
    }

    [Fact]
    public void The_masters_scene_request_is_room_state_and_clears_the_previous_scenes_objects()
    {
        using var server = new TestServer();
        using var a = TestClient.InNewRoom(server, "a", "r");
        using var b = TestClient.InRoom(server, "b", "r");
        var bLog = ObjectEventLog.On(b);
        Assert.True(a.Client.SendCreate(Spawn(100_001, "Old")));
        Assert.True(a.Client.SendLoadScene("SampleScene"));
        Assert.True(a.Client.SendCreate(Spawn(100_002, "ShipPrefabs/Ship1")));
        // b is not master. Its client still sends the request and returns true, but the server
        // does not act on it: no "scene Elsewhere" line is expected, and the late joiner finds
        // SampleScene.
        Assert.True(b.Client.SendLoadScene("Elsewhere"));
        Pump.Until(() => bLog.Lines.Count == 3, a, b);
        Assert.Equal(["created 100001 Old by 1", "scene SampleScene", "created 100002 ShipPrefabs/Ship1 by 1"], bLog.Lines);

        using var late = new TestClient("late");
        var lateLog = ObjectEventLog.On(late);
        Assert.True(late.Client.Connect(server.Settings));
        Pump.Until(() => late.Client.IsReady, late);
        Assert.True(late.Client.EnterRoom("r"));
        Pump.Until(() => lateLog.Lines.Count == 2, late);

        // The scene request emptied the cache, so 100001, created before it, is not replayed,
        // while 100002, created after it, is. The scene itself arrives as part of the room's
        // state.
        Assert.Equal(["room 'SampleScene'", "created 100002 ShipPrefabs/Ship1 by 1"], lateLog.Lines);
    }
}
