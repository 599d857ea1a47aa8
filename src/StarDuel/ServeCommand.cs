using System.Runtime.InteropServices;

namespace StarDuel;

/// <summary>
/// The <c>serve</c> verb: the local room server and cloud service as a background process of their own, so
/// closing a window never takes them from another. The process leaves the terminal's session (a Ctrl+C or a
/// closed terminal does not reach it), writes its log and pid file to the state folder, and stops by itself
/// once no game copy has held a lease (<see cref="ServiceLeases"/>) for the idle time. It exits at once when
/// another serve runs for the same state folder or both ports are already served. SIGTERM stops it cleanly.
/// </summary>
internal static partial class ServeCommand
{
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromMinutes(3);

    public static int Run(LaunchOptions options, ServiceEndpoints endpoints, StatePaths paths)
    {
        if (!OperatingSystem.IsWindows())
        {
            // Fails only for a process group leader, which a process started by a game copy is not.
            _ = setsid();
        }
        paths.EnsureFolders();
        using var log = new ServiceLog(paths.LogFile);
        // One serve per state folder: one started while another is still coming up leaves it to that one.
        using var only = TryHold(paths.ServeLock);
        if (only is null)
        {
            log.Write("Another serve runs for this state folder.");
            return 0;
        }
        using var host = ServiceHost.Start(endpoints, paths, log.Write, log);
        if (!host.RunsAny)
        {
            log.Write("Nothing to serve: both ports are served already.");
            return 0;
        }
        File.WriteAllText(paths.PidFile, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        log.Write($"Serving for game copies (process {Environment.ProcessId}); stopping {options.IdleTimeout.TotalSeconds:0} s after the last one closes.");

        using var stop = new ManualResetEventSlim();
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Set();
        });
        WaitWhileUsed(paths.ClientsFolder, options.IdleTimeout, stop, log);
        DeletePidFile(paths.PidFile);
        log.Write("Stopped.");
        return 0;
    }

    private static void WaitWhileUsed(string clientsFolder, TimeSpan idleTimeout, ManualResetEventSlim stop, ServiceLog log)
    {
        var check = TimeSpan.FromSeconds(Math.Clamp(idleTimeout.TotalSeconds / 4, 0.2, 2));
        var idleSince = DateTime.UtcNow;
        int clients = 0;
        while (!stop.Wait(check))
        {
            int now = ServiceLeases.CountHeld(clientsFolder);
            if (now != clients)
            {
                log.Write($"{now} game {(now == 1 ? "copy" : "copies")} connected.");
                clients = now;
            }
            if (clients > 0)
            {
                idleSince = DateTime.UtcNow;
            }
            else if (DateTime.UtcNow - idleSince >= idleTimeout)
            {
                log.Write("No game copy for the idle time; stopping.");
                return;
            }
        }
        log.Write("Asked to stop.");
    }

    private static FileStream? TryHold(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static void DeletePidFile(string path)
    {
        // A later serve may have written its own; only ours is removed.
        try
        {
            if (File.ReadAllText(path).Trim() == Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                File.Delete(path);
            }
        }
        catch (IOException)
        {
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setsid();
}
