using System.Globalization;
using System.Net;
using StarDuel.Multiplayer.Server;

// Standalone room server: `--address A --port P --app-key K --templates T1,T2,…`, else STARDUEL_ROOM_ADDRESS,
// STARDUEL_ROOM_PORT, STARDUEL_ROOM_APP_KEY and STARDUEL_ROOM_TEMPLATES, else loopback on the default port.
// The templates are the object names clients may create over the network (the game's own list).
// Several servers share one lobby through a directory: `--directory REDIS --public-host H [--directory-prefix P]`
// (or STARDUEL_ROOM_DIRECTORY, STARDUEL_ROOM_PUBLIC_HOST, STARDUEL_ROOM_DIRECTORY_PREFIX), with the ticket
// secret in STARDUEL_ROOM_TICKET_SECRET or in the file that `--ticket-secret-file` names (never on the
// command line, where every user of the machine could read it).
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
string portText = Setting("--port", "STARDUEL_ROOM_PORT") ?? RoomServerOptions.DefaultPort.ToString(CultureInfo.InvariantCulture);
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

string? directory = Setting("--directory", "STARDUEL_ROOM_DIRECTORY");
byte[]? ticketSecret = null;
if (directory is not null)
{
    string? secretFile = Setting("--ticket-secret-file", "STARDUEL_ROOM_TICKET_SECRET_FILE");
    string? secret = secretFile is not null
        ? File.ReadAllText(secretFile).Trim()
        : Environment.GetEnvironmentVariable("STARDUEL_ROOM_TICKET_SECRET");
    if (string.IsNullOrEmpty(secret) || System.Text.Encoding.UTF8.GetByteCount(secret) < 16)
    {
        Console.Error.WriteLine("A directory needs a ticket secret of at least 16 bytes: STARDUEL_ROOM_TICKET_SECRET or --ticket-secret-file.");
        return 2;
    }
    ticketSecret = System.Text.Encoding.UTF8.GetBytes(secret);
}

var options = new RoomServerOptions
{
    Directory = directory,
    DirectoryPrefix = Setting("--directory-prefix", "STARDUEL_ROOM_DIRECTORY_PREFIX") ?? "starduel:",
    TicketSecret = ticketSecret,
    PublicHost = Setting("--public-host", "STARDUEL_ROOM_PUBLIC_HOST"),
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
catch (Exception e) when (e is InvalidOperationException or ArgumentException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
Console.WriteLine($"Room server listening on {address}:{server.Port}");
if (directory is not null)
{
    Console.WriteLine($"Sharing the lobby of the directory at {DirectoryHost(directory)}");
}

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

// The directory's configuration may hold a password: only its first endpoint is shown.
static string DirectoryHost(string configuration) => configuration.Split(',')[0];
