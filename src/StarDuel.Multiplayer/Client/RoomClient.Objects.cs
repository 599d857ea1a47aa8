using LiteNetLib;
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
    internal bool SendRemoteCall(RemoteCallPayload call, double lifetime = 0) =>
        SendInRoom(MessageType.RemoteCall, call.Write, DeliveryMethod.ReliableOrdered, lifetime);

    internal bool SendStream(StreamBatch batch) => SendInRoom(MessageType.StreamBatch, batch.Write, DeliveryMethod.Sequenced);

    internal bool SendLoadScene(string scene) => SendInRoom(MessageType.LoadScene, w => w.String(scene));

    /// <summary>Sends bytes as they are, on the transport's own channel and past the event link; for tests of the server's defences.</summary>
    internal void SendRaw(ReadOnlySpan<byte> message, DeliveryMethod method) => transport?.SendRaw(message, method);

    private bool SendInRoom(MessageType type, Action<WireWriter> write, DeliveryMethod method = DeliveryMethod.ReliableOrdered, double lifetime = 0)
    {
        if (Status is not (ClientStatus.InRoom or ClientStatus.ExitingRoom))
        {
            return false;
        }
        var w = new WireWriter(64);
        w.Type(type);
        write(w);
        transport?.Send(w.Span, method, lifetime);
        return true;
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
