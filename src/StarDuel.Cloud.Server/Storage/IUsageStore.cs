namespace StarDuel.Cloud.Server.Storage;

/// <summary>
/// How many bytes of match entries each user has created. Entries cannot be deleted by anyone, so the count
/// only grows; it bounds what one user can make the service keep.
/// </summary>
internal interface IUsageStore
{
    /// <summary>Adds <paramref name="bytes"/> to the user's count unless that would pass <paramref name="maxBytes"/>; false, changing nothing, then.</summary>
    Task<bool> TryReserveEntryBytes(string userId, long bytes, long maxBytes);
}
