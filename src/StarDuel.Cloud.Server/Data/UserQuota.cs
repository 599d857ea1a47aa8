using StarDuel.Cloud.Server.Http;
using StarDuel.Cloud.Server.Storage;

namespace StarDuel.Cloud.Server.Data;

/// <summary>
/// What one user may store: a write holds at most <see cref="MaxWriteBytes"/>, and the user's profile and the
/// match entries the user created may each hold up to <see cref="MaxBytesPerUser"/>. Sizes count each stored
/// scalar's full path and JSON in UTF-8 bytes. The profile's limit is checked by the tree store in the write's
/// own transaction (<see cref="ITreeStore.Write"/>), against the profile's stored size, so no profile is read to
/// check it and writes at once cannot pass it together; the entries' bytes are reserved before the write. (The
/// write rate is limited per user by the service's rate limiter.)
/// </summary>
internal sealed class UserQuota(IUsageStore usage, long maxBytesPerUser)
{
    public const int MaxWriteBytes = 64 * 1024;

    public long MaxBytesPerUser => maxBytesPerUser;

    /// <summary>The coded refusal of a write whose profile or entries have no room left.</summary>
    public static IResult StorageFull() => ApiError.Result(StatusCodes.Status507InsufficientStorage, CloudErrorCodes.QuotaExceeded,
        "This user's storage is full.");

    /// <summary>The coded refusal of these changes by this user before they reach the tree, or null when they may.</summary>
    public async Task<IResult?> Refusal(string userId, IReadOnlyList<TreeChange> changes)
    {
        long entries = changes.Where(change => change.CreateOnly).Sum(Size);
        if (changes.Sum(Size) > MaxWriteBytes)
        {
            return ApiError.Result(StatusCodes.Status413PayloadTooLarge, CloudErrorCodes.QuotaExceeded,
                $"A write may hold at most {MaxWriteBytes / 1024} KiB.");
        }
        if (entries > 0 && !await usage.TryReserveEntryBytes(userId, entries, maxBytesPerUser))
        {
            return StorageFull();
        }
        return null;
    }

    private static long Size(TreeChange change) =>
        change.Leaves.Sum(leaf => ProfileSizes.Of(TreePaths.Join(change.Path, leaf.RelativePath), leaf.Json));
}
