using System.Collections.Concurrent;
using System.Diagnostics;

namespace StarDuel.Cloud.Tests;

/// <summary>The standalone service program in a process of its own, so it can be killed outright or given its own limits.</summary>
internal static class Standalone
{
    /// <param name="descriptorLimit">When given, the process runs under this file-descriptor limit (ulimit -n).</param>
    /// <param name="settings">More settings, as "Name=value" of the "Cloud" section.</param>
    public static RunningService Start(string dataFolder, out Uri url, int? descriptorLimit = null, params string[] settings)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "StarDuel.Cloud.Server.dll");
        var start = new ProcessStartInfo(descriptorLimit is null ? "dotnet" : "bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (descriptorLimit is { } limit)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add($"ulimit -n {limit} && exec dotnet \"$0\" \"$@\"");
        }
        start.ArgumentList.Add(program);
        start.ArgumentList.Add("--Cloud:Port=0");
        start.ArgumentList.Add($"--Cloud:DataFolder={dataFolder}");
        foreach (string setting in settings)
        {
            start.ArgumentList.Add("--Cloud:" + setting);
        }
        var process = Process.Start(start)!;
        var service = new RunningService(process);
        process.ErrorDataReceived += (_, e) => service.KeepErrorLine(e.Data);
        process.BeginErrorReadLine();
        var listening = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                const string marker = "listening on ";
                int at = line.IndexOf(marker, StringComparison.Ordinal);
                if (at >= 0)
                {
                    return new Uri(line[(at + marker.Length)..].Trim());
                }
            }
            throw new InvalidOperationException("The standalone server exited before listening.");
        });
        if (!listening.Wait(TestServer.Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The standalone server did not start.");
        }
        url = listening.Result;
        // Later output is read and dropped, so a full pipe never blocks the service.
        _ = Task.Run(() => process.StandardOutput.ReadToEnd());
        return service;
    }
}

/// <summary>A service process that is killed when disposed, so a failed test leaves none behind.</summary>
internal sealed class RunningService(Process process) : IDisposable
{
    private const int KeptErrorLines = 20;
    private readonly ConcurrentQueue<string> errorLines = new();

    public bool HasExited => process.HasExited;

    /// <summary>The last lines the service wrote to its error output, so a test can say why it died.</summary>
    public string ErrorOutput => string.Join('\n', errorLines);

    internal void KeepErrorLine(string? line)
    {
        if (string.IsNullOrEmpty(line))
        {
            return;
        }
        errorLines.Enqueue(line);
        while (errorLines.Count > KeptErrorLines)
        {
            errorLines.TryDequeue(out _);
        }
    }

    public int Id => process.Id;

    public void Kill() => process.Kill(entireProcessTree: true);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            Kill();
        }
        process.WaitForExit();
        process.Dispose();
    }
}
