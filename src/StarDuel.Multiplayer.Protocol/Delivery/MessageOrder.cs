using System.Buffers.Binary;

namespace StarDuel.Multiplayer.Protocol;

/// <summary>
/// How one reliable message is ordered against the others of its connection: in a lane (kept in order
/// with the lane's other messages only) or as a barrier (kept in order with everything).
/// </summary>
internal readonly record struct DeliveryOrder(long Lane)
{
    public static DeliveryOrder Barrier => new(0);

    public bool IsBarrier => Lane == 0;

    /// <summary>The lane of one networked object: its creation, its remote calls and its destruction.</summary>
    public static DeliveryOrder OfObject(int viewId) => new(viewId);

    /// <summary>The lane of one member's property changes.</summary>
    public static DeliveryOrder OfMember(int number) => new(-1L - number);

    /// <summary>The lane of the server's count of connected players, which nothing else depends on.</summary>
    public static DeliveryOrder OfOnlineCount => new(long.MinValue);
}

/// <summary>
/// The ordering guarantee of the room protocol, in one place. Every reliable message, either way, arrives
/// exactly once (or, when it carries a lifetime and outlives it, not at all) and:
/// <list type="bullet">
/// <item>messages about one networked object (its creation, its remote calls, its destruction) arrive in the
/// order they were sent, whoever of the room sent them, since the server relays them in the order it handles them;</item>
/// <item>one member's property changes arrive in the order they were made, and so do the server's counts of
/// connected players;</item>
/// <item>every other message is a barrier: it arrives after everything sent before it and before everything
/// sent after it, on that connection. Barriers are the rare messages that the others depend on: the welcome,
/// lobby and room requests and their answers, a member's arrival and departure, room properties and flags,
/// nicknames, scene loads, room lists.</item>
/// </list>
/// Nothing else is ordered: one object's lost message does not hold back another object's, and property
/// changes do not wait for object traffic. The orders the game relies on across objects all go through a
/// barrier: creations made for a new scene follow its scene load (and never reach the scene before it);
/// objects created after "StartTime" was written follow it; a member's departure comes after everything it
/// sent, so its objects cannot reappear once it is gone; a newcomer's objects follow its arrival; a room's
/// cached objects follow its snapshot.
/// State streams are not reliable messages: they travel unreliable and a late batch is dropped.
/// </summary>
internal static class MessageOrder
{
    public static DeliveryOrder Of(ReadOnlySpan<byte> message)
    {
        if (message.IsEmpty)
        {
            return DeliveryOrder.Barrier;
        }
        return (MessageType)message[0] switch
        {
            MessageType.CreateObject or MessageType.DestroyObject or MessageType.RemoteCall => ObjectAt(message, 1),
            MessageType.ObjectDestroyed => ObjectAt(message, 1),
            // Relayed creations and calls carry the sender's number before the view id.
            MessageType.ObjectCreated or MessageType.RemoteCallRelayed => ObjectAt(message, 5),
            MessageType.SetMemberProperties => DeliveryOrder.OfMember(0),
            MessageType.MemberPropertiesChanged when message.Length >= 5 => DeliveryOrder.OfMember(BinaryPrimitives.ReadInt32LittleEndian(message[1..])),
            MessageType.OnlineCount => DeliveryOrder.OfOnlineCount,
            _ => DeliveryOrder.Barrier,
        };
    }

    private static DeliveryOrder ObjectAt(ReadOnlySpan<byte> message, int offset) =>
        message.Length >= offset + 4 && BinaryPrimitives.ReadInt32LittleEndian(message[offset..]) is > 0 and int viewId
            ? DeliveryOrder.OfObject(viewId)
            : DeliveryOrder.Barrier;
}
