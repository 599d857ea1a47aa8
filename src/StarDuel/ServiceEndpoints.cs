/*
 * Turns the launch options, environment and settings file into the two service addresses, and
 * tells which of them are on this machine. Resolve chooses one text for each service and then
 * validates it, so its result holds a non-empty host, a port from 1 to 65535 and an absolute http
 * or https address. Bad text raises FormatException, which Program reports before exiting with
 * code 2. ServiceHost starts only the services whose local property is true.
 */
using StarDuel.Cloud;
using StarDuel.Engine.Storage;
using StarDuel.Multiplayer;

namespace StarDuel;

/// <summary>
/// Where the room server and the cloud service are. Each comes from the command line, else an environment
/// variable (STARDUEL_ROOM_SERVER as host:port, STARDUEL_CLOUD_URL), else the settings file (keys
/// "RoomServer" and "CloudUrl"), else this machine's standard ports.
/// </summary>
internal sealed record ServiceEndpoints(string RoomHost, int RoomPort, Uri CloudUrl)
{
    public const string RoomVariable = "STARDUEL_ROOM_SERVER";
    public const string CloudVariable = "STARDUEL_CLOUD_URL";

    public static ServiceEndpoints Resolve(LaunchOptions options, StoredSettings settings, Func<string, string?> environment)
    {
        // A blank value counts as not given, so a variable set to spaces falls through to the
        // settings file.
        string room = First(options.RoomServer, environment(RoomVariable), settings.GetString("RoomServer"))
                      ?? $"127.0.0.1:{RoomConnectionSettings.Default.Port}";
        string cloud = First(options.CloudUrl, environment(CloudVariable), settings.GetString("CloudUrl"))
                       ?? $"http://127.0.0.1:{CloudDefaults.Port}";

        // Only the chosen text is checked: a malformed option throws instead of falling back to
        // the next source.
        if (!TryParseHostPort(room, out var host, out var port))
        {
            throw new FormatException($"The room server '{room}' is not host:port.");
        }
        // The scheme test also catches "localhost:8080", which parses as an absolute address with
        // the scheme "localhost".
        if (!Uri.TryCreate(cloud, UriKind.Absolute, out var cloudUrl) || cloudUrl.Scheme is not ("http" or "https"))
        {
            throw new FormatException($"The cloud service '{cloud}' is not an http(s) address.");
        }
        return new ServiceEndpoints(host, port, cloudUrl);
    }

    public bool RoomServerIsLocal => IsLoopback(RoomHost);

    public bool CloudIsLocal => CloudUrl.IsLoopback;

    internal static bool TryParseHostPort(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        // The last colon splits off the port, so "[::1]:47000" and the launcher's unbracketed
        // "::1:47000" both give host ::1 and port 47000. An index of -1 means no colon, and 0
        // means no host.
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text[(colon + 1)..], out port) || port is < 1 or > 65535)
        {
            return false;
        }
        host = text[..colon].Trim('[', ']');
        return host.Length > 0;
    }

    /// <summary>
    /// No name lookup is made: a host name other than "localhost" counts as elsewhere, even if it
    /// resolves to this machine.
    /// </summary>
    private static bool IsLoopback(string host) =>
        host is "localhost" || (System.Net.IPAddress.TryParse(host, out var address) && System.Net.IPAddress.IsLoopback(address));

    private static string? First(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));
}
