using System.Buffers.Text;
using System.Security.Cryptography;
using StarDuel.Cloud.Server.Storage;

namespace StarDuel.Cloud.Server.Provider;

/// <summary>Creating and checking the built-in provider's accounts. Passwords are kept only as salted hashes.</summary>
internal sealed class ProviderAccounts(IProviderAccountStore store)
{
    public const int MaxNameLength = 32;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;

    /// <summary>Why a new account cannot have this name and password; null when it can.</summary>
    public static string? Refusal(string name, string password)
    {
        if (name.Length is 0 or > MaxNameLength || !name.All(c => char.IsLetterOrDigit(c) || c is ' ' or '_' or '-'))
        {
            return $"A name has 1 to {MaxNameLength} letters, digits, spaces, '_' or '-'.";
        }
        return password.Length is < MinPasswordLength or > MaxPasswordLength
            ? $"A password has {MinPasswordLength} to {MaxPasswordLength} characters."
            : null;
    }

    /// <summary>The new account, or null when the name is taken.</summary>
    public async Task<ProviderAccount?> Create(string name, string password)
    {
        var account = new ProviderAccount(name, PasswordHasher.Hash(password), Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16)));
        return await store.Create(account) ? account : null;
    }

    /// <summary>The account when name and password match; null otherwise, taking as long either way.</summary>
    public ProviderAccount? Check(string name, string password)
    {
        var account = name.Length <= MaxNameLength ? store.Find(name) : null;
        return PasswordHasher.Verify(password, account?.PasswordHash) ? account : null;
    }
}
