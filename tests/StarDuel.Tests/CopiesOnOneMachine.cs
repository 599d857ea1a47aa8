using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using StarDuel.Cloud;
using StarDuel.Engine.Hosting;
using StarDuel.Game.Scenes;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Multiplayer;

namespace StarDuel.Tests;

/// <summary>
/// Copies of the program on one machine, as windows are, stepped side by side in real time against the
/// background services they start. It has its own state folder and ports, and stops every services process
/// that its copies started.
/// </summary>
internal sealed class CopiesOnOneMachine : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    private readonly string state = Directory.CreateTempSubdirectory("starduel-copies-").FullName;
    private readonly int roomPort = FreePort(SocketType.Dgram, ProtocolType.Udp);
    private readonly int cloudPort = FreePort(SocketType.Stream, ProtocolType.Tcp);
    private readonly List<GameCopy> copies = [];
    private readonly HashSet<int> launched = [];

    /// <summary>Every services process the copies started so far.</summary>
    public IReadOnlySet<int> Launched => launched;

    /// <summary>The services process that serves now, by the id it wrote; null while none has.</summary>
    public int? Serving()
    {
        try
        {
            return int.TryParse(File.ReadAllText(Path.Combine(state, "services", "serve.pid")), out int id) ? id : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    public GameCopy Open()
    {
        var options = LaunchOptions.Parse(["--state", state, "--room-server", $"127.0.0.1:{roomPort}", "--cloud", $"http://127.0.0.1:{cloudPort}"]);
        var copy = GameCopy.Start(options, new ServiceLauncher(state, idleTimeout: TimeSpan.FromSeconds(1)));
        copy.Device.Log.WriteToConsole = false;
        copies.Add(copy);
        return copy;
    }

    public void Close(GameCopy copy)
    {
        Track(copy);
        copy.Dispose();
        copies.Remove(copy);
    }

    /// <summary>Waits for the services, signs in as a guest, enters the lobby and waits until it is in the room server's lobby; answers the user id.</summary>
    public string SignInToLobby(GameCopy copy)
    {
        var cloud = new Uri($"http://127.0.0.1:{cloudPort}");
        Until(copy, () => CloudClient.IsServiceAnsweringAsync(cloud, TimeSpan.FromSeconds(1)).GetAwaiter().GetResult(), "the cloud service");
        string? failure = null;
        bool signedIn = false;
        Until(copy, () => DeviceHarness.On(copy.Device, () => ProfileManager.Instance!.IsCloudReady()), "the profile service");
        DeviceHarness.On(copy.Device, () => ProfileManager.Instance!.LoginGuest(_ => signedIn = true, message => failure = message));
        Until(copy, () => signedIn || failure is not null, "the guest sign-in");
        Assert.Null(failure);
        DeviceHarness.On(copy.Device, () => copy.Device.Scenes.Load(LobbyScene.Name));
        Until(copy, () => NetSession.Of(copy.Device).Client.InLobby, "the room server's lobby");
        return DeviceHarness.On(copy.Device, () => ProfileManager.Instance!.GetUserId());
    }

    public void Until(GameCopy copy, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Timeout, $"timed out waiting for {what}");
            StepAll();
            Track(copy);
        }
    }

    public void StepFor(GameCopy copy, float seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            StepAll();
            Track(copy);
        }
    }

    // Every open copy keeps running while one is waited for, as windows do.
    private void StepAll()
    {
        foreach (var copy in copies)
        {
            copy.Device.Step(1f / 60);
        }
        Thread.Sleep(5);
    }

    private void Track(GameCopy copy)
    {
        if (copy.Services?.LaunchedProcess is { } id)
        {
            launched.Add(id);
        }
    }

    public static bool Exited(int processId)
    {
        try
        {
            using var process = Process.GetProcessById(processId);
            return process.WaitForExit(Timeout);
        }
        catch (ArgumentException)
        {
            return true;
        }
    }

    private static int FreePort(SocketType type, ProtocolType protocol)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, type, protocol);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        foreach (var copy in copies.ToArray())
        {
            Close(copy);
        }
        foreach (int id in launched)
        {
            try
            {
                using var process = Process.GetProcessById(id);
                process.Kill();
                process.WaitForExit(Timeout);
            }
            catch (ArgumentException)
            {
                // Stopped by itself.
            }
        }
        Directory.Delete(state, recursive: true);
    }
}
