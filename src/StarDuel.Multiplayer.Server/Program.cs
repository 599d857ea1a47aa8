using System.Net;
using StarDuel.Multiplayer.Server;

// Standalone room server: `--address A --port P --app-key K`, else STARDUEL_ROOM_ADDRESS,
// STARDUEL_ROOM_PORT and STARDUEL_ROOM_APP_KEY, else loopback on the default port.
string? Setting(string flag, string variable)
{
    int index = Array.IndexOf(args, flag);
    if (index >= 0 && index + 1 < args.Length)
    {
        return args[index + 1];
    }
    return Environment.GetEnvironmentVariable(variable);
}

string addressText = Setting("--address", "STARDUEL_ROOM_ADDRESS") ?? IPAddress.Loopback.ToString();
string portText = Setting("--port", "STARDUEL_ROOM_PORT") ?? RoomServerOptions.DefaultPort.ToString();
if (!IPAddress.TryParse(addressText, out var address) || !int.TryParse(portText, out int port) || port is < 0 or > 65535)
{
    Console.Error.WriteLine("Usage: StarDuel.Multiplayer.Server [--address IP] [--port N] [--app-key KEY]");
    return 2;
}

var options = new RoomServerOptions
{
    Address = address,
    Port = port,
    AppKey = Setting("--app-key", "STARDUEL_ROOM_APP_KEY") ?? RoomServerOptions.DefaultAppKey,
    Log = line => Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {line}"),
};
using var server = new RoomServer(options);
try
{
    server.Start();
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"Cannot listen on {address}:{port}: {e.Message}");
    return 1;
}
Console.WriteLine($"Room server listening on {address}:{server.Port}");

using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Set();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
stop.Wait();
server.Stop();
return 0;
