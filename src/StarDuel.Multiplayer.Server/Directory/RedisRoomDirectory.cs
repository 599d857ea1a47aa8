using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using StackExchange.Redis;

namespace StarDuel.Multiplayer.Server.Directory;

/// <summary>
/// The room directory on Redis. Keys, all under one prefix (servers sharing a prefix share a lobby):
/// "servers" (hash: server id → "host:port"), "alive:{id}" (the server's session count, expiring
/// <see cref="ServerExpiry"/> after its last heartbeat), "rooms" (hash: room name → <see cref="DirectoryRoom"/>,
/// holder first), "owned:{id}" (set of the names a server holds), "joinable" (sorted set of joinable rooms by
/// creation time) and "version" (raised by every change to the rooms).
/// </summary>
/// <remarks>
/// Claims, changes and removals run as scripts, so each is atomic: a name is held by one live server at a
/// time, and a server can only change or drop rooms it holds. A server whose "alive" key has expired is
/// dead: its claims can be taken over at once, and the next heartbeat of any server clears its rooms.
/// Requests fail fast while Redis is unreachable (<see cref="SharedRedis"/>).
/// </remarks>
internal sealed class RedisRoomDirectory : IRoomDirectory
{
    /// <summary>A server is taken for dead this long after its last heartbeat.</summary>
    public static readonly TimeSpan ServerExpiry = TimeSpan.FromSeconds(3);

    private const int JoinableScan = 64;

    private const string PutScript = """
        local held = redis.call('HGET', KEYS[1], ARGV[1])
        if held then
          local holder = string.sub(held, 1, 32)
          if holder ~= ARGV[2] then
            if redis.call('EXISTS', ARGV[6] .. holder) == 1 then return held end
            redis.call('SREM', ARGV[7] .. holder, ARGV[1])
          end
        end
        redis.call('HSET', KEYS[1], ARGV[1], ARGV[3])
        redis.call('SADD', KEYS[4], ARGV[1])
        if ARGV[5] == '1' then redis.call('ZADD', KEYS[2], ARGV[4], ARGV[1]) else redis.call('ZREM', KEYS[2], ARGV[1]) end
        redis.call('INCR', KEYS[3])
        return false
        """;

    private const string RemoveScript = """
        local held = redis.call('HGET', KEYS[1], ARGV[1])
        if held and string.sub(held, 1, 32) == ARGV[2] then
          redis.call('HDEL', KEYS[1], ARGV[1])
          redis.call('ZREM', KEYS[2], ARGV[1])
          redis.call('INCR', KEYS[3])
        end
        redis.call('SREM', KEYS[4], ARGV[1])
        return 0
        """;

    private const string SweepScript = """
        if redis.call('EXISTS', KEYS[6]) == 1 then return 0 end
        local names = redis.call('SMEMBERS', KEYS[5])
        for _, name in ipairs(names) do
          local held = redis.call('HGET', KEYS[1], name)
          if held and string.sub(held, 1, 32) == ARGV[1] then
            redis.call('HDEL', KEYS[1], name)
            redis.call('ZREM', KEYS[2], name)
          end
        end
        redis.call('DEL', KEYS[5])
        redis.call('HDEL', KEYS[4], ARGV[1])
        redis.call('INCR', KEYS[3])
        return #names
        """;

    private const string LiveRoomsScript = """
        local found = {}
        local all = redis.call('HGETALL', KEYS[1])
        for i = 2, #all, 2 do
          if redis.call('EXISTS', ARGV[1] .. string.sub(all[i], 1, 32)) == 1 then found[#found + 1] = all[i] end
        end
        return found
        """;

    private const string FindScript = """
        local held = redis.call('HGET', KEYS[1], ARGV[1])
        if held and redis.call('EXISTS', ARGV[2] .. string.sub(held, 1, 32)) == 1 then return held end
        return false
        """;

    private const string JoinableScript = """
        local found = {}
        for _, name in ipairs(redis.call('ZRANGE', KEYS[2], 0, tonumber(ARGV[3]) - 1)) do
          local held = redis.call('HGET', KEYS[1], name)
          if held and redis.call('EXISTS', ARGV[2] .. string.sub(held, 1, 32)) == 1 then
            found[#found + 1] = held
            if #found >= tonumber(ARGV[1]) then break end
          end
        end
        return found
        """;

    private readonly string configuration;
    private readonly Task<ConnectionMultiplexer> connecting;
    private readonly string serverId;
    private readonly string endpoint;
    private readonly string alivePrefix;
    private readonly string ownedPrefix;
    private readonly RedisKey servers;
    private readonly RedisKey rooms;
    private readonly RedisKey joinable;
    private readonly RedisKey version;
    private readonly RedisKey alive;
    private readonly RedisKey owned;

    /// <param name="configuration">Where Redis is, in the client library's configuration form ("host:port,password=…").</param>
    /// <param name="prefix">Key prefix; servers that share one share a lobby.</param>
    /// <param name="serverId">This server's id: <see cref="DirectoryRoom.ServerIdLength"/> hex digits, new at every start.</param>
    /// <param name="host">The host clients reach this server at.</param>
    /// <param name="port">The port clients reach this server at.</param>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Reads tasks that have completed; nothing blocks.")]
    public RedisRoomDirectory(string configuration, string prefix, string serverId, string host, int port)
    {
        this.configuration = configuration;
        connecting = SharedRedis.Acquire(configuration);
        connecting.ContinueWith(
            t =>
            {
                t.Result.ConnectionRestored += OnRestored;
                Connected?.Invoke();
            },
            TaskContinuationOptions.OnlyOnRanToCompletion);
        this.serverId = serverId;
        endpoint = host + ":" + port.ToString(CultureInfo.InvariantCulture);
        alivePrefix = prefix + "alive:";
        ownedPrefix = prefix + "owned:";
        servers = prefix + "servers";
        rooms = prefix + "rooms";
        joinable = prefix + "joinable";
        version = prefix + "version";
        alive = alivePrefix + serverId;
        owned = ownedPrefix + serverId;
    }

    public event Action? Connected;

    public async Task<IReadOnlyList<LiveServer>> HeartbeatAsync(int sessions)
    {
        return await Guard(async db =>
        {
            var batch = db.CreateBatch();
            var beat = batch.StringSetAsync(alive, sessions, ServerExpiry);
            var register = batch.HashSetAsync(servers, serverId, endpoint);
            var all = batch.HashGetAllAsync(servers);
            batch.Execute();
            await Task.WhenAll(beat, register, all);

            var entries = await all;
            var counts = await db.StringGetAsync(entries.Select(e => (RedisKey)(alivePrefix + e.Name)).ToArray());
            var live = new List<LiveServer>();
            for (int i = 0; i < entries.Length; i++)
            {
                string id = entries[i].Name!;
                if (counts[i].IsNull)
                {
                    await db.ScriptEvaluateAsync(SweepScript, [rooms, joinable, version, servers, ownedPrefix + id, alivePrefix + id], [id]);
                }
                else if (TryParseEndpoint(entries[i].Value!, out var host, out int port))
                {
                    live.Add(new LiveServer(id, host, port, (int)counts[i]));
                }
            }
            return (IReadOnlyList<LiveServer>)live;
        });
    }

    public Task<long> ReadVersionAsync() => Guard(async db => (long)await db.StringGetAsync(version));

    public Task<IReadOnlyList<DirectoryRoom>> ReadRoomsAsync() => Guard(async db =>
    {
        var found = new List<DirectoryRoom>();
        foreach (var held in (RedisResult[])(await db.ScriptEvaluateAsync(LiveRoomsScript, [rooms], [alivePrefix]))!)
        {
            if (DirectoryRoom.Decode((byte[])held!) is { } room)
            {
                found.Add(room);
            }
        }
        found.Sort((a, b) => a.CreatedMs != b.CreatedMs ? a.CreatedMs.CompareTo(b.CreatedMs) : string.CompareOrdinal(a.Name, b.Name));
        return (IReadOnlyList<DirectoryRoom>)found;
    });

    public Task<DirectoryRoom?> ClaimAsync(DirectoryRoom room) => Guard(async db =>
    {
        var held = await db.ScriptEvaluateAsync(PutScript, PutKeys, PutValues(room));
        return held.IsNull ? null : DirectoryRoom.Decode((byte[])held!);
    });

    public void Publish(DirectoryRoom room) => FireAndForget(db => db.ScriptEvaluate(PutScript, PutKeys, PutValues(room), CommandFlags.FireAndForget));

    public void Remove(string name) => FireAndForget(db => db.ScriptEvaluate(RemoveScript, [rooms, joinable, version, owned], [name, serverId], CommandFlags.FireAndForget));

    public Task<DirectoryRoom?> FindAsync(string name) => Guard(async db =>
    {
        var held = await db.ScriptEvaluateAsync(FindScript, [rooms], [name, alivePrefix]);
        return held.IsNull ? null : DirectoryRoom.Decode((byte[])held!);
    });

    public Task<IReadOnlyList<DirectoryRoom>> FindJoinableAsync(int count) => Guard(async db =>
    {
        var result = await db.ScriptEvaluateAsync(JoinableScript, [rooms, joinable], [count, alivePrefix, JoinableScan]);
        var found = new List<DirectoryRoom>();
        foreach (var held in (RedisResult[])result!)
        {
            if (DirectoryRoom.Decode((byte[])held!) is { } room)
            {
                found.Add(room);
            }
        }
        return (IReadOnlyList<DirectoryRoom>)found;
    });

    /// <summary>Leaves the directory at once: this server's rooms and registration go now rather than at expiry.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Reads tasks that have completed; nothing blocks.")]
    public void Dispose()
    {
        FireAndForget(db =>
        {
            db.KeyDelete(alive, CommandFlags.FireAndForget);
            db.ScriptEvaluate(SweepScript, [rooms, joinable, version, servers, owned, alive], [serverId], CommandFlags.FireAndForget);
        });
        // Unreachable, or still connecting: the heartbeat's expiry clears this server's rooms instead.
        if (connecting.IsCompletedSuccessfully)
        {
            connecting.Result.ConnectionRestored -= OnRestored;
        }
        SharedRedis.Release(configuration);
    }

    private void OnRestored(object? sender, ConnectionFailedEventArgs e) => Connected?.Invoke();

    private RedisKey[] PutKeys => [rooms, joinable, version, owned];

    private RedisValue[] PutValues(DirectoryRoom room) =>
        [room.Name, serverId, room.Encode(), room.CreatedMs, room.IsJoinable ? "1" : "0", alivePrefix, ownedPrefix];

    private async Task<T> Guard<T>(Func<IDatabase, Task<T>> call)
    {
        try
        {
            return await call((await connecting.ConfigureAwait(false)).GetDatabase()).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new DirectoryUnavailableException("The room directory cannot be reached.", e);
        }
    }

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Reads tasks that have completed; nothing blocks.")]
    private void FireAndForget(Action<IDatabase> send)
    {
        if (!connecting.IsCompletedSuccessfully)
        {
            // Not connected yet: dropped, like any write while Redis is away; the server publishes again.
            return;
        }
        try
        {
            send(connecting.Result.GetDatabase());
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // Not connected: dropped. The server publishes all its rooms again when the directory is back.
        }
    }

    private static bool TryParseEndpoint(string text, out string host, out int port)
    {
        int colon = text.LastIndexOf(':');
        host = colon > 0 ? text[..colon] : "";
        return int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) && host.Length > 0;
    }
}
