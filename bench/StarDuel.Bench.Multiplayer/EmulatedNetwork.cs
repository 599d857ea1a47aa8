using StarDuel.Multiplayer;
using StarDuel.Testing;

namespace StarDuel.Bench.Multiplayer;

/// <summary>
/// Reaches each loopback server through an emulated link of its own, made on first use, so a client that a
/// redirect sends to another server crosses the same kind of link to it; the server sees each client apart.
/// </summary>
internal sealed class EmulatedNetwork(LinkProfile profile) : IClientNetwork, IDisposable
{
    private readonly Dictionary<int, LinkEmulator> links = [];

    public TimeProvider Time => UdpClientNetwork.Instance.Time;

    public IClientLink? Connect(string host, int port, ReadOnlySpan<byte> handshake, TimeSpan timeout, IClientLinkEvents events)
    {
        LinkEmulator? link;
        lock (links)
        {
            if (!links.TryGetValue(port, out link))
            {
                links[port] = link = new LinkEmulator(port, profile, profile);
            }
        }
        return UdpClientNetwork.Instance.Connect("127.0.0.1", link.Port, handshake, timeout, events);
    }

    public void Dispose()
    {
        foreach (var link in links.Values)
        {
            link.Dispose();
        }
    }
}
