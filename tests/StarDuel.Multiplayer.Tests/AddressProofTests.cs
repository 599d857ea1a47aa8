using StarDuel.Multiplayer.Protocol;
using StarDuel.Multiplayer.Tests.Support;

namespace StarDuel.Multiplayer.Tests;

/// <summary>The server never answers a forged address with more than it sent.</summary>
public class AddressProofTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(60)] // a forger guessing tokens: each guess is answered with one check, never more
    public void A_connection_that_never_proves_its_address_is_sent_less_than_it_sent_and_dropped(int wrongProofs)
    {
        using var server = new TestServer(overUdp: true);
        using var silent = new RawPeer("127.0.0.2") { ProvesItsAddress = false };
        silent.Connect(server);
        Pump.Until(() => silent.IsConnected);
        for (ulong guess = 0; guess < (ulong)wrongProofs; guess++)
        {
            silent.Send(w => { w.Type(MessageType.AddressProof); w.UInt64(guess * 7919 + 1); }, LiteNetLib.DeliveryMethod.Unreliable);
        }
        Pump.Until(() => server.Server.SessionCount == 0);
        Thread.Sleep(200);

        var (sent, received) = silent.WireBytes;
        Assert.True(received <= sent, $"{received} bytes back for {sent} sent");
        Assert.False(silent.WasWelcomed);
    }
}
