using System.Diagnostics;

namespace StarDuel.Engine.Raylib.Tests;

/// <summary>
/// Smoke test of the desktop program: it opens its window, draws, saves the asked frame and exits. It runs on a
/// state folder and ports of its own, and stops the background services the program may have started there.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ProgramScreenshotTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("starduel-shot-").FullName;
    private bool startedServices;

    [Fact]
    public void The_program_saves_frame_n_as_a_picture_of_the_window_size()
    {
        string shot = Path.Combine(directory, "frame.png");
        var (exitCode, output) = RunProgram("--screenshot", shot, "--frames", "20");

        Assert.True(exitCode == 0, output);
        var png = PngFile.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // More than a cleared window: the demo's walls, ship and label are drawn.
        Assert.True(png.DistinctColours > 3, $"only {png.DistinctColours} colours");
        // The console holds the game's own log lines only: no sound or window library chatter.
        Assert.All(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), line => Assert.StartsWith("[main] ", line));
    }

    [Fact]
    public void A_verbose_run_lets_the_libraries_speak_and_says_when_the_first_frame_came()
    {
        var (exitCode, output) = RunProgram("--frames", "1", "--verbose");

        Assert.True(exitCode == 0, output);
        Assert.Matches(@"\[main\] First frame shown \d+ ms after the program started\.", output);
        Assert.Contains("INFO: ", output);
    }

    [Fact]
    public void Headless_runs_never_open_a_window_and_bad_options_are_refused()
    {
        Assert.Equal(0, RunProgram("--headless", "--frames", "5").ExitCode);
        Assert.Equal(2, RunProgram("--screenshot", Path.Combine(directory, "x.txt")).ExitCode);
    }

    private (int ExitCode, string Output) RunProgram(params string[] args)
    {
        string program = ProgramPath();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(program);
        foreach (var arg in args.Concat(["--state", directory, "--room-server", $"127.0.0.1:{FreePort()}", "--cloud", $"http://127.0.0.1:{FreePort()}"]))
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not exit within 60 s");
        }
        string output = stdout.Result + stderr.Result;
        startedServices |= output.Contains("Starting the local services in the background.", StringComparison.Ordinal);
        return (process.ExitCode, output);
    }

    /// <summary>The program's build output next to this test's, in the same configuration.</summary>
    private static string ProgramPath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        // tests/<project>/bin/<configuration>/<framework>/
        string framework = here.Name;
        string configuration = here.Parent!.Name;
        var root = here.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        string path = Path.Combine(root, "src", "StarDuel", "bin", configuration, framework, "StarDuel.dll");
        Assert.True(File.Exists(path), $"program not built at {path}");
        return path;
    }

    private static int FreePort()
    {
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        StopServices();
        Directory.Delete(directory, recursive: true);
    }

    /// <summary>Stops the services process that a run started, once it has said who it is (within a second or two of starting).</summary>
    private void StopServices()
    {
        string pidFile = Path.Combine(directory, "services", "serve.pid");
        var clock = Stopwatch.StartNew();
        while (startedServices && !File.Exists(pidFile) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(50);
        }
        if (File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile), out int id))
        {
            try
            {
                using var process = Process.GetProcessById(id);
                process.Kill();
                process.WaitForExit(TimeSpan.FromSeconds(10));
            }
            catch (ArgumentException)
            {
                // Stopped already.
            }
        }
    }
}
