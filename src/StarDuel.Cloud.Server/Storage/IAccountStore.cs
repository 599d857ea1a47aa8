namespace StarDuel.Cloud.Server.Storage;

internal sealed record AccountUser(string UserId, string? DisplayName);

/// <summary>Signed-up users, their sessions (kept only as hashes of the refresh tokens) and linked provider identities.</summary>
internal interface IAccountStore
{
    Task CreateGuest(string userId, byte[] refreshTokenHash);

    /// <summary>
    /// Records the token's nonce as used, finds or creates the user linked to (issuer, subject), stores the
    /// display name and the new session. Returns null, changing nothing, when the nonce was used before.
    /// </summary>
    Task<AccountUser?> SignInIdentity(ProviderIdentity identity, string newUserId, byte[] refreshTokenHash);

    AccountUser? FindBySession(byte[] refreshTokenHash);
}

internal sealed record ProviderIdentity(string Issuer, string Subject, string? DisplayName, string Nonce, DateTimeOffset Expires);

internal sealed record ProviderAccount(string Name, string PasswordHash, string Subject);

/// <summary>Accounts of the built-in sign-in provider.</summary>
internal interface IProviderAccountStore
{
    /// <summary>False when the name is taken (names compare without case).</summary>
    Task<bool> Create(ProviderAccount account);

    ProviderAccount? Find(string name);
}
