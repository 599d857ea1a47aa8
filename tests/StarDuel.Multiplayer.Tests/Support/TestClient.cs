using System.Diagnostics;
using StarDuel.Testing;

namespace StarDuel.Multiplayer.Tests.Support;

/// <summary>A room client with its callback log, serviced by the test thread.</summary>
internal sealed class TestClient : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    public TestClient(string nickname)
    {
        Client = new RoomClient(Sink.Write) { Nickname = nickname };
        Events = new EventLog(Client);
        Client.AddReceiver(Events);
    }

    public RoomClient Client { get; }

    public EventLog Events { get; }

    public LogSink Sink { get; } = new();

    /// <summary>Connects and waits until ready.</summary>
    public static TestClient Connected(TestServer server, string nickname)
    {
        var client = new TestClient(nickname);
        Assert.True(client.Client.Connect(server.Settings));
        Pump.Until(() => client.Client.IsReady, client);
        return client;
    }

    /// <summary>Connects, opens a room and waits until inside.</summary>
    public static TestClient InNewRoom(TestServer server, string nickname, string room, RoomSettings? settings = null)
    {
        var client = Connected(server, nickname);
        Assert.True(client.Client.OpenNewRoom(room, settings));
        Pump.Until(() => client.Client.InRoom, client);
        return client;
    }

    /// <summary>Connects, joins a room by name and waits until inside.</summary>
    public static TestClient InRoom(TestServer server, string nickname, string room)
    {
        var client = Connected(server, nickname);
        Assert.True(client.Client.EnterRoom(room));
        Pump.Until(() => client.Client.InRoom, client);
        return client;
    }

    public void Dispose() => Client.Dispose();
}

/// <summary>
/// Services test clients until something holds. Clients on an in-memory network wait in its virtual time,
/// which moves <see cref="VirtualStep"/> per poll; over UDP they wait in real time, polling every millisecond.
/// Either way a wait fails the test after <see cref="TestClient.Timeout"/>.
/// </summary>
internal static class Pump
{
    public static readonly TimeSpan VirtualStep = TimeSpan.FromMilliseconds(10);

    /// <summary>Services the clients until <paramref name="condition"/> holds; fails the test after <see cref="TestClient.Timeout"/>.</summary>
    public static void Until(Func<bool> condition, params TestClient[] clients)
    {
        var wait = new Wait(clients);
        while (!wait.Polled(condition))
        {
            if (!wait.Advance())
            {
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>
    /// <see cref="Until"/> for long waits: the thread goes back to the pool between real-time polls, so tests
    /// that wait seconds (for an expiry, an unanswered connection) do not starve the other tests' pool work.
    /// </summary>
    public static async Task UntilAsync(Func<bool> condition, params TestClient[] clients)
    {
        var wait = new Wait(clients);
        while (!wait.Polled(condition))
        {
            if (!wait.Advance())
            {
                await Task.Delay(1);
            }
        }
    }

    /// <summary>Services the clients for a while, for checks that something does not happen.</summary>
    public static void For(TimeSpan duration, params TestClient[] clients)
    {
        var wait = new Wait(clients);
        while (wait.Elapsed < duration)
        {
            wait.Service();
            if (!wait.Advance())
            {
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>One wait's clock: the clients' network's when they share an in-memory one, real time otherwise.</summary>
    private sealed class Wait(TestClient[] clients)
    {
        private readonly MemoryNetwork? network = clients.Length > 0 && clients.All(c => c.Client.Settings.Network == clients[0].Client.Settings.Network)
            ? clients[0].Client.Settings.Network as MemoryNetwork
            : null;

        private readonly Stopwatch watch = Stopwatch.StartNew();
        private TimeSpan waited;

        public TimeSpan Elapsed => network is null ? watch.Elapsed : waited;

        public void Service()
        {
            foreach (var client in clients)
            {
                client.Client.Service();
            }
        }

        /// <summary>Services the clients once; true when <paramref name="condition"/> holds, a failed test past <see cref="TestClient.Timeout"/>.</summary>
        public bool Polled(Func<bool> condition)
        {
            Service();
            if (condition())
            {
                return true;
            }
            if (Elapsed > TestClient.Timeout)
            {
                Assert.Fail("Timed out waiting: " + string.Join(" | ", clients.Select(c => $"{c.Client.Nickname}: {string.Join(", ", c.Events.Lines)}")));
            }
            return false;
        }

        /// <summary>Moves the clients' network on by one step; false over UDP, where the caller lets real time pass.</summary>
        public bool Advance()
        {
            if (network is null)
            {
                return false;
            }
            network.Advance(VirtualStep);
            waited += VirtualStep;
            return true;
        }
    }
}
