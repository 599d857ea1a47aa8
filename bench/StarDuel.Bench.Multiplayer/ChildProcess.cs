using System.Diagnostics;

namespace StarDuel.Bench.Multiplayer;

/// <summary>
/// This program again in a child process (a server, or a share of the load clients), so its CPU time and
/// memory can be read on their own. Children talk to the parent in lines on their standard input and output.
/// </summary>
internal static class ChildProcess
{
    public static Process Start(string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        // Run as "dotnet bench.dll" or as its own executable: the child is started the same way.
        string host = Environment.ProcessPath!;
        string[] childArgs = Path.GetFileNameWithoutExtension(host) == "dotnet" ? [typeof(ChildProcess).Assembly.Location, .. args] : args;
        var start = new ProcessStartInfo(host, childArgs)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        return Process.Start(start)!;
    }

    public static TimeSpan Cpu(Process process)
    {
        process.Refresh();
        return process.TotalProcessorTime;
    }
}
