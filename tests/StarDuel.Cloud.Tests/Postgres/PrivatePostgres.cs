using System.Diagnostics;
using System.Globalization;

namespace StarDuel.Cloud.Tests;

/// <summary>
/// A PostgreSQL cluster of a run's own: initialised in a temporary folder, reached only through a Unix socket
/// in that folder, stopped and removed on <see cref="Dispose"/>. The server refuses to run as root, so as root
/// it runs as the "postgres" user. A cluster left by a process that was killed is stopped by the next start.
/// </summary>
public sealed class PrivatePostgres : IDisposable
{
    private const string FolderPrefix = "starduel-pg-";
    private static readonly Lazy<PrivatePostgres> shared = new(Start);

    private readonly string folder;
    private readonly string? runAs;
    private readonly string binaries;

    private PrivatePostgres(string folder, string binaries, string? runAs)
    {
        this.folder = folder;
        this.binaries = binaries;
        this.runAs = runAs;
    }

    /// <summary>Why PostgreSQL tests cannot run here; null when they can.</summary>
    public static string? MissingReason { get; } = FindBinaries() is null
        ? "PostgreSQL is not installed (apt-get install postgresql); the PostgreSQL cases are skipped."
        : null;

    /// <summary>The test run's cluster, started on first use and stopped when the run ends (<see cref="StopShared"/>).</summary>
    public static PrivatePostgres Shared => shared.Value;

    public static void StopShared()
    {
        if (shared.IsValueCreated)
        {
            shared.Value.Dispose();
        }
    }

    private string DataFolder => Path.Combine(folder, "data");

    /// <summary>A connection string to a new, empty schema of its own, so tests that run at once never see each other's rows.</summary>
    public string NewSchema()
    {
        string schema = "t" + Guid.NewGuid().ToString("N");
        using var source = Npgsql.NpgsqlDataSource.Create(ConnectionString(null));
        using var command = source.CreateCommand($"CREATE SCHEMA {schema}");
        command.ExecuteNonQuery();
        return ConnectionString(schema);
    }

    public string ConnectionString(string? schema) =>
        $"Host={folder};Username=postgres;Database=postgres;Maximum Pool Size=200" + (schema is null ? "" : $";Search Path={schema}");

    public static PrivatePostgres Start()
    {
        string binaries = FindBinaries() ?? throw new InvalidOperationException(MissingReason);
        StopLeftovers(binaries);
        string? runAs = Environment.UserName == "root" ? "postgres" : null;
        string folder = Directory.CreateTempSubdirectory(FolderPrefix).FullName;
        File.WriteAllText(Path.Combine(folder, "owner.pid"), Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (runAs is not null)
        {
            Run("chown", runAs, folder);
        }
        var cluster = new PrivatePostgres(folder, binaries, runAs);
        string[] initdb = ["-D", cluster.DataFolder, "-U", "postgres", "--auth=trust", "--encoding=UTF8", "--no-sync"];
        try
        {
            // A language's collation by default, as most real databases have, so that tests catch a text order that depends on it.
            cluster.RunTool("initdb", [.. initdb, "--locale-provider=icu", "--icu-locale=en-US"]);
        }
        catch (InvalidOperationException)
        {
            if (Directory.Exists(cluster.DataFolder))
            {
                Directory.Delete(cluster.DataFolder, recursive: true);
            }
            cluster.RunTool("initdb", initdb);
        }
        File.AppendAllText(Path.Combine(cluster.DataFolder, "postgresql.conf"),
            $"\nlisten_addresses = ''\nunix_socket_directories = '{folder}'\nmax_connections = 500\n");
        cluster.RunTool("pg_ctl", "-D", cluster.DataFolder, "-l", Path.Combine(folder, "server.log"), "-w", "start");
        return cluster;
    }

    public void Dispose()
    {
        RunTool("pg_ctl", "-D", DataFolder, "-m", "immediate", "-w", "stop");
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Stops the clusters of earlier runs whose test process is gone (killed before it could stop them).</summary>
    private static void StopLeftovers(string binaries)
    {
        foreach (string old in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            string pidFile = Path.Combine(old, "owner.pid");
            if (!File.Exists(pidFile) || !int.TryParse(File.ReadAllText(pidFile), out int pid) || IsAlive(pid))
            {
                continue;
            }
            var cluster = new PrivatePostgres(old, binaries, Environment.UserName == "root" ? "postgres" : null);
            try
            {
                if (File.Exists(Path.Combine(cluster.DataFolder, "postmaster.pid")))
                {
                    cluster.RunTool("pg_ctl", "-D", cluster.DataFolder, "-m", "immediate", "-w", "stop");
                }
                Directory.Delete(old, recursive: true);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                // Another run is cleaning it up, or it is already gone.
            }
        }
    }

    private static bool IsAlive(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private void RunTool(string tool, params string[] arguments)
    {
        string program = Path.Combine(binaries, tool);
        if (runAs is null)
        {
            Run(program, arguments);
        }
        else
        {
            Run("runuser", ["-u", runAs, "--", program, .. arguments]);
        }
    }

    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        arguments.ToList().ForEach(start.ArgumentList.Add);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', arguments)} failed: {errors}{output.Result}");
        }
    }

    /// <summary>The folder of initdb and pg_ctl: on the PATH, or Debian's newest /usr/lib/postgresql/N/bin.</summary>
    private static string? FindBinaries()
    {
        var candidates = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Concat(Directory.Exists("/usr/lib/postgresql")
                ? Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(v => int.TryParse(Path.GetFileName(v), out int n) ? n : 0)
                    .Select(version => Path.Combine(version, "bin"))
                : []);
        return candidates.FirstOrDefault(bin => File.Exists(Path.Combine(bin, "initdb")) && File.Exists(Path.Combine(bin, "pg_ctl")));
    }
}
