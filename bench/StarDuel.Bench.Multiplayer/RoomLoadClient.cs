using System.Numerics;
using LiteNetLib;
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Bench.Multiplayer;

/// <summary>
/// A client of the room server speaking its real protocol: the even client of a pair creates the room,
/// the odd one joins it once it exists; each creates its ship and then streams the ship's record
/// (send time, position, angle, hit points) and sends a numbered remote call.
/// </summary>
internal sealed class RoomLoadClient(int index, bool timed) : LoadClient(index, timed)
{
    private readonly WireWriter writer = new(128);

    /// <summary>The server's reliable messages come on its event link; the client's go as the transport's own reliable sends.</summary>
    private readonly EventLink events = new(MessageType.Events);
    private uint sequence;
    private volatile int idBlock;
    private volatile bool entering;

    private volatile bool inRoom;
    private volatile bool welcomed;

    public bool InRoom => inRoom;

    public bool Welcomed => welcomed;

    private string RoomName => $"bench-{Index / 2}";

    private int ViewId => idBlock * ViewIds.PerBlock + 1;

    protected override ReadOnlySpan<byte> ConnectData() => HandshakeData($"bench{Index}");

    /// <summary>The room server's handshake, as a connection request carries it.</summary>
    public static ReadOnlySpan<byte> HandshakeData(string nickname)
    {
        var w = new WireWriter(64);
        new Handshake(Handshake.CurrentVersion, "StarDuel", nickname).Write(w);
        var data = new LiteNetLib.Utils.NetDataWriter();
        data.Put(w.ToArray());
        return data.AsReadOnlySpan();
    }

    /// <summary>The joiner waits for its creator's room; called by the driver each pass until it enters.</summary>
    public void TryEnter(bool welcomed)
    {
        if (!welcomed || entering || InRoom)
        {
            return;
        }
        var joiner = new JoinerInfo($"bench{Index}", []);
        var w = writer.Reset();
        if (Index % 2 == 0)
        {
            w.Type(MessageType.CreateRoom);
            new CreateRoomRequest(RoomName, new RoomSpec(2, true, true, [], []), joiner).Write(w);
        }
        else if (Partner is RoomLoadClient { InRoom: true })
        {
            w.Type(MessageType.JoinRoom);
            new JoinRoomRequest(RoomName, joiner).Write(w);
        }
        else
        {
            return;
        }
        entering = true;
        Send(w.Span, DeliveryMethod.ReliableOrdered);
    }

    protected override void SendStream(double now)
    {
        var w = writer.Reset();
        w.Type(MessageType.StreamBatch);
        new StreamBatch(++sequence, [new StreamRecord(ViewId, [now, new Vector2(1, 2), 90f, 120f, 100f])]).Write(w);
        Send(w.Span, DeliveryMethod.Sequenced);
    }

    protected override void SendReliable(int count)
    {
        var w = writer.Reset();
        w.Type(MessageType.RemoteCall);
        new RemoteCallPayload(ViewId, "TakeDamage", [10f, count]).Write(w);
        Send(w.Span, DeliveryMethod.ReliableOrdered);
    }

    protected override void Received(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty || (MessageType)data[0] != MessageType.ServerEvents)
        {
            Handle(data);
            return;
        }
        lock (events)
        {
            var r = new WireReader(data);
            r.Type();
            events.Receive(ref r, EventClock.Now, (message, _) => Handle(message));
            events.Flush(EventClock.Now, Peer!.GetMaxSinglePacketSize(DeliveryMethod.Unreliable), datagram => Send(datagram, DeliveryMethod.Unreliable));
        }
    }

    private void Handle(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            return;
        }
        var r = new WireReader(data);
        switch (r.Type())
        {
            case MessageType.AddressCheck:
                Send(AddressCheck.Message(MessageType.AddressProof, AddressCheck.TokenOf(data, MessageType.AddressCheck) ?? 0), DeliveryMethod.Unreliable);
                break;
            case MessageType.Welcome:
                welcomed = true;
                break;
            case MessageType.RoomEntered:
                var snapshot = RoomSnapshot.Read(ref r);
                idBlock = snapshot.YourIdBlock;
                inRoom = true;
                var w = new WireWriter(64);
                w.Type(MessageType.CreateObject);
                new ObjectSpawn(ViewId, "ShipPrefabs/Ship1", Vector3.Zero, Quaternion.Identity, false, []).Write(w);
                Send(w.Span, DeliveryMethod.ReliableOrdered);
                IsReady = true;
                break;
            case MessageType.StreamRelayed:
                r.Int32();
                var batch = StreamBatch.Read(ref r);
                StreamArrived((double)batch.Records[0].Values[0]!);
                break;
            case MessageType.RemoteCallRelayed:
                Interlocked.Increment(ref ReliablesReceived);
                break;
            case MessageType.RequestFailed:
                Console.Error.WriteLine($"client {Index}: a room request failed");
                break;
        }
    }
}
