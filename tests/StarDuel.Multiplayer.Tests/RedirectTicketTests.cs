/*
 * Builds redirect tickets by hand and redeems them against a one-server group whose room "r" is
 * already held by client a as member 1. Ticket lays out and signs the bytes, Altered damages them,
 * and Redeeming connects a client and sends the ticket as a raw message. The outcome is read from
 * both sides: the redeemer's log shows a refusal, and a's log shows whether someone was seated.
 * The refused tickets go first, so the genuine one must still be given number 2.
 */
using System.Security.Cryptography;
using StarDuel.Multiplayer.Protocol;
using StarDuel.Multiplayer.Tests.Support;
using StarDuel.Testing;

namespace StarDuel.Multiplayer.Tests;

/// <summary>A server carries out a redirected request only for a ticket that another server of its directory signed for it, once, in time.</summary>
public class RedirectTicketTests
{
    [RedisFact]
    public async Task Only_a_genuine_fresh_unused_ticket_for_this_server_seats_the_client()
    {
        using var group = new ServerGroup(1);
        using var a = group.InLobby(0, "a");
        Assert.True(a.Client.OpenNewRoom("r"));
        await Pump.UntilAsync(() => a.Client.InRoom, a);
        string target = group.Servers[0].ServerId;
        // Computed once and shared by the tickets that must not fail on age, so the refusals and
        // the genuine redemption have to finish within these ten seconds.
        double inTenSeconds = DateTimeOffset.UtcNow.AddSeconds(10).ToUnixTimeMilliseconds();

        var refused = new (string Case, byte[] Ticket)[]
        {
            ("garbage", [1, 2, 3]),
            ("another secret", Ticket(RandomNumberGenerator.GetBytes(32), target, inTenSeconds)),
            ("another server", Ticket(group.Secret, Guid.NewGuid().ToString("N"), inTenSeconds)),
            ("expired", Ticket(group.Secret, target, DateTimeOffset.UtcNow.AddSeconds(-1).ToUnixTimeMilliseconds())),
            ("altered", Altered(Ticket(group.Secret, target, inTenSeconds))),
        };
        foreach (var (name, ticket) in refused)
        {
            using var client = Redeeming(group, ticket);
            await Pump.UntilAsync(() => client.Events.Has($"join failed {FailureCodes.InvalidRequest}"), client);
            Assert.False(a.Events.Has("joined 2"), name);
        }

        var genuine = Ticket(group.Secret, target, inTenSeconds);
        using var first = Redeeming(group, genuine);
        await Pump.UntilAsync(() => a.Events.Count("joined 2") == 1, a, first);
        using var replay = Redeeming(group, genuine);
        await Pump.UntilAsync(() => replay.Events.Has($"join failed {FailureCodes.InvalidRequest}"), replay);
        // Gives a wrongly seated replay time to reach a's log before its absence is asserted.
        Pump.For(TimeSpan.FromMilliseconds(100), a);
        Assert.False(a.Events.Has("joined 3"));
    }

    /// <summary>
    /// Returns as soon as the ticket is sent, without waiting for the answer, so the caller must
    /// pump the client and look in its events.
    /// </summary>
    private static TestClient Redeeming(ServerGroup group, byte[] ticket)
    {
        var client = new TestClient("h");
        Assert.True(client.Client.Connect(group.Settings(0)));
        Pump.Until(() => client.Client.IsReady, client);
        var w = new WireWriter();
        w.Type(MessageType.RedeemTicket);
        w.Blob(ticket);
        client.Client.SendUnchecked(w.Span);
        return client;
    }

    /// <summary>A ticket for a join of room "r", laid out and signed as the servers do.</summary>
    private static byte[] Ticket(byte[] secret, string target, double expiresAtMs)
    {
        var payload = new WireWriter();
        new JoinRoomRequest("r", new JoinerInfo("h", [])).Write(payload);
        var w = new WireWriter();
        w.Byte(1);
        w.String(target);
        w.Double(expiresAtMs);
        w.Bytes(RandomNumberGenerator.GetBytes(16));
        w.Bool(false);
        w.Type(MessageType.JoinRoom);
        w.Blob(payload.Span);
        // The signature covers all that was written before it, so it has to be the last field.
        w.Bytes(HMACSHA256.HashData(secret, w.Span));
        return w.ToArray();
    }

    private static byte[] Altered(byte[] ticket)
    {
        // The signature is the last 32 bytes, so ^40 is the eighth byte from the end of the signed
        // part. Flipping a bit there leaves the signature as it was, but no longer matching. The
        // array is changed in place.
        ticket[^40] ^= 1;
        return ticket;
    }
}
