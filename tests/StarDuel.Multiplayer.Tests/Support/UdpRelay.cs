/*
 * Passes datagrams between one client and a loopback server through two sockets: the client talks
 * to front, and the server sees back as its peer. The constructor starts one Forward loop per
 * socket, and both run until Dispose cancels them. The front loop records the sender's address,
 * which the back loop needs to return replies, so a server datagram that comes before any client
 * one goes nowhere.
 */
using System.Net;
using System.Net.Sockets;

namespace StarDuel.Multiplayer.Tests.Support;

/// <summary>
/// A loopback UDP relay in front of a server, for one client. While <see cref="Silent"/> is set it
/// drops everything in both directions, as a link that has stopped answering.
/// </summary>
internal sealed class UdpRelay : IDisposable
{
    private readonly UdpClient front = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient back = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint server;
    private readonly CancellationTokenSource stop = new();
    private volatile IPEndPoint? client;
    private volatile bool silent;

    public UdpRelay(int serverPort)
    {
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _ = Forward(front, packet => back.SendAsync(packet.Buffer, server), packet => client = packet.RemoteEndPoint);
        _ = Forward(back, packet => client is { } to ? front.SendAsync(packet.Buffer, to) : ValueTask.FromResult(0), _ => { });
    }

    public int Port => ((IPEndPoint)front.Client.LocalEndPoint!).Port;

    public bool Silent
    {
        get => silent;
        set => silent = value;
    }

    public void Dispose()
    {
        // Cancelled before the sockets close, so a receive that fails because of the closing sees
        // the stop and returns instead of trying again.
        stop.Cancel();
        front.Dispose();
        back.Dispose();
    }

    private async Task Forward(UdpClient from, Func<UdpReceiveResult, ValueTask<int>> send, Action<UdpReceiveResult> seen)
    {
        while (!stop.IsCancellationRequested)
        {
            UdpReceiveResult packet;
            try
            {
                packet = await from.ReceiveAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // A closed port on the other side can surface as a SocketException here; without a
                // stop request the loop keeps receiving.
                if (stop.IsCancellationRequested)
                {
                    return;
                }
                continue;
            }
            // Runs before the silence check, so the client's address stays current even while its
            // datagrams are dropped.
            seen(packet);
            if (silent)
            {
                continue;
            }
            try
            {
                await send(packet);
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException)
            {
            }
        }
    }
}
