using StarDuel.Cloud.Server.Http;
using StarDuel.Cloud.Server.Storage;

namespace StarDuel.Cloud.Server.Data;

/// <summary>
/// What one user may store: a write holds at most <see cref="MaxWriteBytes"/>, and the user's profile and the
/// match entries the user created may each hold up to the configured bytes. Sizes count each stored scalar's
/// full path and JSON. The profile is measured as it is plus the new value, so a write near the limit may be
/// refused although it replaces something; a deletion is never refused. (The write rate is limited per user
/// by the service's rate limiter.)
/// </summary>
internal sealed class UserQuota(ITreeStore tree, IUsageStore usage, long maxBytesPerUser)
{
    public const int MaxWriteBytes = 64 * 1024;

    /// <summary>The coded refusal of these changes by this user, or null when they fit.</summary>
    public async Task<IResult?> Refusal(string userId, IReadOnlyList<TreeChange> changes)
    {
        long entries = changes.Where(change => change.CreateOnly).Sum(Size);
        long profile = changes.Where(change => !change.CreateOnly).Sum(Size);
        if (entries + profile > MaxWriteBytes)
        {
            return ApiError.Result(StatusCodes.Status413PayloadTooLarge, CloudErrorCodes.QuotaExceeded,
                $"A write may hold at most {MaxWriteBytes / 1024} KiB.");
        }
        if (profile > 0 && ((await tree.Read(AccessRules.ProfilePath(userId))).Json?.Length ?? 0) + profile > maxBytesPerUser ||
            entries > 0 && !await usage.TryReserveEntryBytes(userId, entries, maxBytesPerUser))
        {
            return ApiError.Result(StatusCodes.Status507InsufficientStorage, CloudErrorCodes.QuotaExceeded,
                "This user's storage is full.");
        }
        return null;
    }

    private static long Size(TreeChange change) =>
        change.Leaves.Sum(leaf => (long)change.Path.Length + 1 + leaf.RelativePath.Length + leaf.Json.Length);
}
