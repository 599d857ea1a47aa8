using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using StarDuel.Testing;

namespace StarDuel.Multiplayer.Tests;

/// <summary>The emulated link itself: the other tests' figures are only as good as its delay, loss and outages.</summary>
public sealed class LinkEmulatorTests
{
    /// <summary>How long an exchange waits for datagrams the link has neither delivered nor dropped.</summary>
    private static readonly TimeSpan Unaccounted = TimeSpan.FromSeconds(5);

    [Fact]
    public void Never_delivers_before_the_delay_and_loses_about_the_set_share()
    {
        using var echo = new Echo();
        using var link = new LinkEmulator(echo.Port, new LinkProfile(20, 5, 0.1), new LinkProfile(10, 0, 0), seed: 3);
        var (rounds, lost) = Exchange(link, count: 300);

        // Out 15–25 ms plus back 10 ms: never sooner. How much later depends on when the machine runs the
        // relay's and the test's threads (a loaded one can add tens of milliseconds), so that is not bounded.
        Assert.All(rounds, ms => Assert.True(ms >= 24, $"{ms} ms"));
        Assert.InRange(lost, 12, 50);
        Assert.Equal(lost, link.Dropped);
    }

    [Fact]
    public void An_outage_drops_both_ways_until_it_ends()
    {
        using var echo = new Echo();
        using var link = new LinkEmulator(echo.Port, LinkProfile.Perfect, LinkProfile.Perfect);
        // Long enough that the datagrams go out while it lasts, even on a loaded machine.
        link.Outage(TimeSpan.FromSeconds(1));
        Assert.True(link.IsDown);
        var (during, lostDuring) = Exchange(link, count: 5);
        Assert.Empty(during);
        Assert.Equal(5, lostDuring);

        Assert.True(SpinWait.SpinUntil(() => !link.IsDown, TimeSpan.FromSeconds(2)));
        var (after, lostAfter) = Exchange(link, count: 5);
        Assert.Equal(5, after.Count);
        Assert.Equal(0, lostAfter);
    }

    /// <summary>
    /// Sends numbered datagrams a millisecond apart; returns the round trips of those answered and the count never
    /// answered. It waits until every datagram is answered or dropped by the link, however late a loaded machine
    /// runs the threads; one the link neither delivers nor counts leaves it waiting <see cref="Unaccounted"/>.
    /// </summary>
    private static (List<double> RoundTrips, int Lost) Exchange(LinkEmulator link, int count)
    {
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        client.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        client.ReceiveTimeout = 50;
        var target = new IPEndPoint(IPAddress.Loopback, link.Port);
        long droppedBefore = link.Dropped;
        var sent = new long[count];
        var rounds = new double[count];
        int answered = 0;
        bool done = false;
        var reader = new Thread(() =>
        {
            var buffer = new byte[16];
            while (!Volatile.Read(ref done))
            {
                try
                {
                    if (client.Receive(buffer) >= 4 && BitConverter.ToInt32(buffer, 0) is int i and >= 0 && i < count && rounds[i] == 0)
                    {
                        rounds[i] = Stopwatch.GetElapsedTime(sent[i]).TotalMilliseconds;
                        Interlocked.Increment(ref answered);
                    }
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
                {
                    // Nothing yet: look whether the exchange is over.
                }
            }
        });
        reader.Start();
        for (int i = 0; i < count; i++)
        {
            sent[i] = Stopwatch.GetTimestamp();
            client.SendTo(BitConverter.GetBytes(i), target);
            Thread.Sleep(1);
        }
        SpinWait.SpinUntil(() => Volatile.Read(ref answered) + (link.Dropped - droppedBefore) >= count, Unaccounted);
        Volatile.Write(ref done, true);
        reader.Join();
        var answeredRounds = rounds.Where(ms => ms > 0).ToList();
        return (answeredRounds, count - answeredRounds.Count);
    }

    /// <summary>A UDP echo server on loopback.</summary>
    private sealed class Echo : IDisposable
    {
        private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly Thread thread;

        public Echo()
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            thread = new Thread(Run) { IsBackground = true };
            thread.Start();
        }

        public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

        public void Dispose()
        {
            socket.Dispose();
            thread.Join();
        }

        private void Run()
        {
            var buffer = new byte[2048];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            try
            {
                while (true)
                {
                    int n = socket.ReceiveFrom(buffer, ref from);
                    socket.SendTo(buffer.AsSpan(0, n), from);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }
    }
}
