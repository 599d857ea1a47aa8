using System.Net;
using Microsoft.Extensions.Time.Testing;
using StarDuel.Engine.Hosting;
using StarDuel.Multiplayer;
using StarDuel.Multiplayer.Protocol;
using StarDuel.Multiplayer.Server;

namespace StarDuel.Testing;

/// <summary>
/// An in-process network on a virtual clock, for room servers and clients in one test: servers listen on it
/// by port (<see cref="Listen"/>), clients reach them through it (it is their <see cref="IClientNetwork"/>;
/// hosts are ignored, ports route). No threads and no sockets: nothing moves until <see cref="Advance"/>,
/// which moves the clock on (every timer of both sides fires on the calling thread) and then delivers what
/// was sent, in the order it was sent, with whatever that brings, until the network is quiet. So the same
/// steps give the same traffic every run, however busy the machine.
/// </summary>
/// <remarks>
/// Nothing is lost, repeated or delayed, so both channels deliver every datagram in order. A connection to a
/// port nobody listens on fails once its connect time-out has passed on the clock; a peer the server drops
/// without a word notices after <see cref="SilenceTimeout"/>, as a UDP one would. Every sender has the
/// loopback address. Not thread-safe: one thread sends and advances.
/// </remarks>
public sealed class MemoryNetwork : IClientNetwork
{
    /// <summary>How long a client takes to notice a server that went silent.</summary>
    public static readonly TimeSpan SilenceTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Deliveries in one <see cref="Advance"/> past which the two sides are taken to be in a loop.</summary>
    private const int MaxDeliveries = 1_000_000;

    private const int DatagramBytes = 1200;

    private readonly Dictionary<int, ServerEnd> listening = [];
    private readonly Queue<Action> inFlight = new();
    private int nextPort = 20_000;
    private int nextPeerId;

    public FakeTimeProvider Clock { get; } = new();

    public TimeProvider Time => Clock;

    /// <summary>A transport for one room server; port 0 takes a free one when it starts.</summary>
    public IServerTransport Listen(int port = 0) => new ServerEnd(this, port);

    /// <summary>Moves with <paramref name="harness"/>: each of its frames starts by advancing this network by the frame time.</summary>
    public void Follow(DeviceHarness harness) => harness.FrameStarting += () => Advance(TimeSpan.FromSeconds(harness.FrameTime));

    /// <summary>Moves the clock on by <paramref name="elapsed"/>, then delivers until nothing is left to deliver.</summary>
    public void Advance(TimeSpan elapsed)
    {
        Clock.Advance(elapsed);
        Deliver();
    }

    /// <summary>Delivers what was sent, and what that sends in turn, until the network is quiet.</summary>
    public void Deliver()
    {
        for (int delivered = 0; inFlight.TryDequeue(out var delivery); delivered++)
        {
            if (delivered == MaxDeliveries)
            {
                throw new InvalidOperationException($"The network did not go quiet after {MaxDeliveries} deliveries.");
            }
            delivery();
        }
    }

    public IClientLink? Connect(string host, int port, ReadOnlySpan<byte> handshake, TimeSpan timeout, IClientLinkEvents events)
    {
        var link = new ClientEnd(this, events);
        byte[] request = handshake.ToArray();
        var giveUpAt = Clock.GetUtcNow() + timeout;
        inFlight.Enqueue(() => Arrive(link, port, request, giveUpAt));
        return link;
    }

    private void Arrive(ClientEnd link, int port, byte[] handshake, DateTimeOffset giveUpAt)
    {
        if (link.IsClosed)
        {
            return;
        }
        if (!listening.TryGetValue(port, out var server))
        {
            // Nobody answers: the client gives up when its own time-out passes.
            var left = giveUpAt - Clock.GetUtcNow();
            link.EndAfter(left > TimeSpan.Zero ? left : TimeSpan.Zero, ConnectionEndCause.ServerUnreachable);
            return;
        }
        var request = new Request(server, link, handshake);
        server.Events.ConnectionRequested(request);
        if (request.Accepted is { } peer)
        {
            server.Events.Connected(peer);
        }
        else if (!request.Answered)
        {
            throw new InvalidOperationException("The server left a connection request unanswered.");
        }
    }

    private sealed class ServerEnd(MemoryNetwork network, int port) : IServerTransport
    {
        private readonly List<ServerPeer> peers = [];

        public MemoryNetwork Network => network;

        public IServerTransportEvents Events { get; private set; } = null!;

        public int Port { get; private set; }

        public bool IsRunning { get; private set; }

        public bool Start(IServerTransportEvents events)
        {
            int chosen = port != 0 ? port : network.nextPort++;
            if (!network.listening.TryAdd(chosen, this))
            {
                return false;
            }
            Events = events;
            Port = chosen;
            IsRunning = true;
            return true;
        }

        public void Stop(ReadOnlySpan<byte> farewell)
        {
            if (!IsRunning)
            {
                return;
            }
            IsRunning = false;
            network.listening.Remove(Port);
            byte[] parting = farewell.ToArray();
            foreach (var peer in peers)
            {
                peer.EndQuietly(parting);
            }
            peers.Clear();
        }

        public void Flush()
        {
        }

        public DroppedDatagrams TakeDropped() => default;

        public ServerPeer Add(ClientEnd link)
        {
            var peer = new ServerPeer(this, link, ++network.nextPeerId);
            peers.Add(peer);
            return peer;
        }

        public void Remove(ServerPeer peer) => peers.Remove(peer);
    }

    private sealed class Request(ServerEnd server, ClientEnd link, byte[] handshake) : IConnectionRequest
    {
        public ServerPeer? Accepted { get; private set; }

        public bool Answered { get; private set; }

        public IPEndPoint RemoteEndPoint { get; } = new(IPAddress.Loopback, link.LocalPort);

        public ReadOnlySpan<byte> Data => handshake;

        public IServerPeer Accept()
        {
            Answered = true;
            Accepted = server.Add(link);
            link.Accepted(Accepted);
            return Accepted;
        }

        public void Reject(ReadOnlySpan<byte> reason)
        {
            Answered = true;
            link.Refused(reason.ToArray());
        }
    }

    /// <summary>The server's side of one connection.</summary>
    private sealed class ServerPeer(ServerEnd server, ClientEnd link, int id) : IServerPeer
    {
        public int Id => id;

        public IPAddress Address => IPAddress.Loopback;

        public bool IsConnected { get; private set; } = true;

        public int MaxDatagramBytes => DatagramBytes;

        public void Send(ReadOnlySpan<byte> datagram, DatagramChannel channel)
        {
            if (IsConnected)
            {
                link.Take(datagram.ToArray());
            }
        }

        public void Disconnect(ReadOnlySpan<byte> farewell)
        {
            if (End())
            {
                byte[] parting = farewell.ToArray();
                server.Network.inFlight.Enqueue(() => link.End(ConnectionEndCause.ServerStopped, parting));
            }
        }

        public void Drop()
        {
            if (End())
            {
                link.EndAfter(SilenceTimeout, ConnectionEndCause.Timeout);
            }
        }

        /// <summary>The client went away: the server hears of it in turn.</summary>
        public void Lost() => End();

        /// <summary>The server stopped: the client is told, the server is not.</summary>
        public void EndQuietly(byte[] farewell)
        {
            IsConnected = false;
            server.Network.inFlight.Enqueue(() => link.End(ConnectionEndCause.ServerStopped, farewell));
        }

        public void Take(byte[] datagram) => server.Network.inFlight.Enqueue(() =>
        {
            if (IsConnected)
            {
                server.Events.Received(this, datagram);
            }
        });

        public override string ToString() => $"{Address}:{link.LocalPort}";

        /// <summary>Marks the connection ended and tells the server, once; false when it had ended already.</summary>
        private bool End()
        {
            if (!IsConnected)
            {
                return false;
            }
            IsConnected = false;
            server.Remove(this);
            server.Network.inFlight.Enqueue(() => server.Events.Disconnected(this));
            return true;
        }
    }

    /// <summary>The client's side of one connection.</summary>
    private sealed class ClientEnd(MemoryNetwork network, IClientLinkEvents events) : IClientLink
    {
        private ServerPeer? peer;
        private ITimer? ending;

        public int LocalPort { get; } = network.nextPort++;

        public bool IsConnected { get; private set; }

        public bool IsClosed { get; private set; }

        public int MaxDatagramBytes => DatagramBytes;

        public void Send(ReadOnlySpan<byte> datagram, DatagramChannel channel)
        {
            if (IsConnected)
            {
                peer!.Take(datagram.ToArray());
            }
        }

        public void Close()
        {
            if (IsClosed)
            {
                return;
            }
            IsClosed = true;
            IsConnected = false;
            ending?.Dispose();
            peer?.Lost();
        }

        public void Accepted(ServerPeer accepted)
        {
            peer = accepted;
            network.inFlight.Enqueue(() =>
            {
                if (!IsClosed && accepted.IsConnected)
                {
                    IsConnected = true;
                    events.Connected();
                }
            });
        }

        public void Refused(byte[] reason) => network.inFlight.Enqueue(() => End(ConnectionEndCause.Refused, reason));

        public void Take(byte[] datagram) => network.inFlight.Enqueue(() =>
        {
            if (IsConnected)
            {
                events.Received(datagram);
            }
        });

        /// <summary>Ends the link with <paramref name="cause"/> once <paramref name="after"/> has passed on the clock.</summary>
        public void EndAfter(TimeSpan after, ConnectionEndCause cause) =>
            ending = network.Clock.CreateTimer(_ => network.inFlight.Enqueue(() => End(cause, [])), null, after, Timeout.InfiniteTimeSpan);

        public void End(ConnectionEndCause cause, byte[] farewell)
        {
            if (IsClosed)
            {
                return;
            }
            IsClosed = true;
            IsConnected = false;
            ending?.Dispose();
            events.Disconnected(cause, farewell);
        }
    }
}
