using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;
using StarDuel.Multiplayer.Tests.Support;

namespace StarDuel.Multiplayer.Tests;

/// <summary>A loopback link connects on the server's first accept, not on the request the transport repeats 100 ms later.</summary>
public class FirstAcceptTests
{
    private const int Links = 30;

    [Fact]
    public void Loopback_links_connect_on_the_first_accept_even_when_it_comes_before_connect_returns()
    {
        // The connecting thread and the server share one CPU, and the server keeps it a moment after each
        // accept: the accept reaches the client's receive thread while Connect is still waiting to go on.
        int requests = OneCpu.Run(() =>
        {
            var tap = new RequestCount();
            var listener = new EventBasedLiteNetListener();
            listener.ConnectionRequestEvent += request =>
            {
                request.Accept();
                Busy(TimeSpan.FromMilliseconds(5));
            };
            var server = new LiteNetManager(listener, tap) { UnsyncedEvents = true, IPv6Enabled = false };
            OneCpu.Start(() => Assert.True(server.Start(IPAddress.Loopback, IPAddress.IPv6None, 0)), "ReceiveThread", "LogicThread");
            try
            {
                for (int i = 0; i < Links; i++)
                {
                    Connect(server.LocalPort);
                }
                return tap.Requests;
            }
            finally
            {
                server.Stop();
            }
        });

        // A loaded machine may hold one link up past the repeat; a missed accept does it to most of them.
        Assert.InRange(requests - Links, 0, 1);
    }

    private static void Connect(int port)
    {
        var events = new LinkEvents();
        var link = UdpClientNetwork.Instance.Connect("127.0.0.1", port, [1], TimeSpan.FromSeconds(3), events);
        Assert.NotNull(link);
        Assert.True(events.Connected.Wait(TimeSpan.FromSeconds(5)), $"not connected: {events.Ended}");
        link.Close();
    }

    private static void Busy(TimeSpan time)
    {
        long until = Stopwatch.GetTimestamp() + (long)(time.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until)
        {
        }
    }

    /// <summary>Counts the connection requests that reach the server, repeats included.</summary>
    private sealed class RequestCount() : PacketLayerBase(0)
    {
        // The transport's packet property is the low 5 bits of the first byte.
        private const byte ConnectRequestProperty = 6;
        private int requests;

        public int Requests => Volatile.Read(ref requests);

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            if (length > 0 && (data[0] & 0x1F) == ConnectRequestProperty)
            {
                Interlocked.Increment(ref requests);
            }
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
        }
    }

    private sealed class LinkEvents : IClientLinkEvents
    {
        public ManualResetEventSlim Connected { get; } = new();

        public ConnectionEndCause? Ended { get; private set; }

        void IClientLinkEvents.Connected() => Connected.Set();

        public void Received(ReadOnlySpan<byte> datagram)
        {
        }

        public void Disconnected(ConnectionEndCause cause, ReadOnlySpan<byte> farewell) => Ended = cause;
    }
}
