using System.Runtime.InteropServices;
using StarDuel.Cloud.Server;
using StarDuel.Cloud.Server.Auth;
using StarDuel.Cloud.Server.Storage;

// Standalone cloud service. Settings come from cloudsettings.json beside the program, environment variables
// prefixed STARDUEL_ (STARDUEL_Cloud__Port=8443) and the command line (--Cloud:Port=8443), later ones winning.
// "revoke-sessions USER_ID [settings]" instead ends every session of that user in the service's storage.
string? revokeUser = args is ["revoke-sessions", var user, ..] ? user : null;
var configuration = new ConfigurationBuilder()
    .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "cloudsettings.json"), optional: true)
    .AddEnvironmentVariables("STARDUEL_")
    .AddCommandLine(revokeUser is null ? args : args[2..])
    .Build();
var options = new CloudServerOptions();
configuration.GetSection("Cloud").Bind(options);

if (revokeUser is not null)
{
    using var storage = CloudStorage.Open(options);
    int removed = await storage.Accounts.RevokeSessions(revokeUser);
    // ID tokens already issued are checked by signature alone and stay valid until they expire.
    Console.WriteLine($"Revoked {removed} refresh tokens of user {revokeUser}; ID tokens already issued expire within {SessionTokens.Lifetime.TotalMinutes:F0} minutes.");
    return 0;
}

using var loggers = LoggerFactory.Create(logging => logging.AddSimpleConsole(console => console.SingleLine = true)
    .SetMinimumLevel(LogLevel.Information).AddFilter("Microsoft", LogLevel.Warning));
await using var server = new CloudServer(options, new ForwardingLoggerProvider(loggers));
await server.StartAsync();
Console.WriteLine($"Cloud service listening on {server.ListenUrl}");

var stop = new TaskCompletionSource();
void RequestStop(PosixSignalContext context)
{
    context.Cancel = true;
    stop.TrySetResult();
}
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);
await stop.Task;
await server.StopAsync();
return 0;

/// <summary>Hands the service's logger requests to a factory the program owns.</summary>
internal sealed class ForwardingLoggerProvider(ILoggerFactory factory) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => factory.CreateLogger(categoryName);

    public void Dispose()
    {
    }
}
