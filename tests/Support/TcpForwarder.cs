using System.Net;
using System.Net.Sockets;

namespace StarDuel.Testing;

/// <summary>
/// A loopback TCP relay in front of a server (here: Redis), so a test can take the server away from some
/// clients at once, as a broken link or a crashed host would, while others keep it.
/// </summary>
internal sealed class TcpForwarder : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly int target;
    private readonly List<TcpClient> open = [];
    private bool cut;

    public TcpForwarder(int targetPort)
    {
        target = targetPort;
        listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Configuration => $"127.0.0.1:{Port}";

    /// <summary>Drops every connection and refuses new ones from now on.</summary>
    public void Cut()
    {
        lock (open)
        {
            cut = true;
            listener.Stop();
            foreach (var client in open)
            {
                client.Dispose();
            }
            open.Clear();
        }
    }

    public void Dispose() => Cut();

    private async Task AcceptLoop()
    {
        while (true)
        {
            TcpClient inbound;
            try
            {
                inbound = await listener.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var outbound = new TcpClient();
            try
            {
                await outbound.ConnectAsync(IPAddress.Loopback, target);
            }
            catch (SocketException)
            {
                inbound.Dispose();
                outbound.Dispose();
                continue;
            }
            lock (open)
            {
                if (cut)
                {
                    inbound.Dispose();
                    outbound.Dispose();
                    return;
                }
                open.Add(inbound);
                open.Add(outbound);
            }
            _ = Pipe(inbound, outbound);
            _ = Pipe(outbound, inbound);
        }
    }

    private static async Task Pipe(TcpClient from, TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream());
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
        }
        from.Dispose();
        to.Dispose();
    }
}
