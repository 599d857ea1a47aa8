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

        // The transport packs small datagrams together, each with a 2-byte length plus a 1-byte header per
        // pack, and each side packs as its own timing falls: answers packed in pairs cost 2.5 bytes each more
        // than guesses that went out alone. A second answer to a guess would cost 10 bytes more.
        int packing = 3 * (wrongProofs + 1);
        var (sent, received) = silent.WireBytes;
        Assert.True(received <= sent + packing, $"{received} bytes back for {sent} sent");
        Assert.False(silent.WasWelcomed);
    }
}
