using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer;

// Following a redirect: the room asked for lives (or is placed) on another server of the same lobby. The
// client connects there, hands over the server's ticket right behind its address proof (so the answer
// follows the welcome without another round trip), and the request is carried out there; the game
// sees only the request's own outcome, as if there were one server (no connection or lobby callbacks).
public sealed partial class RoomClient
{
    /// <summary>The link to the server a redirect sends the client to, until that server welcomes it.</summary>
    private Move? move;

    /// <summary>The ticket went to the new server; its answer to the room request is still to come.</summary>
    private bool redeemedTicket;

    private void StartMove(RoomRedirect redirect)
    {
        if (Status != ClientStatus.EnteringRoom || move is not null)
        {
            Log(ClientLogLevel.Warning, $"Ignored a redirect while {Status}.");
            return;
        }
        var settings = Settings with { Host = redirect.Host, Port = redirect.Port };
        var moveClock = new ServerClock(settings.Network.Time);
        var link = new ClientTransport(moveClock, OnTransportReceived, OnTransportClosed);
        if (!link.Start(settings, new Handshake(Handshake.CurrentVersion, settings.AppKey, nickname)))
        {
            link.Dispose();
            FailMove();
            return;
        }
        var w = new WireWriter(redirect.Ticket.Length + 4);
        w.Type(MessageType.RedeemTicket);
        w.Blob(redirect.Ticket);
        link.SendBehindProof(w.Span);
        move = new Move(link, moveClock);
    }

    /// <summary>
    /// Handles what the move's link and the old link report while a move is under way; false for anything
    /// that takes the ordinary path. Until the new server welcomes the client, the old one still holds it, so
    /// a new server that cannot be reached fails just the request; an old link that ends meanwhile is only
    /// noted, and matters only if the move fails too.
    /// </summary>
    private bool ApplyDuringMove(Inbound item)
    {
        var current = move!;
        if (item.Source == transport)
        {
            if (item.Kind != InboundKind.Closed)
            {
                return false;
            }
            current.OriginLost ??= item.Cause;
            return true;
        }
        if (item.Kind == InboundKind.Closed)
        {
            move = null;
            if (current.OriginLost is { } cause)
            {
                ApplyClosed(cause);
            }
            else
            {
                FailMove();
            }
            return true;
        }
        var r = new WireReader(item.Data);
        if (r.Type() != MessageType.Welcome)
        {
            return true;
        }
        r.Double();
        OnlineCount = r.Int32();
        move = null;
        // Closing a link waits for its network's threads to end; off the servicing thread, the answer to the
        // ticket, which came right behind this welcome, is not held up (nor the frame) meanwhile.
        if (transport is { } origin)
        {
            ThreadPool.QueueUserWorkItem(_ => origin.Close());
        }
        transport = current.Link;
        clock = current.Clock;
        redeemedTicket = true;
        return true;
    }

    private void FailMove()
    {
        Status = enteringFromLobby ? ClientStatus.InLobby : ClientStatus.Connected;
        Log(ClientLogLevel.Warning, "The server that holds the room could not be reached.");
        RaiseFailure(pendingRequest, FailureCodes.ServerUnreachable, "The room's server could not be reached.");
    }

    private void AbandonMove()
    {
        move?.Link.Close();
        move = null;
        redeemedTicket = false;
    }

    private sealed class Move(ClientTransport link, ServerClock clock)
    {
        public ClientTransport Link { get; } = link;

        public ServerClock Clock { get; } = clock;

        public ConnectionEndCause? OriginLost { get; set; }
    }
}
