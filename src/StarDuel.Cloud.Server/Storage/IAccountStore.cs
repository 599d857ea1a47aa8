namespace StarDuel.Cloud.Server.Storage;

internal sealed record AccountUser(string UserId, string? DisplayName);

/// <summary>What became of a presented refresh token.</summary>
internal enum RefreshStatus { Rotated, Unknown, Expired, Reused }

internal readonly record struct RefreshOutcome(RefreshStatus Status, AccountUser? User = null);

/// <summary>
/// Signed-up users, their sessions and linked provider identities. A session is a chain of refresh tokens,
/// kept only as hashes: its current token, at most one issued next token, and the tokens it replaced. Using the
/// next token makes it current and retires the one before; using the current token again (its successor never
/// arrived) issues a new next one in place of the old. A retired token used again revokes the whole chain, as
/// it means a copy of the token is in other hands. A chain ends at its expiry.
/// </summary>
internal interface IAccountStore
{
    Task CreateGuest(string userId, byte[] refreshTokenHash, DateTimeOffset expires);

    /// <summary>
    /// Records the token's nonce as used, finds or creates the user linked to (issuer, subject), stores the
    /// display name and the new session. Returns null, changing nothing, when the nonce was used before.
    /// </summary>
    Task<AccountUser?> SignInIdentity(ProviderIdentity identity, string newUserId, byte[] refreshTokenHash, DateTimeOffset expires);

    /// <summary>
    /// Takes a presented token and, when it may be used, issues <paramref name="nextHash"/> as its chain's next
    /// token. A guest's chain then lives until <paramref name="renewedGuestExpiry"/>; an account's keeps its
    /// expiry. An expired or reused chain is deleted.
    /// </summary>
    Task<RefreshOutcome> Refresh(byte[] presentedHash, byte[] nextHash, DateTimeOffset now, DateTimeOffset renewedGuestExpiry);

    /// <summary>Ends every session of the user; the number of refresh tokens removed.</summary>
    Task<int> RevokeSessions(string userId);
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
