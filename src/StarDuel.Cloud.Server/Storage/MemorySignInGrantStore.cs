/*
 * Keeps pending pages and issued codes in two concurrent dictionaries, each entry stored with its
 * expiry. Lookups compare that expiry with the current UTC time, so an expired entry is not
 * returned even while it is still stored. No timer runs: expired entries leave when AddPage purges
 * or when they are taken.
 */
using System.Collections.Concurrent;
using StarDuel.Cloud.Server.Provider;

namespace StarDuel.Cloud.Server.Storage;

/// <summary>
/// Sign-in pages and codes of a service that runs as one instance, in memory: both are short-lived, so a
/// restart only makes a user start the sign-in again.
/// </summary>
internal sealed class MemorySignInGrantStore : ISignInGrantStore
{
    private readonly ConcurrentDictionary<string, (AuthorizationRequest Request, DateTimeOffset Expires)> pages = new();
    private readonly ConcurrentDictionary<string, (AuthorizationGrant Grant, DateTimeOffset Expires)> codes = new();

    /// <summary>
    /// Purges before counting, so expired pages do not use up the limit: with maxPending 2, one
    /// live and one expired page still leave room.
    /// </summary>
    public Task<bool> AddPage(string id, AuthorizationRequest request, DateTimeOffset expires, int maxPending)
    {
        Purge(pages);
        Purge(codes);
        if (pages.Count >= maxPending)
        {
            return Task.FromResult(false);
        }
        pages[id] = (request, expires);
        return Task.FromResult(true);
    }

    public Task<AuthorizationRequest?> FindPage(string id) =>
        Task.FromResult(pages.TryGetValue(id, out var entry) && entry.Expires > DateTimeOffset.UtcNow ? entry.Request : null);

    /// <summary>
    /// TryRemove lets one of several concurrent callers win. An expired page is removed as well,
    /// but gives null.
    /// </summary>
    public Task<AuthorizationRequest?> TakePage(string id) =>
        Task.FromResult(pages.TryRemove(id, out var entry) && entry.Expires > DateTimeOffset.UtcNow ? entry.Request : null);

    public Task<bool> AddCode(string code, AuthorizationGrant grant, DateTimeOffset expires, int maxPending)
    {
        if (codes.Count >= maxPending)
        {
            return Task.FromResult(false);
        }
        codes[code] = (grant, expires);
        return Task.FromResult(true);
    }

    public Task<AuthorizationGrant?> TakeCode(string code) =>
        Task.FromResult(codes.TryRemove(code, out var entry) && entry.Expires > DateTimeOffset.UtcNow ? entry.Grant : null);

    /// <summary>
    /// Tuple element names are not part of the type, so both dictionaries fit this parameter.
    /// </summary>
    private static void Purge<T>(ConcurrentDictionary<string, (T Value, DateTimeOffset Expires)> entries)
    {
        var now = DateTimeOffset.UtcNow;
        foreach (var (key, entry) in entries)
        {
            // Mirrors the lookups' test: an entry expiring exactly now is already dead.
            if (entry.Expires <= now)
            {
                entries.TryRemove(key, out _);
            }
        }
    }
}
