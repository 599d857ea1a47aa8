using System.Net;
using System.Text.Json;
using StarDuel.Cloud.Http;

namespace StarDuel.Cloud.Database;

/// <summary>
/// A place in the database tree. Building references is local; the operations are requests of the signed-in
/// user, processed in the order issued, each ending finished, or faulted with <see cref="CloudException"/>s as
/// the aggregate's inner exceptions (a refusal by the access rules is a fault, never a success). Their tasks
/// complete on the issuing thread's context.
/// </summary>
public sealed class DbRef
{
    private const int MaxTransactionAttempts = 128;
    private static readonly TimeSpan FirstConflictBackoff = TimeSpan.FromMilliseconds(2);
    private static readonly TimeSpan MaxConflictBackoff = TimeSpan.FromMilliseconds(100);

    private readonly CloudConnection connection;
    private readonly string[] names;

    internal DbRef(CloudConnection connection, string[] names)
    {
        this.connection = connection;
        this.names = names;
    }

    /// <summary>The node's own child name; null for the root.</summary>
    public string? Key => names.Length == 0 ? null : names[^1];

    /// <summary>The child names from the root, joined by '/'.</summary>
    public string Path => string.Join('/', names);

    /// <summary>The node at a relative path ("name" or "a/b").</summary>
    public DbRef ChildAt(string path)
    {
        string[] more = DbPath.TrySplit(path) is { Length: > 0 } valid && names.Length + valid.Length <= DbPath.MaxDepth
            ? valid
            : throw new ArgumentException($"Invalid child path \"{path}\".", nameof(path));
        return new DbRef(connection, [.. names, .. more]);
    }

    /// <summary>A new child under a key made on this device: unique, and later keys sort after earlier ones.</summary>
    public DbRef NewEntry() => ChildAt(EntryKeys.Next());

    /// <summary>Replaces the node with <paramref name="value"/> (null deletes it), creating what lies above it.</summary>
    public Task WriteAsync(object? value) => connection.Enqueue(async () =>
    {
        using var reply = await connection.SendSignedIn(HttpMethod.Put, Url, DbValues.ToJson(value)).ConfigureAwait(false);
        CloudConnection.ThrowIfFailed(reply);
        return true;
    });

    /// <summary>Replaces several nodes below this one, named by relative paths, all together or none.</summary>
    public Task UpdateAsync(IReadOnlyDictionary<string, object?> changes) => connection.Enqueue(async () =>
    {
        var body = new Dictionary<string, object?>(changes.Count);
        foreach (var (path, value) in changes)
        {
            if (DbPath.TrySplit(path) is not { Length: > 0 })
            {
                throw new CloudException(CloudErrorCodes.InvalidPath, $"Invalid child path \"{path}\".");
            }
            body[path] = value;
        }
        using var reply = await connection.SendSignedIn(HttpMethod.Patch, Url, UpdateJson(body)).ConfigureAwait(false);
        CloudConnection.ThrowIfFailed(reply);
        return true;
    });

    /// <summary>Reads the node once.</summary>
    public Task<DbSnapshot> ReadAsync() => connection.Enqueue(async () =>
    {
        using var reply = await connection.SendSignedIn(HttpMethod.Get, Url).ConfigureAwait(false);
        CloudConnection.ThrowIfFailed(reply);
        return new DbSnapshot(Key, NodeValue(reply).Value);
    });

    /// <summary>
    /// Read-modify-write without lost updates: <paramref name="change"/> gets the node as it is and returns its
    /// new value; the write succeeds only if nobody changed the node meanwhile, else <paramref name="change"/>
    /// runs again on the newer value, after a jittered back-off that grows with each conflict (see
    /// <see cref="Backoff"/>), so many writers on one node all get through. It may run several times, on a pool
    /// thread, so it should only compute; an exception from it ends the transaction with that fault. A write
    /// whose answer is lost ends the transaction faulted and is never sent again: the change is applied once or
    /// not at all. Returns the node as written.
    /// </summary>
    public Task<DbSnapshot> ModifyAsync(Func<DbSnapshot, object?> change) => connection.Enqueue(async () =>
    {
        (object? current, string tag) = await ReadWithTag().ConfigureAwait(false);
        for (int attempt = 1; attempt <= MaxTransactionAttempts; attempt++)
        {
            object? next = change(new DbSnapshot(Key, current));
            string json = DbValues.ToJson(next);
            using var reply = await connection.SendSignedIn(HttpMethod.Put, Url, json, ifMatch: tag).ConfigureAwait(false);
            if (reply.Status != HttpStatusCode.PreconditionFailed)
            {
                CloudConnection.ThrowIfFailed(reply);
                using var written = JsonDocument.Parse(json);
                return new DbSnapshot(Key, DbValues.FromJson(written.RootElement));
            }
            (current, tag) = NodeValue(reply);
            await Task.Delay(Backoff.Delay(attempt, FirstConflictBackoff, MaxConflictBackoff)).ConfigureAwait(false);
        }
        throw new CloudException(CloudErrorCodes.TransactionContention, "The transaction kept conflicting with other writes.");
    });

    private string Url => "/v1/data/" + string.Join('/', names.Select(Uri.EscapeDataString));

    private async Task<(object? Value, string Tag)> ReadWithTag()
    {
        using var reply = await connection.SendSignedIn(HttpMethod.Get, Url).ConfigureAwait(false);
        CloudConnection.ThrowIfFailed(reply);
        return NodeValue(reply);
    }

    private static (object? Value, string Tag) NodeValue(CloudReply reply)
    {
        var root = reply.Body?.RootElement ?? default;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("value", out var value) ||
            !root.TryGetProperty("tag", out var tag) || tag.ValueKind != JsonValueKind.String)
        {
            throw new CloudException(CloudErrorCodes.InternalError, "The cloud service sent an unreadable node.");
        }
        return (DbValues.FromJson(value), tag.GetString()!);
    }

    private static string UpdateJson(Dictionary<string, object?> body)
    {
        // Paths contain '/', which a dictionary key of the value writer rejects as a child name; write the object here.
        var parts = body.Select(pair => JsonSerializer.Serialize(pair.Key) + ":" + DbValues.ToJson(pair.Value));
        return "{" + string.Join(',', parts) + "}";
    }
}
