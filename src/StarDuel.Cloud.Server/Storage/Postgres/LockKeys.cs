using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace StarDuel.Cloud.Server.Storage.Postgres;

/// <summary>
/// Keys of PostgreSQL advisory locks, the same in every instance: 64 bits of the SHA-256 of a name. Two names
/// that share a key only wait for each other; they never skip a lock.
/// </summary>
internal static class LockKeys
{
    public static long Of(string name) => BinaryPrimitives.ReadInt64BigEndian(SHA256.HashData(Encoding.UTF8.GetBytes(name)));
}
