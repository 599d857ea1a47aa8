using System.Security.Cryptography;
using StarDuel.Multiplayer.Protocol;
using StarDuel.Multiplayer.Server.Directory;

namespace StarDuel.Multiplayer.Server;

// Serving one lobby with other room servers through the shared directory: heartbeat, the published state
// of this server's rooms, the other servers' rooms in the room list and the online count, name claims, and
// the redirects that send a client to the server that holds (or is to hold) its room.
public sealed partial class RoomServer
{
    private static readonly TimeSpan HeartbeatPeriod = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan ListRefreshPeriod = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan TicketLifetime = TimeSpan.FromSeconds(10);
    private const int JoinableCandidates = 8;

    private readonly string serverId = Guid.NewGuid().ToString("N");
    private readonly RedeemedTickets redeemed = new();

    /// <summary>Names whose claim is on its way to the directory; they count as taken here meanwhile.</summary>
    private readonly HashSet<string> claiming = new(StringComparer.Ordinal);

    private IRoomDirectory? directory;
    private string publicHost = "";
    private ITimer? heartbeatTimer;
    private ITimer? refreshTimer;
    private int refreshing;

    /// <summary>The other servers' rooms as last read, in creation order, and their encoding to tell a change.</summary>
    private IReadOnlyList<DirectoryRoom> remoteRooms = [];

    /// <summary>The other servers' listed rooms by name, for the lobby's pages.</summary>
    private Dictionary<string, RoomListEntry> remoteListed = new(StringComparer.Ordinal);

    /// <summary>The other servers' rooms by name, listed or not, as last read: where a join by name is sent without asking the directory.</summary>
    private Dictionary<string, DirectoryRoom> remoteByName = new(StringComparer.Ordinal);

    private byte[] remoteSignature = [];
    private long lastVersion = -1;
    private IReadOnlyList<LiveServer> liveServers = [];
    private int othersOnline;
    private double lastDirectoryContact;

    /// <summary>
    /// Writes may be missing (made before the connection, or while the directory was away): every room is
    /// published again at the next heartbeat that reaches it.
    /// </summary>
    private volatile bool republish = true;

    /// <summary>This server's id in the directory: new at every start.</summary>
    public string ServerId => serverId;

    /// <summary>Players online: this server's sessions, and with a directory those of every other live server.</summary>
    private int OnlineTotal => sessions.Count + othersOnline;

    private void StartDirectory()
    {
        if (options.Directory is not { } configuration)
        {
            return;
        }
        if (options.TicketSecret is not { Length: >= 16 })
        {
            throw new InvalidOperationException("A room directory needs a ticket secret of at least 16 bytes.");
        }
        publicHost = options.PublicHost ?? options.Address.ToString();
        if (options.PublicHost is null && options.Address.Equals(System.Net.IPAddress.Any))
        {
            throw new InvalidOperationException("A server listening on every address needs a public host for redirects.");
        }
        var opened = new RedisRoomDirectory(configuration, options.DirectoryPrefix, serverId, publicHost, Port);
        opened.Connected += () => republish = true;
        directory = opened;
        heartbeatTimer = time.CreateTimer(_ => _ = HeartbeatAsync(), null, TimeSpan.Zero, HeartbeatPeriod);
        refreshTimer = time.CreateTimer(_ => RefreshRooms(), null, ListRefreshPeriod, ListRefreshPeriod);
    }

    private void StopDirectory()
    {
        heartbeatTimer?.Dispose();
        refreshTimer?.Dispose();
        heartbeatTimer = refreshTimer = null;
        directory?.Dispose();
        directory = null;
    }

    private async Task HeartbeatAsync()
    {
        if (directory is not { } dir)
        {
            return;
        }
        int count;
        lock (gate)
        {
            count = sessions.Count;
        }
        try
        {
            var live = await dir.HeartbeatAsync(count);
            lock (gate)
            {
                if (!live.Select(s => s.Id).Order().SequenceEqual(liveServers.Select(s => s.Id).Order()))
                {
                    // Rooms are read as those of live servers: a server that came or went changes the list.
                    lastVersion = -1;
                }
                liveServers = live;
                othersOnline = live.Where(s => s.Id != serverId).Sum(s => s.Sessions);
                lastDirectoryContact = Now;
                if (republish)
                {
                    republish = false;
                    foreach (var room in rooms.Values)
                    {
                        dir.Publish(Listed(room));
                    }
                }
            }
        }
        catch (DirectoryUnavailableException)
        {
            republish = true;
            lock (gate)
            {
                // Past the expiry nothing vouches for the other servers: the lobby shows this server alone.
                if (Now - lastDirectoryContact > RedisRoomDirectory.ServerExpiry.TotalSeconds && (othersOnline != 0 || remoteRooms.Count != 0))
                {
                    Log("The room directory cannot be reached; the lobby shows this server's rooms only");
                    othersOnline = 0;
                    SetRemoteRooms([]);
                    remoteSignature = [];
                    lastVersion = -1;
                }
            }
        }
        catch (Exception e)
        {
            Log($"The directory heartbeat failed: {e}");
        }
        net.TriggerUpdate();
    }

    /// <summary>Reads the other servers' rooms again whenever the directory's version moved; a changed list goes to the lobby.</summary>
    private async void RefreshRooms()
    {
        if (directory is not { } dir || Interlocked.Exchange(ref refreshing, 1) == 1)
        {
            return;
        }
        try
        {
            long version = await dir.ReadVersionAsync();
            if (version == lastVersion)
            {
                return;
            }
            var all = await dir.ReadRoomsAsync();
            var others = all.Where(r => r.ServerId != serverId).ToList();
            var signature = others.SelectMany(r => r.Encode()).ToArray();
            lock (gate)
            {
                lastVersion = version;
                if (signature.AsSpan().SequenceEqual(remoteSignature))
                {
                    return;
                }
                SetRemoteRooms(others);
                remoteSignature = signature;
            }
            net.TriggerUpdate();
        }
        catch (DirectoryUnavailableException)
        {
            // The heartbeat notices and reports a lasting outage.
        }
        catch (Exception e)
        {
            // A timer callback must not take the process down; the next refresh tries again.
            Log($"Reading the room directory failed: {e}");
        }
        finally
        {
            Volatile.Write(ref refreshing, 0);
        }
    }

    /// <summary>Takes the other servers' rooms as read; the lobby hears of each listed room that came, went or changed.</summary>
    private void SetRemoteRooms(IReadOnlyList<DirectoryRoom> others)
    {
        var listed = others.Where(r => r.Entry.IsVisible).ToDictionary(r => r.Entry.Name, r => r.Entry, StringComparer.Ordinal);
        foreach (var (name, entry) in listed)
        {
            if (!remoteListed.TryGetValue(name, out var before) || !SameEntry(before, entry))
            {
                ListChanged(name);
            }
        }
        foreach (var name in remoteListed.Keys.Where(n => !listed.ContainsKey(n)))
        {
            ListChanged(name);
        }
        remoteRooms = others;
        remoteListed = listed;
        remoteByName = others.ToDictionary(r => r.Name, StringComparer.Ordinal);
    }

    private static bool SameEntry(RoomListEntry a, RoomListEntry b) =>
        a.PlayerCount == b.PlayerCount && a.MaxPlayers == b.MaxPlayers && a.IsOpen == b.IsOpen && a.IsVisible == b.IsVisible
        && a.ListedProperties.Count == b.ListedProperties.Count
        && a.ListedProperties.All(p => b.ListedProperties.TryGetValue(p.Key, out var v) && Equals(p.Value, v));

    /// <summary>The lobby's entry of a room by name: this server's if it holds it visible, else another server's, else none.</summary>
    private RoomListEntry? ListedEntry(string name)
    {
        if (rooms.TryGetValue(name, out var room))
        {
            return room.IsVisible ? ListEntryOf(room) : null;
        }
        return remoteListed.GetValueOrDefault(name);
    }

    /// <summary>The lobby's entries: this server's visible rooms, and with a directory the other servers' too, in creation order.</summary>
    private IEnumerable<RoomListEntry> ListedEntries()
    {
        var local = rooms.Values.Where(r => r.IsVisible).Select(r => (r.CreatedMs, Entry: ListEntryOf(r)));
        if (directory is null)
        {
            return local.Select(e => e.Entry);
        }
        return local.Concat(remoteRooms.Where(r => r.Entry.IsVisible).Select(r => (r.CreatedMs, r.Entry)))
            .OrderBy(e => e.CreatedMs)
            .Select(e => e.Entry);
    }

    private static RoomListEntry ListEntryOf(ServerRoom room) =>
        new(room.Name, room.Members.Count, room.MaxPlayers, room.IsOpen, room.IsVisible, room.Listed());

    private DirectoryRoom Listed(ServerRoom room) => new(serverId, publicHost, Port, room.CreatedMs, ListEntryOf(room));

    /// <summary>Tells the directory of a change to one of this server's rooms: its count, flags or listed properties, or its end.</summary>
    private void PublishRoom(ServerRoom room)
    {
        if (directory is null)
        {
            return;
        }
        if (rooms.ContainsKey(room.Name))
        {
            directory.Publish(Listed(room));
        }
        else
        {
            directory.Remove(room.Name);
        }
    }

    private double UtcNowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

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
                net.TriggerUpdate();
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
