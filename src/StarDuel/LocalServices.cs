using System.Net;
using System.Net.Sockets;
using StarDuel.Cloud;
using StarDuel.Cloud.Server;
using StarDuel.Game;
using StarDuel.Multiplayer;
using StarDuel.Multiplayer.Server;

namespace StarDuel;

/// <summary>
/// Makes sure the game has a room server and a cloud service to talk to: when none answers at a loopback
/// address, one is started inside this process on that address, so a second window on the same machine
/// finds it. Remote addresses are only used, never started. Two windows starting at once may both try to
/// start one; the loser of the port finds the winner's.
/// </summary>
internal sealed class LocalServices : IDisposable
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(1);

    private RoomServer? roomServer;
    private CloudServer? cloudServer;

    private LocalServices()
    {
    }

    public static LocalServices Ensure(ServiceEndpoints endpoints, Action<string> log)
    {
        var services = new LocalServices();
        if (endpoints.RoomServerIsLocal && !RoomClient.IsServerAnsweringAsync(endpoints.RoomHost, endpoints.RoomPort, ProbeTimeout).GetAwaiter().GetResult())
        {
            services.roomServer = TryStart(
                () =>
                {
                    var server = new RoomServer(new RoomServerOptions { Address = IPAddress.Loopback, Port = endpoints.RoomPort, ObjectTemplates = GameSetup.TemplatePaths() });
                    server.Start();
                    return server;
                },
                $"room server on port {endpoints.RoomPort}",
                log);
        }
        if (endpoints.CloudIsLocal && !CloudClient.IsServiceAnsweringAsync(endpoints.CloudUrl, ProbeTimeout).GetAwaiter().GetResult())
        {
            services.cloudServer = TryStart(
                () =>
                {
                    var server = new CloudServer(new CloudServerOptions { Address = "127.0.0.1", Port = endpoints.CloudUrl.Port });
                    server.Start();
                    return server;
                },
                $"cloud service on port {endpoints.CloudUrl.Port}",
                log);
        }
        return services;
    }

    private static T? TryStart<T>(Func<T> start, string what, Action<string> log) where T : class
    {
        try
        {
            var started = start();
            log($"Started the {what} in this process.");
            return started;
        }
        catch (Exception e) when (e is SocketException or IOException or InvalidOperationException)
        {
            log($"Could not start the {what} ({e.Message}); using the one already there.");
            return null;
        }
    }

    public void Dispose()
    {
        roomServer?.Dispose();
        cloudServer?.Stop();
    }
}
