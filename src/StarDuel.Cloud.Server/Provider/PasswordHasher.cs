/*
 * Hashes passwords for storage and checks them later. The stored text carries its own iteration
 * count and salt, so a check repeats the derivation with the values the hash was made with, and
 * older hashes still verify after the iteration constant changes.
 */
using System.Security.Cryptography;
using System.Text;

namespace StarDuel.Cloud.Server.Provider;

/// <summary>PBKDF2-HMAC-SHA256 with a random salt per password, stored as "pbkdf2-sha256$iterations$salt$hash".</summary>
internal static class PasswordHasher
{
    private const int Iterations = 600_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private const string Scheme = "pbkdf2-sha256";

    // Checked against when the account is unknown, so an unknown name costs as much time as a wrong password.
    private static readonly string UnknownAccountHash = Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)));

    public static string Hash(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"{Scheme}${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string? stored)
    {
        string[] parts = (stored ?? UnknownAccountHash).Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out int iterations) || iterations < 1)
        {
            return false;
        }
        byte[] expected = Convert.FromBase64String(parts[3]);
        // The output length follows the stored hash, so both arrays have equal length for the
        // comparison.
        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), Convert.FromBase64String(parts[2]),
            iterations, HashAlgorithmName.SHA256, expected.Length);
        // The null test comes last, after the full derivation and comparison, so a missing account
        // takes the same path and is refused even on a match.
        return CryptographicOperations.FixedTimeEquals(actual, expected) && stored is not null;
    }
}
