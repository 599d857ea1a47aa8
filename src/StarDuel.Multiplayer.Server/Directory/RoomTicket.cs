using System.Security.Cryptography;
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer.Server.Directory;

/// <summary>
/// A server's signed word that one client may have one room request carried out on another server: the
/// target server, the request (its type and payload as the client sent it), whether the client came from
/// the lobby, an expiry and a random nonce. Signed with HMAC-SHA256 under the secret every server of the
/// directory shares; a ticket is refused when its signature, target or expiry is wrong, or when it was used.
/// </summary>
internal sealed record RoomTicket(string TargetServer, double ExpiresAtMs, byte[] Nonce, bool FromLobby, MessageType Request, byte[] Payload)
{
    public const int NonceLength = 16;

    private const byte Layout = 1;
    private const int MacLength = 32;

    public byte[] Sign(byte[] secret)
    {
        var w = new WireWriter(Payload.Length + 96);
        w.Byte(Layout);
        w.String(TargetServer);
        w.Double(ExpiresAtMs);
        w.Bytes(Nonce);
        w.Bool(FromLobby);
        w.Type(Request);
        w.Blob(Payload);
        w.Bytes(HMACSHA256.HashData(secret, w.Span));
        return w.ToArray();
    }

    /// <summary>The ticket when its signature holds; null for a forged, altered or malformed one.</summary>
    public static RoomTicket? Verify(ReadOnlySpan<byte> ticket, byte[] secret)
    {
        if (ticket.Length <= MacLength)
        {
            return null;
        }
        var body = ticket[..^MacLength];
        Span<byte> expected = stackalloc byte[MacLength];
        HMACSHA256.HashData(secret, body, expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, ticket[^MacLength..]))
        {
            return null;
        }
        try
        {
            var r = new WireReader(body);
            if (r.Byte() != Layout)
            {
                return null;
            }
            string target = r.String(WireLimits.MaxNameBytes);
            double expires = r.Double();
            var nonce = new byte[NonceLength];
            for (int i = 0; i < NonceLength; i++)
            {
                nonce[i] = r.Byte();
            }
            var parsed = new RoomTicket(target, expires, nonce, r.Bool(), r.Type(), r.Blob(WireLimits.MaxTicketBytes));
            r.End();
            return parsed;
        }
        catch (MalformedMessageException)
        {
            return null;
        }
    }
}

/// <summary>
/// The nonces of tickets this server has redeemed, kept until they expire, so that none is used twice.
/// Every ticket lives equally long, so they expire in the order they were redeemed.
/// </summary>
internal sealed class RedeemedTickets
{
    private readonly HashSet<string> nonces = new(StringComparer.Ordinal);
    private readonly Queue<(double ExpiresAtMs, string Nonce)> byExpiry = new();

    /// <summary>True the first time a live ticket is shown; false when it has expired or was used already.</summary>
    public bool TryRedeem(RoomTicket ticket, double nowMs)
    {
        if (ticket.ExpiresAtMs < nowMs)
        {
            return false;
        }
        while (byExpiry.TryPeek(out var oldest) && oldest.ExpiresAtMs < nowMs)
        {
            nonces.Remove(byExpiry.Dequeue().Nonce);
        }
        string nonce = Convert.ToHexString(ticket.Nonce);
        if (!nonces.Add(nonce))
        {
            return false;
        }
        byExpiry.Enqueue((ticket.ExpiresAtMs, nonce));
        return true;
    }
}
