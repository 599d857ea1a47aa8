/*
 * Composes a message by appending to one array that grows as needed. Each write goes through
 * Reserve, directly or by way of a smaller write, and Reserve alone advances Length. Finished
 * bytes are taken through Span or ToArray, and Reset starts the next message in the same array.
 */
using System.Buffers.Binary;
using System.Text;

namespace StarDuel.Multiplayer.Protocol;

/// <summary>A growable little-endian byte buffer for composing one message. Not thread-safe; reuse with <see cref="Reset"/>.</summary>
internal sealed class WireWriter
{
    private byte[] buffer;

    public WireWriter(int capacity = 256) => buffer = new byte[capacity];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the live buffer, not a copy: use it before the next write or Reset, since later
    /// writes may overwrite these bytes or move to a new array.
    /// </summary>
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);

    public byte[] ToArray() => Span.ToArray();

    /// <summary>
    /// Keeps the grown array, so reuse avoids allocating again; old bytes remain beyond Length
    /// until overwritten.
    /// </summary>
    public WireWriter Reset()
    {
        Length = 0;
        return this;
    }

    public void Byte(byte value) => Reserve(1)[0] = value;

    public void Type(MessageType type) => Byte((byte)type);

    public void Bool(bool value) => Byte(value ? (byte)1 : (byte)0);

    public void Int16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);

    public void UInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void Int32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void UInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void UInt64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);

    public void Single(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void Double(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    /// <summary>UTF-8 with a 16-bit byte count; null is written as the empty string.</summary>
    public void String(string? value)
    {
        value ??= "";
        int count = Encoding.UTF8.GetByteCount(value);
        // Checked before anything is written, so a refused string leaves the message unchanged.
        if (count > ushort.MaxValue)
        {
            throw new ArgumentException("String too long for the wire.", nameof(value));
        }
        UInt16((ushort)count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    /// <summary>A count prefix, one byte when <paramref name="max"/> fits in one, else two; the reader mirrors it.</summary>
    public void Count(int count, int max)
    {
        if (count < 0 || count > max)
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"Count {count} exceeds {max}.");
        }
        // The width follows max, not count, so the reader can know it in advance: a count of 3
        // takes one byte with max 32 but two with max 256.
        if (max > byte.MaxValue)
        {
            UInt16((ushort)count);
        }
        else
        {
            Byte((byte)count);
        }
    }

    /// <summary>
    /// Writes no length, so the reader must know the size already; Blob adds the prefix.
    /// </summary>
    public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>Opaque bytes with a 16-bit byte count.</summary>
    public void Blob(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException("Blob too long for the wire.", nameof(bytes));
        }
        UInt16((ushort)bytes.Length);
        Bytes(bytes);
    }

    /// <summary>
    /// Returns the next count bytes for the caller to fill, already counted in Length. The caller
    /// must fill them all, as a reused buffer may hold old data there.
    /// </summary>
    private Span<byte> Reserve(int count)
    {
        if (Length + count > buffer.Length)
        {
            // Doubling keeps repeated small writes cheap, and the second operand covers one large
            // write: with 256 bytes full, 4 more give 512, while 1000 more give 1256.
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + count));
        }
        var span = buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }
}
