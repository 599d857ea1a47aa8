using StarDuel.Multiplayer;

namespace StarDuel.Testing;

/// <summary>
/// UDP that reaches each loopback server through an emulated link of its own (<see cref="LinkEmulator"/>),
/// made on first use, so a client that a redirect sends to another server crosses the same kind of link
/// to it. Every client shares a server's link; the server still sees each one apart.
/// </summary>
public sealed class EmulatedNetwork(LinkProfile profile, int seed = 1) : IClientNetwork, IDisposable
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
                links[port] = link = new LinkEmulator(port, profile, profile, seed + links.Count);
            }
        }
        return UdpClientNetwork.Instance.Connect("127.0.0.1", link.Port, handshake, timeout, events);
    }

    public void Dispose()
    {
        lock (links)
        {
            foreach (var link in links.Values)
            {
                link.Dispose();
            }
        }
    }
}
