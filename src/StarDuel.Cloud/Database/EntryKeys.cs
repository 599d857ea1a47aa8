using System.Security.Cryptography;

namespace StarDuel.Cloud.Database;

/// <summary>
/// Keys for new entries, made on the client: 48 bits of milliseconds then 80 random bits, in Crockford
/// base32 (26 characters, ordinal order = time order). Within one millisecond the random part counts up, so
/// keys made by this process are strictly increasing and never repeat.
/// </summary>
internal static class EntryKeys
{
    private const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    private static readonly Lock Gate = new();
    private static long lastMilliseconds;
    private static UInt128 lastRandom;

    public static string Next()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        UInt128 random;
        lock (Gate)
        {
            if (now <= lastMilliseconds)
            {
                now = lastMilliseconds;
                random = lastRandom + 1;
            }
            else
            {
                Span<byte> bytes = stackalloc byte[16];
                RandomNumberGenerator.Fill(bytes);
                random = new UInt128(BitConverter.ToUInt64(bytes) & 0xFFFF, BitConverter.ToUInt64(bytes[8..]));
            }
            lastMilliseconds = now;
            lastRandom = random;
        }
        Span<char> key = stackalloc char[26];
        UInt128 value = ((UInt128)(ulong)now << 80) | (random & ((UInt128.One << 80) - 1));
        for (int i = 25; i >= 0; i--)
        {
            key[i] = Alphabet[(int)(value & 31)];
            value >>= 5;
        }
        return new string(key);
    }
}
