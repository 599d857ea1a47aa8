using System.Diagnostics;
using System.Globalization;

namespace StarDuel;

/// <summary>
/// Starts <c>serve</c> as a process of its own: this program's executable, or the .NET host with its assembly,
/// given this copy's endpoints and state folder. Its standard streams are cut off from this console; it logs
/// to the state folder instead.
/// </summary>
internal sealed class ServiceLauncher(string? stateFolder, TimeSpan? idleTimeout = null)
{
    /// <summary>Starts the process and answers its id; null when it could not be started.</summary>
    public int? Launch(ServiceEndpoints endpoints, Action<string> log)
    {
        var start = StartInfo();
        start.ArgumentList.Add("serve");
        start.ArgumentList.Add("--room-server");
        start.ArgumentList.Add($"{endpoints.RoomHost}:{endpoints.RoomPort}");
        start.ArgumentList.Add("--cloud");
        start.ArgumentList.Add(endpoints.CloudUrl.ToString());
        if (stateFolder is not null)
        {
            start.ArgumentList.Add("--state");
            start.ArgumentList.Add(stateFolder);
        }
        if (idleTimeout is { } idle)
        {
            start.ArgumentList.Add("--idle-seconds");
            start.ArgumentList.Add(((int)Math.Ceiling(idle.TotalSeconds)).ToString(CultureInfo.InvariantCulture));
        }
        start.UseShellExecute = false;
        start.CreateNoWindow = true;
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        try
        {
            using var process = Process.Start(start)!;
            process.StandardInput.Close();
            process.StandardOutput.Close();
            process.StandardError.Close();
            return process.Id;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log($"Could not start the local services ({e.Message}).");
            return null;
        }
    }

    private static ProcessStartInfo StartInfo()
    {
        string assembly = typeof(ServiceLauncher).Assembly.Location;
        string appHost = Path.ChangeExtension(assembly, OperatingSystem.IsWindows() ? ".exe" : null);
        if (Environment.ProcessPath is { } running && Path.GetFullPath(running) == Path.GetFullPath(appHost))
        {
            return new ProcessStartInfo(running);
        }
        // Run through `dotnet StarDuel.dll` (as the tests and `dotnet StarDuel.dll` do): the same host again.
        string host = Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet"
            ? path
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(host);
        start.ArgumentList.Add(assembly);
        return start;
    }
}
