using StarDuel.Cloud;
using StarDuel.Multiplayer;

namespace StarDuel;

/// <summary>
/// Makes sure a game copy has its room server and cloud service. Those at a loopback address that do not
/// answer are started as the background <c>serve</c> process, which outlives this window and serves later
/// ones. While it runs, the copy holds a lease so the services know a client is there, and keeps watching:
/// services that went away are started again, and the game's own reconnects then find them. Remote
/// addresses are only used, never started. Nothing here blocks: probes and starts run off the frame loop.
/// Two copies starting at once may both start the services; the loser of the ports exits.
/// </summary>
internal sealed class LocalServices : IDisposable
{
    private static readonly TimeSpan CloudProbeTimeout = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan RoomProbeTimeout = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan WatchInterval = TimeSpan.FromSeconds(2);
    // A started process needs about a second before it answers; it is not started again sooner than this.
    private static readonly TimeSpan RelaunchAfter = TimeSpan.FromSeconds(5);

    private readonly ServiceEndpoints endpoints;
    private readonly StatePaths paths;
    private readonly ServiceLauncher launcher;
    private readonly Action<string> log;
    private readonly CancellationTokenSource stopping = new();
    private readonly Lock gate = new();
    private IDisposable? lease;
    private DateTime lastLaunch = DateTime.MinValue;

    private LocalServices(ServiceEndpoints endpoints, StatePaths paths, ServiceLauncher launcher, Action<string> log)
    {
        this.endpoints = endpoints;
        this.paths = paths;
        this.launcher = launcher;
        this.log = log;
        if (endpoints.RoomServerIsLocal || endpoints.CloudIsLocal)
        {
            lease = ServiceLeases.Hold(paths.ClientsFolder);
            _ = Task.Run(Watch);
        }
    }

    /// <summary>The id of the last services process this copy started, if any.</summary>
    public int? LaunchedProcess { get; private set; }

    public static LocalServices Start(ServiceEndpoints endpoints, StatePaths paths, ServiceLauncher launcher, Action<string> log) =>
        new(endpoints, paths, launcher, log);

    private async Task Watch()
    {
        while (!stopping.IsCancellationRequested)
        {
            bool answering = await AnswersAsync().ConfigureAwait(false);
            if (!answering && !stopping.IsCancellationRequested && DateTime.UtcNow - lastLaunch >= RelaunchAfter)
            {
                log(lastLaunch == DateTime.MinValue
                    ? "Starting the local services in the background."
                    : "The local services are not answering; starting them again.");
                lastLaunch = DateTime.UtcNow;
                LaunchedProcess = launcher.Launch(endpoints, log) ?? LaunchedProcess;
            }
            KeepLease();
            try
            {
                await Task.Delay(WatchInterval, stopping.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task<bool> AnswersAsync()
    {
        var room = endpoints.RoomServerIsLocal
            ? RoomClient.IsServerAnsweringAsync(endpoints.RoomHost, endpoints.RoomPort, RoomProbeTimeout)
            : Task.FromResult(true);
        var cloud = endpoints.CloudIsLocal
            ? CloudClient.IsServiceAnsweringAsync(endpoints.CloudUrl, CloudProbeTimeout)
            : Task.FromResult(true);
        return await room.ConfigureAwait(false) & await cloud.ConfigureAwait(false);
    }

    // Services that swept the lease away as it was being made would not count this copy: hold a new one.
    private void KeepLease()
    {
        lock (gate)
        {
            if (lease is FileStream file && !File.Exists(file.Name))
            {
                lease.Dispose();
                lease = ServiceLeases.Hold(paths.ClientsFolder);
            }
        }
    }

    /// <summary>Lets go of the lease at once; a check still under way ends on its own and starts nothing.</summary>
    public void Dispose()
    {
        stopping.Cancel();
        lock (gate)
        {
            lease?.Dispose();
            lease = null;
        }
    }
}
