using LiteNetLib;
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Bench.Multiplayer;

/// <summary>
/// A hostile client from another loopback address, driven by the attack benchmark's own loop: it speaks
/// the protocol by hand, may leave the server's address check unanswered, and stops acknowledging when
/// it is no longer pumped (its link stays open until the server's time-out).
/// </summary>
internal sealed class Attacker(int index, bool provesAddress) : LoadClient(index, timed: false)
{
    private readonly EventLink events = new(MessageType.Events);

    public bool Welcomed { get; private set; }

    public bool InRoom { get; private set; }

    public bool Disconnected { get; private set; }

    /// <summary>Bytes it sent and got back on the wire, transport headers included.</summary>
    public (long Sent, long Received) WireBytes => (Net.Statistics.BytesSent, Net.Statistics.BytesReceived);

    /// <summary>Not pumped any more: it reads and acknowledges nothing.</summary>
    public bool Deaf { get; set; }

    public void Request(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        Send(w.Span, DeliveryMethod.ReliableOrdered);
    }

    public void Raw(byte[] message) => Send(message, DeliveryMethod.ReliableOrdered);

    public void Reconnect(int port)
    {
        Disconnected = false;
        Connect(port);
    }

    public override void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => Disconnected = true;

    protected override ReadOnlySpan<byte> ConnectData() => RoomLoadClient.HandshakeData($"attacker{Index}");

    protected override void SendStream(double now)
    {
    }

    protected override void SendReliable(int number)
    {
    }

    protected override void Received(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            return;
        }
        switch ((MessageType)data[0])
        {
            case MessageType.AddressCheck when provesAddress:
                Send(AddressCheck.Message(MessageType.AddressProof, AddressCheck.TokenOf(data, MessageType.AddressCheck) ?? 0), DeliveryMethod.Unreliable);
                break;
            case MessageType.ServerEvents:
                var r = new WireReader(data);
                r.Type();
                events.Receive(ref r, EventClock.Now, (message, _) => Note((MessageType)message[0]));
                events.Flush(EventClock.Now, Peer!.GetMaxSinglePacketSize(DeliveryMethod.Unreliable), datagram => Send(datagram, DeliveryMethod.Unreliable));
                break;
        }
    }

    private void Note(MessageType type)
    {
        switch (type)
        {
            case MessageType.Welcome: Welcomed = true; break;
            case MessageType.RoomEntered: InRoom = true; break;
            case MessageType.RoomExited: InRoom = false; break;
        }
    }
}
