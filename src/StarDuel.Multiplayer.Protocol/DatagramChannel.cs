namespace StarDuel.Multiplayer.Protocol;

/// <summary>
/// The channels a transport link carries datagrams on, both unreliable: reliable messages are our own
/// <see cref="EventLink"/>'s, sent on <see cref="Unreliable"/>. Each transport maps them to its own.
/// </summary>
public enum DatagramChannel
{
    /// <summary>Each datagram on its own: it may be lost, repeated or overtaken.</summary>
    Unreliable,

    /// <summary>May be lost, but never repeated: a datagram older than one already delivered is dropped.</summary>
    Sequenced,
}
