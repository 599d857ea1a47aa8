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

/// <summary>After <paramref name="MaxFailures"/> wrong passwords for one name within <paramref name="Window"/>, it is locked for <paramref name="Duration"/>.</summary>
internal sealed record SignInLockout(int MaxFailures, TimeSpan Window, TimeSpan Duration);

/// <summary>
/// Accounts of the built-in sign-in provider, and the wrong passwords recently given for each name. Names are
/// unique by their look (<see cref="Provider.NameKey"/>), so two accounts cannot pass for each other.
/// </summary>
internal interface IProviderAccountStore
{
    /// <summary>False, creating nothing, when the name or one that looks the same (<paramref name="nameKey"/>) is taken.</summary>
    Task<bool> Create(ProviderAccount account, string nameKey);

    ProviderAccount? Find(string name);

    /// <summary>
    /// Gives each account made before names were keyed by their look its key (<paramref name="keyOf"/> of its
    /// name); of old accounts that look the same, the oldest gets it. Run once at start.
    /// </summary>
    Task AddMissingNameKeys(Func<string, string> keyOf);

    /// <summary>Until when sign-ins to the name of this key are refused; null when they are not.</summary>
    DateTimeOffset? LockedUntil(string nameKey, DateTimeOffset now);

    /// <summary>Counts a wrong password; returns the lock's end when this one locked the name.</summary>
    Task<DateTimeOffset?> RecordFailure(string nameKey, DateTimeOffset now, SignInLockout lockout);

    /// <summary>Forgets the wrong passwords of the name after a right one.</summary>
    Task ClearFailures(string nameKey);
}
