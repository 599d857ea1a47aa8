using System.Diagnostics.CodeAnalysis;
using StackExchange.Redis;

namespace StarDuel.Multiplayer.Server.Directory;

/// <summary>
/// One connection to each Redis per process, shared by every room server in it: the client library
/// multiplexes all callers over it, and a connection per server would only add sockets and threads.
/// Connections fail fast while Redis is unreachable (no backlog): a room server must never wait on it.
/// </summary>
internal static class SharedRedis
{
    private static readonly Dictionary<string, (Task<ConnectionMultiplexer> Connection, int Users)> open = new(StringComparer.Ordinal);

    /// <summary>The process's connection to this Redis, made in the background on first use.</summary>
    public static Task<ConnectionMultiplexer> Acquire(string configuration)
    {
        lock (open)
        {
            if (!open.TryGetValue(configuration, out var shared))
            {
                shared = (ConnectionMultiplexer.ConnectAsync(Options(configuration)), 0);
            }
            open[configuration] = (shared.Connection, shared.Users + 1);
            return shared.Connection;
        }
    }

    /// <summary>Closes the connection when its last user lets it go.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Reads tasks that have completed; nothing blocks.")]
    public static void Release(string configuration)
    {
        lock (open)
        {
            var (connection, users) = open[configuration];
            if (users > 1)
            {
                open[configuration] = (connection, users - 1);
                return;
            }
            open.Remove(configuration);
            connection.ContinueWith(t => t.Result.CloseAsync(allowCommandsToComplete: true), TaskContinuationOptions.OnlyOnRanToCompletion);
        }
    }

    private static ConfigurationOptions Options(string configuration)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.ConnectTimeout = 2000;
        options.SyncTimeout = 2000;
        options.AsyncTimeout = 2000;
        options.ReconnectRetryPolicy = new LinearRetry(500);
        options.ClientName = "starduel-room-server";
        // The directory publishes and subscribes to nothing: no second connection for subscriptions.
        options.CommandMap = CommandMap.Create(["SUBSCRIBE", "PSUBSCRIBE", "SSUBSCRIBE"], available: false);
        return options;
    }
}
