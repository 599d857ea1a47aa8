using System.Net;
using StarDuel.Multiplayer.Server;

// Standalone room server: `--address A --port P --app-key K --templates T1,T2,…`, else STARDUEL_ROOM_ADDRESS,
// STARDUEL_ROOM_PORT, STARDUEL_ROOM_APP_KEY and STARDUEL_ROOM_TEMPLATES, else loopback on the default port.
// The templates are the object names clients may create over the network (the game's own list).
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
    Console.Error.WriteLine("Usage: StarDuel.Multiplayer.Server [--address IP] [--port N] [--app-key KEY] [--templates NAME,NAME,...]");
    return 2;
}

var templates = Setting("--templates", "STARDUEL_ROOM_TEMPLATES")?
    .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
    .ToHashSet();
if (templates is null)
{
    Console.Error.WriteLine("warning: no --templates given; networked creation of any object name is admitted");
}

var options = new RoomServerOptions
{
    ObjectTemplates = templates,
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
