namespace StarDuel.Multiplayer.Protocol;

/// <summary>The token of <see cref="MessageType.AddressCheck"/> and <see cref="MessageType.AddressProof"/>: one message type byte and eight random bytes.</summary>
internal static class AddressCheck
{
    public const int MessageBytes = 9;

    public static byte[] Message(MessageType type, ulong token)
    {
        var w = new WireWriter(MessageBytes);
        w.Type(type);
        w.UInt64(token);
        return w.ToArray();
    }

    /// <summary>The token of a check or proof of <paramref name="type"/>; null when the message is anything else.</summary>
    public static ulong? TokenOf(ReadOnlySpan<byte> message, MessageType type)
    {
        if (message.Length != MessageBytes || (MessageType)message[0] != type)
        {
            return null;
        }
        var r = new WireReader(message);
        r.Type();
        return r.UInt64();
    }
}
