using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using StarDuel.Multiplayer.Protocol;
using StarDuel.Multiplayer.Server.Directory;

namespace StarDuel.Multiplayer.Server;

// Room requests that the directory decides: name claims, rooms found on other servers, and the redirects
// (with their signed tickets) that send a client to the server that holds, or is to hold, its room.
public sealed partial class RoomServer
{
    private static readonly TimeSpan TicketLifetime = TimeSpan.FromSeconds(10);
    private const int JoinableCandidates = 8;

    private readonly RedeemedTickets redeemed = new();

    /// <summary>Names whose claim is on its way to the directory; they count as taken here meanwhile.</summary>
    private readonly HashSet<string> claiming = new(StringComparer.Ordinal);

    /// <summary>
    /// Claims a name for a room this server is to create. Whoever claims first holds it: a name held by
    /// another live server fails the creation as taken, or for a join-or-create sends the client there.
    /// </summary>
    private void ClaimAndCreate(Session session, CreateRoomRequest request, string name, FailedRequest failure, bool orJoin, bool redirected)
    {
        var dir = directory!;
        double created = UtcNowMs;
        var spec = request.Spec;
        int maxPlayers = CappedPlaces(spec.MaxPlayers);
        var entry = new RoomListEntry(name, 1, maxPlayers, spec.IsOpen, spec.IsVisible, ListedOf(spec));
        claiming.Add(name);
        AwaitDirectory(
            session,
            failure,
            dir.ClaimAsync(new DirectoryRoom(serverId, publicHost, Port, created, entry)),
            holder =>
            {
                claiming.Remove(name);
                if (holder is null)
                {
                    CreateAndEnter(session, name, spec, request.Joiner, created, published: true);
                }
                else if (orJoin && !redirected)
                {
                    Redirect(session, holder.ServerId, holder.Host, holder.Port, MessageType.JoinOrCreateRoom, request.Write);
                }
                else
                {
                    Fail(session, failure, FailureCode.RoomNameTaken, $"A room named \"{name}\" already exists.");
                }
            },
            abandoned: holder =>
            {
                claiming.Remove(name);
                if (holder is null)
                {
                    dir.Remove(name);
                }
            });
    }

    /// <summary>
    /// A room that is not here may be on another server: the client is sent there, else it is not found. A room
    /// of the last read is sent to at once (the server that holds it answers for it); only a name the last read
    /// lacks costs a look-up.
    /// </summary>
    private void FindElsewhere(Session session, JoinRoomRequest request)
    {
        if (remoteByName.TryGetValue(request.Name, out var known))
        {
            Redirect(session, known.ServerId, known.Host, known.Port, MessageType.JoinRoom, request.Write);
            return;
        }
        AwaitDirectory(session, FailedRequest.Join, directory!.FindAsync(request.Name), found =>
        {
            if (found is null || found.ServerId == serverId)
            {
                Fail(session, FailedRequest.Join, FailureCode.RoomNotFound, $"No room named \"{request.Name}\".");
            }
            else
            {
                Redirect(session, found.ServerId, found.Host, found.Port, MessageType.JoinRoom, request.Write);
            }
        });
    }

    /// <summary>No open room here: the longest-standing joinable room of another server, if any.</summary>
    private void FindJoinableElsewhere(Session session, JoinerInfo joiner)
    {
        AwaitDirectory(session, FailedRequest.JoinAny, directory!.FindJoinableAsync(JoinableCandidates), found =>
        {
            if (found.FirstOrDefault(r => r.ServerId != serverId) is { } room)
            {
                Redirect(session, room.ServerId, room.Host, room.Port, MessageType.JoinAnyRoom, new JoinRoomRequest(room.Name, joiner).Write);
            }
            else
            {
                Fail(session, FailedRequest.JoinAny, FailureCode.NoOpenRoom, "No open room to join.");
            }
        });
    }

    /// <summary>This server holds as many rooms as it may: the least loaded other live server, if any, gets the new one.</summary>
    private LiveServer? PlacementElsewhere() =>
        directory is null ? null : liveServers.Where(s => s.Id != serverId).MinBy(s => s.Sessions);

    /// <summary>
    /// Runs a directory exchange for a session's room request and continues under the lock with its answer.
    /// An unreachable directory fails the request clearly; a session gone meanwhile gets <paramref name="abandoned"/>.
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Reads tasks that have completed; nothing blocks.")]
    private void AwaitDirectory<T>(Session session, FailedRequest failure, Task<T> call, Action<T> then, Action<T>? abandoned = null)
    {
        session.AwaitingDirectory = true;
        call.ContinueWith(
            done =>
            {
                lock (gate)
                {
                    session.AwaitingDirectory = false;
                    bool gone = session.IsClosing || !sessions.ContainsKey(session.Peer.Id);
                    if (done.IsCompletedSuccessfully)
                    {
                        (gone ? abandoned : then)?.Invoke(done.Result);
                    }
                    else if (!gone)
                    {
                        Log($"The room directory failed a request of {session}: {done.Exception?.InnerException?.Message}");
                        Fail(session, failure, FailureCode.DirectoryUnavailable, "The room directory cannot be reached.");
                    }
                }
                transport.Flush();
            },
            TaskScheduler.Default);
    }

    /// <summary>Sends the client to another server with a signed, short-lived ticket for this one request.</summary>
    private void Redirect(Session session, string targetId, string host, int port, MessageType request, Action<WireWriter> writePayload)
    {
        var payload = new WireWriter(256);
        writePayload(payload);
        var nonce = RandomNumberGenerator.GetBytes(RoomTicket.NonceLength);
        var ticket = new RoomTicket(targetId, UtcNowMs + TicketLifetime.TotalMilliseconds, nonce, session.InLobby, request, payload.ToArray())
            .Sign(options.TicketSecret!);
        if (ticket.Length > WireLimits.MaxTicketBytes)
        {
            Fail(session, FailedOf(request), FailureCode.InvalidRequest, "The request is too large to send on to another server.");
            return;
        }
        var w = new WireWriter(ticket.Length + 64);
        w.Type(MessageType.Redirect);
        new RoomRedirect(host, port, ticket).Write(w);
        Send(session, w);
    }

    /// <summary>
    /// The first request of a client that another server sent here: the ticket's request is carried out as
    /// if the client had sent it, except that it is never sent on again.
    /// </summary>
    private void RedeemTicket(Session session, byte[] ticketBytes)
    {
        if (directory is null || RoomTicket.Verify(ticketBytes, options.TicketSecret!) is not { } ticket)
        {
            Violation(session, "a redirect ticket that does not verify");
            Fail(session, FailedRequest.Join, FailureCode.InvalidRequest, "The redirect ticket was refused.");
            return;
        }
        var failure = FailedOf(ticket.Request);
        if (ticket.TargetServer != serverId || !redeemed.TryRedeem(ticket, UtcNowMs))
        {
            Log($"Refused a redirect ticket from {session}: {(ticket.TargetServer != serverId ? "meant for another server" : "expired or used")}");
            Fail(session, failure, FailureCode.InvalidRequest, "The redirect ticket has expired or was used.");
            return;
        }
        if (session.Room is not null || session.InLobby || session.AwaitingDirectory)
        {
            Fail(session, failure, FailureCode.WrongState, "A redirect ticket is redeemed first.");
            return;
        }
        session.LobbyAfterFailure = ticket.FromLobby;
        var r = new WireReader(ticket.Payload);
        switch (ticket.Request)
        {
            case MessageType.CreateRoom: CreateRoom(session, Finish(ref r, CreateRoomRequest.Read(ref r)), redirected: true); break;
            case MessageType.JoinRoom: JoinRoom(session, Finish(ref r, JoinRoomRequest.Read(ref r)), redirected: true); break;
            case MessageType.JoinOrCreateRoom: JoinOrCreateRoom(session, Finish(ref r, CreateRoomRequest.Read(ref r)), redirected: true); break;
            case MessageType.JoinAnyRoom: JoinRedirectedAny(session, Finish(ref r, JoinRoomRequest.Read(ref r))); break;
            default: Fail(session, failure, FailureCode.InvalidRequest, "The redirect ticket was refused."); break;
        }
    }

    /// <summary>The room the other server picked, if it still takes a player; else any open room here.</summary>
    private void JoinRedirectedAny(Session session, JoinRoomRequest request)
    {
        if (rooms.TryGetValue(request.Name, out var room) && room.IsOpen && room.IsVisible && !room.IsFull && room.CanNumberAnother)
        {
            Enter(session, room, request.Joiner);
            return;
        }
        JoinAnyRoom(session, request.Joiner, redirected: true);
    }

    private static FailedRequest FailedOf(MessageType request) => request switch
    {
        MessageType.CreateRoom => FailedRequest.Create,
        MessageType.JoinAnyRoom => FailedRequest.JoinAny,
        _ => FailedRequest.Join,
    };

    private static Dictionary<string, object?> ListedOf(RoomSpec spec)
    {
        var listed = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in spec.ListedKeys)
        {
            if (spec.Properties.TryGetValue(key, out var value) && value is not null)
            {
                listed[key] = value;
            }
        }
        return listed;
    }
}
