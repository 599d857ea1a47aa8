using System.Runtime.InteropServices;

namespace StarDuel.Cloud.Server.Http;

/// <summary>
/// How many connections the service holds at once: the configured number, but never so many that sockets
/// use up the process's file descriptors, which the database and the keys need too. Past the limit a new
/// connection is accepted and closed at once, so the service stays up and answers again once others end.
/// </summary>
internal static class ConnectionLimit
{
    /// <summary>Descriptors kept free beyond those open at start: more database connections, key files, the runtime.</summary>
    private const int Reserved = 64;
    private const int Minimum = 16;
    private const int NoFileResource = 7; // RLIMIT_NOFILE on Linux

    /// <summary>Called at start, when the runtime's own descriptors (its loaded assemblies among them) are open.</summary>
    public static int For(int configured)
    {
        // Other systems keep the configured number.
        if (!OperatingSystem.IsLinux() || GetResourceLimit(NoFileResource, out var limit) != 0 || limit.Current > int.MaxValue)
        {
            return configured;
        }
        int open = Directory.GetFileSystemEntries("/proc/self/fd").Length;
        return (int)Math.Clamp((long)limit.Current - open - Reserved, Minimum, configured);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit")]
    private static extern int GetResourceLimit(int resource, out ResourceLimit limit);
}
