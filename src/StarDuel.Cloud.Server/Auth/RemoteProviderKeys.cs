/*
 * Looks up an external provider's signature keys by id in a cached set. Find answers from the
 * cache while it is fresh; otherwise one caller at a time passes the gate, has Fetch download the
 * set and swaps in the new dictionary whole.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Nodes;
using StarDuel.Cloud.Server.Tokens;

namespace StarDuel.Cloud.Server.Auth;

/// <summary>
/// An external provider's key set, fetched over HTTPS and kept for an hour. An unknown key id refetches the
/// set (providers rotate keys), at most once a minute so forged key ids cannot flood the provider.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "The gate is never asked for a wait handle, so it holds nothing to dispose.")]
internal sealed class RemoteProviderKeys(Uri keysUrl, HttpClient http) : IProviderKeys
{
    private static readonly TimeSpan MaxAge = TimeSpan.FromHours(1);
    private static readonly TimeSpan MinRefetchInterval = TimeSpan.FromMinutes(1);

    private readonly SemaphoreSlim fetchGate = new(1, 1);
    private IReadOnlyDictionary<string, VerificationKey> keys = new Dictionary<string, VerificationKey>();
    private DateTimeOffset fetchedAt = DateTimeOffset.MinValue;

    public async ValueTask<VerificationKey?> Find(string keyId, CancellationToken cancellationToken)
    {
        var age = DateTimeOffset.UtcNow - fetchedAt;
        if (keys.TryGetValue(keyId, out var key) && age < MaxAge)
        {
            return key;
        }
        // A cached key this young was already returned above, so key is null here: an unknown id
        // is refused without a request.
        if (age < MinRefetchInterval)
        {
            return key;
        }
        await fetchGate.WaitAsync(cancellationToken);
        try
        {
            // Checked again because a caller ahead in the queue may have just fetched, and its
            // result serves this one too.
            if (DateTimeOffset.UtcNow - fetchedAt >= MinRefetchInterval)
            {
                keys = await Fetch(cancellationToken);
                fetchedAt = DateTimeOffset.UtcNow;
            }
        }
        finally
        {
            fetchGate.Release();
        }
        return keys.GetValueOrDefault(keyId);
    }

    private async Task<IReadOnlyDictionary<string, VerificationKey>> Fetch(CancellationToken cancellationToken)
    {
        var set = JsonNode.Parse(await http.GetStringAsync(keysUrl, cancellationToken)) as JsonObject;
        var result = new Dictionary<string, VerificationKey>();
        // A reply that is not an object, or has no keys array, gives an empty set. Entries that
        // FromJwk turns down are skipped, and of two with the same id the last wins.
        foreach (var item in set?["keys"] as JsonArray ?? [])
        {
            if (item is JsonObject jwk && VerificationKey.FromJwk(jwk) is { } key)
            {
                result[key.KeyId] = key;
            }
        }
        return result;
    }
}
