using System.Diagnostics;
using System.Globalization;

namespace StarDuel.Bench.Cloud;

/// <summary>The standalone cloud service in a process of its own, as an operator runs it; stopped with SIGTERM.</summary>
internal sealed class ServiceProcess : IDisposable
{
    private readonly Process process;

    private ServiceProcess(Process process, Uri url)
    {
        this.process = process;
        Url = url;
    }

    public Uri Url { get; }

    /// <summary>Processor time the service has used so far.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// <param name="postgresConnectionString">Passed in the environment, not on the command line, where any user could read it.</param>
    /// <param name="cores">The processors the service may run on (taskset's list, "0-1"), as if it had a machine of that size.</param>
    public static ServiceProcess Start(string dataFolder, string? postgresConnectionString, string cores)
    {
        var start = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("--cpu-list");
        start.ArgumentList.Add(cores);
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "StarDuel.Cloud.Server.dll"));
        start.ArgumentList.Add("--Cloud:Port=0");
        start.ArgumentList.Add($"--Cloud:DataFolder={dataFolder}");
        start.ArgumentList.Add("--Cloud:PublicUrl=https://cloud.example");
        // Each client writes as fast as it can, far above one player's rate.
        start.ArgumentList.Add("--Cloud:WritesPerUserPerSecond=1000000");
        if (postgresConnectionString is not null)
        {
            start.Environment["STARDUEL_Cloud__PostgresConnectionString"] = postgresConnectionString;
        }
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        const string marker = "listening on ";
        while (process.StandardOutput.ReadLine() is { } line)
        {
            int at = line.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0)
            {
                _ = process.StandardOutput.ReadToEndAsync();
                return new ServiceProcess(process, new Uri(line[(at + marker.Length)..].Trim()));
            }
        }
        throw new InvalidOperationException("The cloud service exited before listening.");
    }

    public void Dispose()
    {
        using (var terminate = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            terminate.WaitForExit();
        }
        if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            process.Kill(entireProcessTree: true);
        }
        process.Dispose();
    }
}
