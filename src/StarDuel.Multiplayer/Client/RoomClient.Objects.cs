using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer;

// The object layer's outgoing messages. Reliable ones keep one lane per object (MessageOrder), so a
// creation, the calls made on it and its destruction reach every member in the order they were sent,
// while other objects' messages do not wait for them; streams go unreliable and sequenced, so a late
// batch is dropped rather than applied out of order.
public sealed partial class RoomClient
{
    internal bool SendCreate(ObjectSpawn spawn) => SendInRoom(MessageType.CreateObject, spawn.Write);

    internal bool SendDestroy(int viewId) => SendInRoom(MessageType.DestroyObject, w => w.Int32(viewId));

    /// <summary>A positive <paramref name="lifetime"/> (seconds) drops the call on the way once it is that old.</summary>
    internal bool SendRemoteCall(RemoteCallPayload call, double lifetime = 0) => SendInRoom(MessageType.RemoteCall, call.Write, lifetime);

    internal bool SendStream(StreamBatch batch)
    {
        if (InRoomMessage(MessageType.StreamBatch, batch.Write) is not { } w)
        {
            return false;
        }
        transport?.SendDirect(w.Span, DatagramChannel.Sequenced);
        return true;
    }

    internal bool SendLoadScene(string scene) => SendInRoom(MessageType.LoadScene, w => w.String(scene));

    /// <summary>Sends a message as it is, reliably, with none of the client's own checks; for tests of the server's defences.</summary>
    internal void SendUnchecked(ReadOnlySpan<byte> message) => transport?.SendReliable(message);

    /// <summary>Sends bytes as they are, straight on <paramref name="channel"/> and past the event link; for tests of the server's defences.</summary>
    internal void SendDatagram(ReadOnlySpan<byte> datagram, DatagramChannel channel) => transport?.SendDirect(datagram, channel);

    /// <summary>Sends a reliable message to the room, through the event link; false when the client is in none.</summary>
    private bool SendInRoom(MessageType type, Action<WireWriter> write, double lifetime = 0)
    {
        if (InRoomMessage(type, write) is not { } w)
        {
            return false;
        }
        transport?.SendReliable(w.Span, lifetime);
        return true;
    }

    /// <summary>The message to send, or null when the client is in no room to send it to.</summary>
    private WireWriter? InRoomMessage(MessageType type, Action<WireWriter> write)
    {
        if (Status is not (ClientStatus.InRoom or ClientStatus.ExitingRoom))
        {
            return null;
        }
        var w = new WireWriter(64);
        w.Type(type);
        write(w);
        return w;
    }

    /// <summary>
    /// Whether a room server accepts a connection at <paramref name="host"/>:<paramref name="port"/>
    /// within <paramref name="timeout"/>; the probe disconnects at once.
    /// </summary>
    public static async Task<bool> IsServerAnsweringAsync(string host, int port, TimeSpan timeout, string appKey = "StarDuel")
    {
        using var probe = new RoomClient();
        var settings = new RoomConnectionSettings { Host = host, Port = port, AppKey = appKey, ConnectTimeout = timeout };
        if (!probe.Connect(settings))
        {
            return false;
        }
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            probe.Service();
            if (probe.IsConnected)
            {
                return true;
            }
            if (probe.Status == ClientStatus.Disconnected)
            {
                return false;
            }
            await Task.Delay(5).ConfigureAwait(false);
        }
        return false;
    }
}
