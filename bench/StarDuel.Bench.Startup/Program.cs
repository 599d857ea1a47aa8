using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Raylib_cs;

// Cold start of the game beside a bare window of the same library: the time from process start to the first
// frame shown, median of several rounds taken in turn. Needs a display (DISPLAY, for example under Xvfb).
//   dotnet run -c Release --project bench/StarDuel.Bench.Startup [-- ROUNDS]
// Each round of the game runs on a fresh state folder and ports; "services running" starts them first, as a
// second window finds them; "starting services" is a first window on a machine where none runs.
if (args is ["bare"])
{
    return BareWindow();
}
int rounds = args.Length > 0 && int.TryParse(args[0], out int asked) && asked > 0 ? asked : 7;
string here = AppContext.BaseDirectory;
string configuration = new DirectoryInfo(here).Parent!.Name;
string framework = new DirectoryInfo(here).Name;
string game = Path.GetFullPath(Path.Combine(here, "../../../../../src/StarDuel/bin", configuration, framework, "StarDuel.dll"));

var bare = new List<double>();
var running = new List<double>();
var starting = new List<double>();
for (int round = 0; round < rounds; round++)
{
    bare.Add(FirstFrame(Path.Combine(here, "StarDuel.Bench.Startup.dll"), ["bare"]));
    using (var machine = new Machine(game))
    {
        machine.StartServices();
        running.Add(FirstFrame(game, machine.GameArguments));
    }
    using (var machine = new Machine(game))
    {
        starting.Add(FirstFrame(game, machine.GameArguments));
    }
}
double baseline = Median(bare);
Console.WriteLine($"first frame after process start, median of {rounds} rounds:");
Console.WriteLine($"  bare window                   {baseline,6:0} ms");
Console.WriteLine($"  game, services running        {Median(running),6:0} ms  ({Median(running) / baseline:0.0}x)");
Console.WriteLine($"  game, starting the services   {Median(starting),6:0} ms  ({Median(starting) / baseline:0.0}x)");
return 0;

static int BareWindow()
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Error);
    Raylib.InitWindow(1280, 720, "bare");
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
    using var process = Process.GetCurrentProcess();
    Console.WriteLine($"First frame shown {(DateTime.Now - process.StartTime).TotalMilliseconds:0} ms after the program started.");
    Raylib.CloseWindow();
    return 0;
}

static double FirstFrame(string assembly, IEnumerable<string> arguments)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    start.ArgumentList.Add(assembly);
    foreach (var argument in arguments)
    {
        start.ArgumentList.Add(argument);
    }
    using var process = Process.Start(start)!;
    string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
    process.WaitForExit();
    var shown = Regex.Match(output, @"First frame shown (\d+) ms");
    return shown.Success ? double.Parse(shown.Groups[1].Value, CultureInfo.InvariantCulture) : throw new InvalidOperationException("no first frame in:\n" + output);
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

/// <summary>A state folder and free ports of one round; disposing stops the services started in it.</summary>
internal sealed class Machine(string game) : IDisposable
{
    private readonly string state = Directory.CreateTempSubdirectory("starduel-startup-").FullName;
    private readonly int roomPort = FreePort(SocketType.Dgram, ProtocolType.Udp);
    private readonly int cloudPort = FreePort(SocketType.Stream, ProtocolType.Tcp);

    public string[] GameArguments =>
        ["--frames", "1", "--verbose", "--state", state, "--room-server", $"127.0.0.1:{roomPort}", "--cloud", $"http://127.0.0.1:{cloudPort}"];

    private string PidFile => Path.Combine(state, "services", "serve.pid");

    public void StartServices()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { game, "serve", "--state", state, "--room-server", $"127.0.0.1:{roomPort}", "--cloud", $"http://127.0.0.1:{cloudPort}" })
        {
            start.ArgumentList.Add(argument);
        }
        Process.Start(start)!.Dispose();
        var clock = Stopwatch.StartNew();
        while (!File.Exists(PidFile) && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(20);
        }
    }

    public void Dispose()
    {
        // The services a first window starts say who they are within a second or two.
        var clock = Stopwatch.StartNew();
        while (!File.Exists(PidFile) && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(50);
        }
        if (File.Exists(PidFile) && int.TryParse(File.ReadAllText(PidFile), out int id))
        {
            try
            {
                using var services = Process.GetProcessById(id);
                services.Kill();
                services.WaitForExit();
            }
            catch (ArgumentException)
            {
            }
        }
        Directory.Delete(state, recursive: true);
    }

    private static int FreePort(SocketType type, ProtocolType protocol)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, type, protocol);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
