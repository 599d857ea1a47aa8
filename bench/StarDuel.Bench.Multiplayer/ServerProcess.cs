using System.Diagnostics;

namespace StarDuel.Bench.Multiplayer;

/// <summary>A server of this program's "serve" kinds in a child process, so its CPU time and memory can be read on their own.</summary>
internal static class ServerProcess
{
    /// <summary>The child prints its port first and serves until its input closes.</summary>
    public static Process Start(string kind)
    {
        // Run as "dotnet bench.dll" or as its own executable: the child is started the same way.
        string host = Environment.ProcessPath!;
        string[] childArgs = Path.GetFileNameWithoutExtension(host) == "dotnet"
            ? [typeof(ServerProcess).Assembly.Location, "serve", kind]
            : ["serve", kind];
        return Process.Start(new ProcessStartInfo(host, childArgs)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
    }
}
