using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using StarDuel.Cloud.Server;
using StarDuel.Game;
using StarDuel.Multiplayer.Server;

namespace StarDuel;

/// <summary>
/// Runs inside this process the room server and the cloud service of the endpoints that are on this machine.
/// A port that is already taken means another one serves there: that service is left to it and logged.
/// </summary>
internal sealed class ServiceHost : IDisposable
{
    private RoomServer? roomServer;
    private CloudServer? cloudServer;

    private ServiceHost()
    {
    }

    /// <summary>True when this host runs at least one of the two.</summary>
    public bool RunsAny => roomServer is not null || cloudServer is not null;

    public static ServiceHost Start(ServiceEndpoints endpoints, StatePaths paths, Action<string> log, ILoggerProvider? cloudLogs = null)
    {
        var host = new ServiceHost();
        if (endpoints.RoomServerIsLocal)
        {
            host.roomServer = TryStart(
                () =>
                {
                    var server = new RoomServer(new RoomServerOptions
                    {
                        Address = IPAddress.Loopback,
                        Port = endpoints.RoomPort,
                        ObjectTemplates = GameSetup.TemplatePaths(),
                        Log = log,
                    });
                    server.Start();
                    return server;
                },
                $"room server on port {endpoints.RoomPort}",
                log);
        }
        if (endpoints.CloudIsLocal)
        {
            host.cloudServer = TryStart(
                () =>
                {
                    var server = new CloudServer(new CloudServerOptions { Address = "127.0.0.1", Port = endpoints.CloudUrl.Port, DataFolder = paths.CloudData }, cloudLogs);
                    server.Start();
                    return server;
                },
                $"cloud service on port {endpoints.CloudUrl.Port}",
                log);
        }
        return host;
    }

    private static T? TryStart<T>(Func<T> start, string what, Action<string> log) where T : class
    {
        try
        {
            var started = start();
            log($"Started the {what}.");
            return started;
        }
        catch (Exception e) when (e is SocketException or IOException or InvalidOperationException)
        {
            log($"Could not start the {what} ({e.Message}); the one already there serves.");
            return null;
        }
    }

    public void Dispose()
    {
        roomServer?.Dispose();
        cloudServer?.Stop();
    }
}
