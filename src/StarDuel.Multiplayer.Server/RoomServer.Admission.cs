using System.Net;
using System.Security.Cryptography;
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer.Server;

// Who gets a slot: limits per sender address, and the address check every new connection must pass
// before it is sent anything that could amplify a forged request.
public sealed partial class RoomServer
{
    /// <summary>Checks sent to a new connection, one every <see cref="AddressCheckPeriod"/>: a lost one costs a resend, not the connection.</summary>
    private const int AddressChecks = 3;

    private const double AddressCheckPeriod = 0.5;

    private readonly AddressLimits addresses = new();

    /// <summary>Sessions past their time-out in this upkeep, dropped once the pass over all sessions is done.</summary>
    private readonly List<Session> halfOpen = [];

    private int pendingSessions;

    /// <summary>
    /// A new connection is refused when the server is full, when its address already holds its share of
    /// sessions, or has as many still proving their address as it may; the half-open ones of all senders
    /// together are bounded too, so a flood of them leaves the proven slots to honest players.
    /// </summary>
    private ConnectRejection? Admission(IPAddress address)
    {
        if (sessions.Count >= options.MaxSessions
            || pendingSessions >= options.MaxPendingSessions
            || addresses.Sessions(address) >= options.MaxSessionsPerAddress
            || addresses.Pending(address) >= options.MaxPendingPerAddress)
        {
            return ConnectRejection.ServerFull;
        }
        return null;
    }

    private static ulong NewAddressToken() => BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(sizeof(ulong)));

    /// <summary>Sent unreliably, a few bytes: smaller than the request that brought it.</summary>
    private static void SendAddressCheck(Session session)
    {
        session.AddressChecksSent++;
        session.Peer.Send(AddressCheck.Message(MessageType.AddressCheck, session.AddressToken), DatagramChannel.Unreliable);
    }

    /// <summary>
    /// Until its address is proven a session is heard for its proof only; then it is welcomed. A proof with
    /// another token (the client keeps asking while its check or its answer is lost on the way) is answered
    /// with the check again, within the message rate: one datagram no larger than the one that asked, so a
    /// forged sender address is still sent no more than was sent from it.
    /// </summary>
    private void TakeAddressProof(Session session, ReadOnlySpan<byte> data)
    {
        if (AddressCheck.TokenOf(data, MessageType.AddressProof) is not { } token)
        {
            return;
        }
        if (token != session.AddressToken)
        {
            if (session.Guard.TryTakeMessage(Now))
            {
                SendAddressCheck(session);
            }
            return;
        }
        session.IsProven = true;
        addresses.Prove(session.Address);
        pendingSessions--;
        Welcome(session);
    }

    /// <summary>Each upkeep: the checks of new connections are resent, and those that did not answer in time are dropped without a word.</summary>
    private void CheckHalfOpen()
    {
        double now = Now;
        foreach (var session in sessions.Values)
        {
            if (session.IsProven || session.IsClosing)
            {
                continue;
            }
            double waited = now - session.AcceptedAt;
            if (waited > options.HalfOpenTimeout.TotalSeconds)
            {
                session.IsClosing = true;
                halfOpen.Add(session);
            }
            else if (session.AddressChecksSent < AddressChecks && waited >= session.AddressChecksSent * AddressCheckPeriod)
            {
                SendAddressCheck(session);
            }
        }
        foreach (var session in halfOpen)
        {
            session.Peer.Drop();
        }
        if (halfOpen.Count > 0)
        {
            logs.Count(LogKind.HalfOpen, halfOpen.Count);
        }
        halfOpen.Clear();
    }
}
