/*
 * Runs a test server over UDP with honest clients a and b and a third, hostile one in the same
 * room, and checks that rule-breaking traffic neither changes what the others see nor brings the
 * server down. Scene builds that room; a test then sends its abuse, through the client's own calls
 * or past its checks, waits with Pump.Until for the effect, and usually ends with
 * AssertHonestRoomWorks. Where it matters what the server has kept, a late joiner enters and its
 * replay is examined.
 */
using System.Numerics;
using StarDuel.Multiplayer.Protocol;
using StarDuel.Multiplayer.Server;
using StarDuel.Multiplayer.Tests.Support;

namespace StarDuel.Multiplayer.Tests;

/// <summary>A member that breaks the rules is refused, the honest members are unaffected, the server lives on.</summary>
public class HostileClientTests
{
    /// <summary>
    /// View ids fall into blocks of 100,000: 100,001 lies in block 1, which belongs to a, and
    /// 300,001 in block 3, the hostile member's. Tests derive variants using "with", which leaves
    /// this shared record as it is.
    /// </summary>
    private static readonly ObjectSpawn Ship = new(100_001, "ShipPrefabs/Ship1", Vector3.Zero, Quaternion.Identity, false, []);

    /// <summary>An honest room of two (a is master and owns <see cref="Ship"/>) plus a third, hostile member.</summary>
    private sealed class Scene : IDisposable
    {
        public Scene(RoomServerOptions? options = null)
        {
            Server = new TestServer(options: options, overUdp: true);
            // The order of joining matters: a, b and the hostile member get numbers 1, 2 and 3,
            // which the asserts and the view ids rely on.
            A = TestClient.InNewRoom(Server, "a", "r", new RoomSettings { Properties = new PropertyTable { ["MapIndex"] = 2 } });
            B = TestClient.InRoom(Server, "b", "r");
            Hostile = TestClient.InRoom(Server, "h", "r");
            // Attached before the ship is created, or its line would be missed and the wait below
            // would fail.
            BLog = ObjectEventLog.On(B);
            Assert.True(A.Client.SendCreate(Ship));
            Pump.Until(() => BLog.Lines.Count == 1 && A.Client.Room!.PlayerCount == 3, A, B, Hostile);
            BLog.Lines.Clear();
        }

        public TestServer Server { get; }

        public TestClient A { get; }

        public TestClient B { get; }

        public TestClient Hostile { get; }

        public ObjectEventLog BLog { get; }

        /// <summary>The hostile member sends a message of its own making, reliably, past its client's checks.</summary>
        public void Send(Action<WireWriter> write)
        {
            var w = new WireWriter();
            write(w);
            Hostile.Client.SendUnchecked(w.Span);
        }

        /// <summary>The honest pair still talks: a call from a reaches b, stamped with a's number.</summary>
        public void AssertHonestRoomWorks()
        {
            // Earlier calls may be in the log already, so it waits for one more than before
            // instead of for a fixed count.
            int calls = BLog.Calls.Count;
            Assert.True(A.Client.SendRemoteCall(new RemoteCallPayload(Ship.ViewId, "Ping", [])));
            Pump.Until(() => BLog.Calls.Count > calls, A, B, Hostile);
            Assert.Equal(1, BLog.Calls[^1].Sender);
            Assert.Equal(ClientStatus.InRoom, A.Client.Status);
            Assert.Equal(ClientStatus.InRoom, B.Client.Status);
        }

        public void Dispose()
        {
            Hostile.Dispose();
            B.Dispose();
            A.Dispose();
            Server.Dispose();
        }
    }

    [Fact]
    public void A_forged_sender_never_reaches_the_others()
    {
        using var scene = new Scene();

        scene.Send(w =>
        {
            // RemoteCallRelayed is the form in which a call reaches the members, sender included.
            // Sent to the server with a 1 in that field, it claims to come from a.
            w.Type(MessageType.RemoteCallRelayed);
            w.Int32(1);
            new RemoteCallPayload(Ship.ViewId, "TakeDamage", [999f, 1]).Write(w);
        });
        // A permitted call from the same member follows, to show that the others see it under its
        // true number, 3, and to give the wait below something to end on.
        Assert.True(scene.Hostile.Client.SendRemoteCall(new RemoteCallPayload(Ship.ViewId, "TakeDamage", [1f, 3])));
        Pump.Until(() => scene.BLog.Calls.Count == 1, scene.A, scene.B, scene.Hostile);
        // Leaves a forged call that is slower than the honest one time to show up before the
        // single call is asserted.
        Pump.For(TimeSpan.FromMilliseconds(50), scene.B);

        var (sender, call) = Assert.Single(scene.BLog.Calls);
        Assert.Equal(3, sender);
        Assert.Equal([1f, 3], call.Arguments);
    }

    [Theory]
    [InlineData("stream another's view")]
    [InlineData("destroy another's view")]
    [InlineData("create in another's id range")]
    [InlineData("room object as non-master")]
    [InlineData("close the room as non-master")]
    [InlineData("load a scene as non-master")]
    [InlineData("write room properties as non-master")]
    public void Acting_on_what_the_sender_does_not_own_is_refused(string act)
    {
        using var scene = new Scene();
        var client = scene.Hostile.Client;

        // The client's own calls must return true, so the refusal under test is not the client's.
        // The ids isolate the rule: 100,050 is in a's block, while the room object takes 300,001
        // from the sender's own block, so what it lacks is the master's right.
        switch (act)
        {
            case "stream another's view": Assert.True(client.SendStream(new StreamBatch(1, [new StreamRecord(Ship.ViewId, [new Vector2(9, 9)])]))); break;
            case "destroy another's view": Assert.True(client.SendDestroy(Ship.ViewId)); break;
            case "create in another's id range": Assert.True(client.SendCreate(Ship with { ViewId = 100_050 })); break;
            case "room object as non-master": Assert.True(client.SendCreate(Ship with { ViewId = 300_001, IsRoomObject = true })); break;
            case "close the room as non-master": scene.Send(w => { w.Type(MessageType.SetRoomFlags); w.Bool(false); w.Bool(false); }); break;
            case "write room properties as non-master": scene.Send(w => { w.Type(MessageType.SetRoomProperties); ValueCodec.WriteTable(w, new Dictionary<string, object?> { ["StartTime"] = 1.0, ["MapIndex"] = null }); }); break;
            default: Assert.True(client.SendLoadScene("Evil")); break;
        }
        scene.AssertHonestRoomWorks();

        Assert.Empty(scene.BLog.Streams);
        Assert.DoesNotContain(scene.BLog.Lines, l => !l.StartsWith("call", StringComparison.Ordinal));
        Assert.True(scene.B.Client.Room!.IsOpen);
        // The refused table held a null for MapIndex and a new StartTime: the old value must stand
        // and the new key be absent.
        Assert.Equal(2, scene.B.Client.Room.Properties["MapIndex"]);
        Assert.False(scene.B.Client.Room.Properties.ContainsKey("StartTime"));

        // B's log shows what was relayed; a late joiner's shows what the server retained. Exactly
        // two lines, the room and a's ship, mean that no object from the refused act was kept.
        using var late = new TestClient("late");
        var lateLog = ObjectEventLog.On(late);
        Assert.True(late.Client.Connect(scene.Server.Settings));
        Pump.Until(() => late.Client.IsReady, late);
        Assert.True(late.Client.EnterRoom("r"));
        Pump.Until(() => lateLog.Lines.Count == 2, late);
        Assert.Equal(["room ''", "created 100001 ShipPrefabs/Ship1 by 1"], lateLog.Lines);
    }

    [Fact]
    public void Oversized_and_random_messages_are_dropped_and_their_sender_disconnected()
    {
        using var scene = new Scene();
        var random = new Random(1234);

        scene.Hostile.Client.SendUnchecked(new byte[WireLimits.MaxRequestBytes + 1]);
        for (int i = 0; i < 200; i++)
        {
            var junk = new byte[random.Next(1, 64)];
            random.NextBytes(junk);
            if (i % 2 == 0)
            {
                scene.Hostile.Client.SendUnchecked(junk);
            }
            else
            {
                scene.Hostile.Client.SendDatagram(junk, DatagramChannel.Unreliable);
            }
        }
        Pump.Until(() => scene.Hostile.Client.Status == ClientStatus.Disconnected, scene.A, scene.B, scene.Hostile);

        Assert.Equal("closed Kicked", scene.Hostile.Events.Lines[^1]);
        scene.AssertHonestRoomWorks();
        Pump.Until(() => scene.B.Client.Room!.PlayerCount == 2, scene.A, scene.B);
    }

    [Fact]
    public void The_fragments_of_a_message_larger_than_any_request_are_dropped_before_they_are_held()
    {
        using var scene = new Scene();
        // Only the transport's own reliable channel fragments a datagram, and only a raw peer sends on it.
        using var raw = RawPeer.Welcomed(scene.Server);

        raw.Send(w => w.Bytes(new byte[60_000]));
        Pump.Until(() => scene.Server.Logged("fragments of a message larger than any request"), scene.A, scene.B, scene.Hostile);

        // The absence of a line about the whole message shows that it was stopped as fragments,
        // not put together first and then judged by its full size.
        Assert.False(scene.Server.Logged("message of 60000 bytes"));
        scene.AssertHonestRoomWorks();
    }

    [Theory]
    [InlineData(256 * 1024, 64 * 1024 * 1024, "cached objects over the room's bound")]
    [InlineData(256 * 1024, 100 * 1024, "cached objects over the server's bound")]
    public void Cached_objects_stay_within_their_bounds_and_a_late_joiner_is_sent_no_more(long perRoom, long total, string logged)
    {
        using var scene = new Scene(new RoomServerOptions { MaxObjectBytesPerRoom = perRoom, MaxObjectBytes = total });
        // Seven strings of 1000 characters come to about 7 KB, so 45 creations need some 315,000
        // bytes: more than the room's 262,144 and far more than the server's 102,400 in the second
        // case.
        object?[] data = [.. Enumerable.Repeat<object?>(new string('d', 1000), 7)];
        // Fewer past the bound than earn a disconnection, which would take the creator's objects with it.
        for (int i = 1; i <= 45; i++)
        {
            Assert.True(scene.Hostile.Client.SendCreate(Ship with { ViewId = 300_000 + i, Data = data }));
        }
        Pump.Until(() => scene.Server.Logged(logged), scene.A, scene.B, scene.Hostile);

        using var late = new TestClient("late");
        var lateLog = ObjectEventLog.On(late);
        Assert.True(late.Client.Connect(scene.Server.Settings));
        Pump.Until(() => late.Client.IsReady, late);
        Assert.True(late.Client.EnterRoom("r"));
        Pump.Until(() => late.Client.InRoom, late);
        // A call sent now arrives after the whole replay, on the same ordered channel.
        Assert.True(scene.A.Client.SendRemoteCall(new RemoteCallPayload(Ship.ViewId, "Ping", [])));
        Pump.Until(() => lateLog.Calls.Count == 1, late, scene.A);

        // About 7 KB a creation: the room's bound or the server's leaves room for fewer than the 45 sent.
        int replayed = lateLog.Lines.Count(l => l.StartsWith("created 3", StringComparison.Ordinal));
        // The hostile member's ids begin with 3, so a's ship is not counted. Under the room's
        // bound 37 objects pass, at 259,000, and 38 would not, at 266,000; the lower limit of 1
        // makes sure that something was cached at all.
        Assert.InRange(replayed * 7000, 1, Math.Min(perRoom, total));
        Assert.Contains("created 100001 ShipPrefabs/Ship1 by 1", lateLog.Lines);
        scene.AssertHonestRoomWorks();
    }

    [Fact]
    public void A_flood_is_cut_off_while_the_honest_room_and_the_server_go_on()
    {
        using var scene = new Scene();

        for (int i = 0; i < 3000; i++)
        {
            scene.Hostile.Client.LocalMember.UpdateProperties(new PropertyTable { ["Spam"] = i });
        }
        Pump.Until(() => scene.Hostile.Client.Status == ClientStatus.Disconnected, scene.A, scene.B, scene.Hostile);

        Assert.Equal("closed Kicked", scene.Hostile.Events.Lines[^1]);
        scene.AssertHonestRoomWorks();
        // A new connection shows that the server still accepts clients, beyond serving the room it
        // had.
        using var newcomer = TestClient.Connected(scene.Server, "n");
        Assert.True(newcomer.Client.IsReady);
    }

    [Fact]
    public void Player_numbers_keep_rising_through_join_and_leave_cycles_while_id_blocks_are_handed_out_again()
    {
        using var scene = new Scene();
        var hostile = scene.Hostile.Client;
        Assert.True(hostile.SendCreate(Ship with { ViewId = 300_001 }));
        Pump.Until(() => scene.BLog.Lines.Count == 1, scene.A, scene.B, scene.Hostile);

        // Each turn waits for the exit to take effect before entering again, and each entry draws
        // a fresh number: starting from 3, forty cycles lead to 43.
        for (int cycle = 0; cycle < 40; cycle++)
        {
            Assert.True(hostile.ExitRoom());
            Pump.Until(() => hostile.Status == ClientStatus.Connected, scene.Hostile);
            Assert.True(hostile.EnterRoom("r"));
            Pump.Until(() => hostile.InRoom, scene.Hostile);
        }
        // The count is tested first, so Members[2] is not read while the third member is away.
        Pump.Until(() => scene.B.Client.Room!.PlayerCount == 3 && scene.B.Client.Room.Members[2].Number == 43, scene.A, scene.B, scene.Hostile);

        // The departed members' objects went with them, so their block is free again; numbers never go back.
        Assert.Equal([1, 2, 43], scene.B.Client.Room!.Members.Select(m => m.Number));
        Assert.Equal(3, hostile.Room!.IdBlock);
        // The id comes from block 3 although the member is now number 43: ownership follows the
        // block, while the log line below names the new number.
        Assert.True(hostile.SendCreate(Ship with { ViewId = 300_002 }));
        Pump.Until(() => scene.BLog.Lines[^1] == "created 300002 ShipPrefabs/Ship1 by 43", scene.A, scene.B, scene.Hostile);
        scene.AssertHonestRoomWorks();
    }
}
