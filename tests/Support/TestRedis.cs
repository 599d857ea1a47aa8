using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace StarDuel.Testing;

/// <summary>
/// A private redis-server on a free loopback port, with nothing saved to disk: one serves the whole test run
/// (each test keeps to its own key prefix) and stops when the run ends. Tests that take the directory away
/// do it with a <see cref="TcpForwarder"/> in front of it.
/// </summary>
internal sealed class TestRedis : IDisposable
{
    private static readonly Lazy<TestRedis> SharedInstance = new(() =>
    {
        var redis = Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => redis.Dispose();
        return redis;
    });

    private readonly Process process;
    private readonly string folder;

    private TestRedis(Process process, string folder, int port)
    {
        this.process = process;
        this.folder = folder;
        Port = port;
    }

    public static bool IsInstalled { get; } = Executable() is not null;

    public static TestRedis Shared => SharedInstance.Value;

    public int Port { get; }

    public string Configuration => $"127.0.0.1:{Port}";

    private static TestRedis Start()
    {
        string executable = Executable() ?? throw new InvalidOperationException("redis-server is not installed.");
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            string folder = Directory.CreateTempSubdirectory("starduel-redis-").FullName;
            var process = Process.Start(new ProcessStartInfo(executable,
                ["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder, "--loglevel", "notice"])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            var redis = new TestRedis(process, folder, port);
            if (redis.WaitReady())
            {
                return redis;
            }
            redis.Dispose();
            if (attempt == 4)
            {
                throw new InvalidOperationException("redis-server did not start.");
            }
        }
    }

    private bool disposed;

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        process.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private bool WaitReady()
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            string? line = process.StandardOutput.ReadLine();
            if (line is null)
            {
                return false;
            }
            if (line.Contains("Ready to accept connections"))
            {
                // Keep draining its log so the server never blocks on a full pipe.
                process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                return true;
            }
        }
        return false;
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static string? Executable() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(dir => Path.Combine(dir, "redis-server"))
            .FirstOrDefault(File.Exists);
}

/// <summary>A test that needs redis-server; skipped, with the way to get it, where it is not installed.</summary>
internal sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (!TestRedis.IsInstalled)
        {
            Skip = "redis-server is not installed (apt-get install redis-server)";
        }
    }
}
