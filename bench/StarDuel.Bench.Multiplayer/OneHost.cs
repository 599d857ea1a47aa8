using StarDuel.Multiplayer.Server;

namespace StarDuel.Bench.Multiplayer;

/// <summary>The load benchmarks connect every client from loopback, one address: the server's per-address shares must not apply.</summary>
internal static class OneHost
{
    public static RoomServerOptions Lifted(RoomServerOptions options) => options with
    {
        MaxSessionsPerAddress = 10_000,
        MaxPendingPerAddress = 10_000,
        MaxPendingSessions = 10_000,
        MaxRoomsPerAddress = 10_000,
        ConnectRequestsPerSecondPerAddress = 100_000,
    };
}
