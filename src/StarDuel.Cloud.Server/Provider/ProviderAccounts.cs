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

    /// <summary>Ten wrong passwords for one name within 15 minutes, from any number of addresses, lock it for 15 minutes.</summary>
    public static readonly SignInLockout Lockout = new(10, TimeSpan.FromMinutes(15), TimeSpan.FromMinutes(15));

    /// <summary>The new account, or null when the name, or one that looks the same, is taken.</summary>
    public async Task<ProviderAccount?> Create(string name, string password)
    {
        var account = new ProviderAccount(name, PasswordHasher.Hash(password), Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16)));
        return await store.Create(account, NameKey.Of(name)) ? account : null;
    }

    /// <summary>
    /// The account when name and password match, taking as long for a wrong name as for a wrong password; or,
    /// while the name is locked after too many wrong passwords, how long it stays locked, without a check.
    /// </summary>
    public async Task<(ProviderAccount? Account, TimeSpan? Locked)> Check(string name, string password)
    {
        string key = NameKey.Of(name);
        var now = DateTimeOffset.UtcNow;
        if (store.LockedUntil(key, now) is { } until)
        {
            return (null, until - now);
        }
        var account = name.Length <= MaxNameLength ? store.Find(name) : null;
        if (PasswordHasher.Verify(password, account?.PasswordHash))
        {
            await store.ClearFailures(key);
            return (account, null);
        }
        return (null, await store.RecordFailure(key, now, Lockout) is { } locked ? locked - now : null);
    }
}
