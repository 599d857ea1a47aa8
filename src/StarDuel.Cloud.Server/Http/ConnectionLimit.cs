using System.Runtime.InteropServices;

namespace StarDuel.Cloud.Server.Http;

/// <summary>
/// How many connections the service holds at once: the configured number, but never so many that sockets
/// use up the process's file descriptors, which the database and the keys need too (see
/// <see cref="CappedListenerFactory"/>).
/// </summary>
internal static class ConnectionLimit
{
    /// <summary>Descriptors a running service holds without clients (mostly its mapped assemblies), about 200 on Linux.</summary>
    private const int RuntimeDescriptors = 224;

    /// <summary>Descriptors kept free beyond those: more database connections, key files, late-loaded assemblies.</summary>
    private const int Reserved = 64;
    private const int Minimum = 16;
    private const int NoFileResource = 7; // RLIMIT_NOFILE on Linux

    /// <summary>Called at start, before every assembly the service needs is loaded: so no fewer than <see cref="RuntimeDescriptors"/> are counted.</summary>
    public static int For(int configured)
    {
        // Other systems keep the configured number.
        if (!OperatingSystem.IsLinux() || GetResourceLimit(NoFileResource, out var limit) != 0 || limit.Current > int.MaxValue)
        {
            return configured;
        }
        int open = Math.Max(Directory.GetFileSystemEntries("/proc/self/fd").Length, RuntimeDescriptors);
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
