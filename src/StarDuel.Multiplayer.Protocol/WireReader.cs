using System.Buffers.Binary;
using System.Text;

namespace StarDuel.Multiplayer.Protocol;

/// <summary>
/// Reads one message. Every read is bounds-checked: a short buffer, a string over its limit or
/// invalid UTF-8 throws <see cref="MalformedMessageException"/>, never anything else.
/// </summary>
internal ref struct WireReader(ReadOnlySpan<byte> data)
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> data = data;
    private int position;

    public readonly int Position => position;

    public readonly int Remaining => data.Length - position;

    public readonly ReadOnlySpan<byte> Rest => data[position..];

    public byte Byte() => Take(1)[0];

    public MessageType Type() => (MessageType)Byte();

    public bool Bool() => Byte() switch
    {
        0 => false,
        1 => true,
        _ => throw new MalformedMessageException("Bad boolean."),
    };

    public short Int16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public ReadOnlySpan<byte> Bytes(int count) => Take(count);

    public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public string String(int maxBytes)
    {
        int count = UInt16();
        if (count > maxBytes)
        {
            throw new MalformedMessageException($"String of {count} bytes exceeds {maxBytes}.");
        }
        try
        {
            return StrictUtf8.GetString(Take(count));
        }
        catch (DecoderFallbackException)
        {
            throw new MalformedMessageException("Invalid UTF-8.");
        }
    }

    /// <summary>Opaque bytes with a 16-bit byte count, checked against <paramref name="maxBytes"/>.</summary>
    public byte[] Blob(int maxBytes)
    {
        int count = UInt16();
        if (count > maxBytes)
        {
            throw new MalformedMessageException($"Blob of {count} bytes exceeds {maxBytes}.");
        }
        return Take(count).ToArray();
    }

    /// <summary>A count prefix (one byte) checked against <paramref name="max"/>.</summary>
    public int Count(int max)
    {
        int count = max > byte.MaxValue ? UInt16() : Byte();
        if (count > max)
        {
            throw new MalformedMessageException($"Count {count} exceeds {max}.");
        }
        return count;
    }

    /// <summary>Fails unless every byte was consumed: trailing garbage is as malformed as a short message.</summary>
    public readonly void End()
    {
        if (position != data.Length)
        {
            throw new MalformedMessageException("Trailing bytes.");
        }
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > data.Length - position)
        {
            throw new MalformedMessageException("Message too short.");
        }
        var span = data.Slice(position, count);
        position += count;
        return span;
    }
}
