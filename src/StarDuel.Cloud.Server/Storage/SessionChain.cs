namespace StarDuel.Cloud.Server.Storage;

/// <summary>One stored refresh token: its chain, its user, its state in the chain and the chain's expiry (Unix seconds).</summary>
internal readonly record struct SessionToken(byte[] ChainId, string UserId, int State, bool Guest, long Expires);

/// <summary>The rules of a refresh-token chain (see <see cref="IAccountStore"/>), shared by the stores.</summary>
internal static class SessionChain
{
    public const int Current = 0;
    public const int Next = 1;
    public const int Retired = 2;

    /// <summary>Retired tokens are kept this long to catch a reuse; an older one is simply unknown.</summary>
    public const long RetiredKeptSeconds = 30L * 24 * 3600;

    /// <summary>What a presented token leads to; a chain that is not rotated is to be deleted, when there is one.</summary>
    public static RefreshStatus Decide(SessionToken? token, long now) => token switch
    {
        null => RefreshStatus.Unknown,
        { Expires: var expires } when expires <= now => RefreshStatus.Expired,
        { State: Retired } => RefreshStatus.Reused,
        _ => RefreshStatus.Rotated,
    };
}
