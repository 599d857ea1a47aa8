/*
 * Turns each inbound item into client state and game callbacks. Apply first offers the item to a
 * move in progress, then handles items without a server message, and finally reads the message
 * type and switches on it. Types it does not know itself go to ApplyRoomEvent, but only while Room
 * is set. State changes come before the matching Raise, so receivers see the new state and can act
 * on it. ApplyRoomEntered and LeaveRoomLocally are a pair: one sets Room, the local member's
 * number and Status, the other resets them.
 */
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer;

// Applying what the server sent, on the servicing thread.
public sealed partial class RoomClient
{
    /// <summary>The lobby's room list as the server's pages have built it so far, in the server's order.</summary>
    private readonly OrderedDictionary<string, RoomListing> roomList = new(StringComparer.Ordinal);

    /// <summary>The rooms of the last list reported to the game, to mark those a later list lacks.</summary>
    private HashSet<string> listedRoomNames = new(StringComparer.Ordinal);

    /// <summary>
    /// May be null; object, call, stream and scene messages are then dropped without their bodies
    /// being read, since the null-conditional call skips its arguments too.
    /// </summary>
    internal IRoomObjectEvents? Objects { get; set; }

    private void Apply(Inbound item)
    {
        // During a move the items may belong to the switch between servers; true means
        // ApplyDuringMove has dealt with this one and normal handling must not see it.
        if (move is not null && ApplyDuringMove(item))
        {
            return;
        }
        // These kinds carry a cause or a failure rather than a server message, so they must return
        // before Data is parsed.
        switch (item.Kind)
        {
            case InboundKind.Closed:
                ApplyClosed(item.Cause);
                return;
            case InboundKind.LocalFailure:
                RaiseFailure(item.Request, item.Code, item.Message);
                return;
        }

        var r = new WireReader(item.Data);
        var type = r.Type();
        switch (type)
        {
            case MessageType.Welcome:
                // The transport has already seeded the clock with this value; it is read here just
                // to reach the online count behind it.
                r.Double();
                OnlineCount = r.Int32();
                Status = ClientStatus.Connected;
                Raise(e => e.OnConnectionReady());
                break;
            case MessageType.LobbyEntered:
                // A late answer must not pull Status back to InLobby once the client has moved on,
                // for example to EnteringRoom.
                if (Status is ClientStatus.EnteringLobby or ClientStatus.InLobby)
                {
                    Status = ClientStatus.InLobby;
                    Raise(e => e.OnLobbyEntered());
                }
                break;
            case MessageType.RoomList:
                ApplyRoomListPage(RoomListPage.Read(ref r));
                break;
            case MessageType.OnlineCount:
                OnlineCount = r.Int32();
                break;
            case MessageType.RoomEntered:
                // The entry succeeded, so the ticket is spent; left set, it would make a later,
                // unrelated failure be reported as pendingRequest.
                redeemedTicket = false;
                ApplyRoomEntered(RoomSnapshot.Read(ref r));
                break;
            case MessageType.Redirect:
                StartMove(RoomRedirect.Read(ref r));
                break;
            case MessageType.RequestFailed:
                var request = (FailedRequest)r.Byte();
                short code = r.Int16();
                string message = r.String(WireLimits.MaxStringBytes);
                if (redeemedTicket)
                {
                    // The request went on to another server: its failure is reported as the request the game made.
                    redeemedTicket = false;
                    request = pendingRequest;
                }
                // Falls back to the state the entry began in, before the callback runs, so a
                // receiver can make a new request from inside it. In other states a failure leaves
                // Status alone.
                if (Status == ClientStatus.EnteringRoom)
                {
                    Status = enteringFromLobby ? ClientStatus.InLobby : ClientStatus.Connected;
                }
                RaiseFailure(request, code, message);
                break;
            case MessageType.RoomExited:
                // Without a room there is nothing to leave, so a late or repeated exit raises no
                // second callback. After a real exit the client is ready for requests again, hence
                // both callbacks.
                if (Room is not null)
                {
                    LeaveRoomLocally();
                    Raise(e => e.OnRoomExited());
                    Raise(e => e.OnConnectionReady());
                }
                break;
            default:
                // Room events still on their way after an exit are dropped here, which is what
                // lets ApplyRoomEvent rely on Room being set.
                if (Room is not null)
                {
                    ApplyRoomEvent(type, ref r);
                }
                break;
        }
    }

    private void ApplyRoomEvent(MessageType type, ref WireReader r)
    {
        var room = Room!;
        switch (type)
        {
            case MessageType.MemberJoined:
            {
                var info = MemberInfo.Read(ref r);
                var member = new RoomMember(this, info.Number, info.Nickname, PropertyStore.From(info.Properties), isLocal: false);
                room.AddMember(member);
                Raise(e => e.OnMemberJoined(member));
                break;
            }
            case MessageType.MemberLeft:
            {
                int number = r.Int32();
                // Taken over before the member is looked up and removed, so the hook and the
                // callback already see the new master. If member 1 leaves and 2 takes over,
                // MasterNumber is 2 when OnMemberLeft runs.
                room.MasterNumber = r.Int32();
                if (room.FindMember(number) is { } member)
                {
                    room.RemoveMember(member);
                    Objects?.MemberLeft(number);
                    Raise(e => e.OnMemberLeft(member));
                }
                break;
            }
            case MessageType.MemberPropertiesChanged:
            {
                int number = r.Int32();
                var changes = ValueCodec.ReadTable(ref r);
                if (room.FindMember(number) is { } member)
                {
                    // The local player's own table is already current: all its writes start here.
                    if (!member.IsLocal)
                    {
                        foreach (var (key, value) in changes)
                        {
                            PropertyStore.Set(member.Stored, key, value);
                        }
                    }
                    Raise(e => e.OnMemberPropertiesChanged(member, changes));
                }
                break;
            }
            case MessageType.RoomPropertiesChanged:
            {
                int sender = r.Int32();
                var changes = ValueCodec.ReadTable(ref r);
                // The sender number tells our own echoes from others' writes. After two local
                // writes of one key, its first echo lowers the pending count from 2 to 1 and is
                // not stored; the second clears it and is. The callback still gets the full
                // reported change, so it can show a value that Properties does not hold.
                room.ApplyReported(changes, fromLocal: sender == LocalMember.Number);
                Raise(e => e.OnRoomPropertiesChanged(changes));
                break;
            }
            case MessageType.RoomFlagsChanged:
            {
                bool isOpen = r.Bool();
                bool isVisible = r.Bool();
                // Echoes of our own earlier writes would undo a later one that already shows; only the last counts.
                if (room.PendingFlagEchoes > 0 && --room.PendingFlagEchoes > 0)
                {
                    break;
                }
                room.IsOpen = isOpen;
                room.IsVisible = isVisible;
                break;
            }
            case MessageType.NicknameChanged:
            {
                int number = r.Int32();
                string name = r.String(WireLimits.MaxNameBytes);
                // The local member is left out, so an echo cannot replace the name it already has.
                if (room.FindMember(number) is { IsLocal: false } member)
                {
                    member.Nickname = name;
                }
                break;
            }
            case MessageType.ObjectCreated:
                Objects?.ObjectCreated(r.Int32(), ObjectSpawn.Read(ref r));
                break;
            case MessageType.ObjectDestroyed:
                Objects?.ObjectDestroyed(r.Int32());
                break;
            case MessageType.RemoteCallRelayed:
                Objects?.RemoteCallReceived(r.Int32(), RemoteCallPayload.Read(ref r));
                break;
            case MessageType.StreamRelayed:
                Objects?.StreamReceived(r.Int32(), StreamBatch.Read(ref r));
                break;
            case MessageType.SceneRequested:
                Objects?.SceneRequested(r.String(WireLimits.MaxPathBytes));
                break;
            default:
                Log(ClientLogLevel.Warning, $"Ignored an unknown message type {(byte)type} from the server.");
                break;
        }
    }

    private void ApplyRoomEntered(RoomSnapshot snapshot)
    {
        // An entry that arrives when none is awaited, for example after the connection state
        // changed, must not replace the current state.
        if (Status != ClientStatus.EnteringRoom)
        {
            return;
        }
        var room = new ActiveRoom(this, snapshot.Name, snapshot.MaxPlayers, snapshot.IsOpen, snapshot.IsVisible, PropertyStore.From(snapshot.Properties), snapshot.ListedKeys, snapshot.MasterNumber, snapshot.YourIdBlock);
        // Must be set before the loop, because AddMember inserts by number: as number 2 among
        // members 1 and 3, the local member belongs between them.
        LocalMember.Number = snapshot.YourNumber;
        foreach (var info in snapshot.Members)
        {
            room.AddMember(info.Number == snapshot.YourNumber
                ? LocalMember
                : new RoomMember(this, info.Number, info.Nickname, PropertyStore.From(info.Properties), isLocal: false));
        }
        Room = room;
        Status = ClientStatus.InRoom;
        // Properties written during the entry are sent now, with their current values. A key that
        // has since been removed is no longer in Stored, so it goes out as null, which means
        // removal. Clearing the set keeps these keys from being sent again at the next entry.
        if (changedWhileEntering.Count > 0)
        {
            SendTable(MessageType.SetMemberProperties, changedWhileEntering.ToDictionary(k => k, k => LocalMember.Stored.GetValueOrDefault(k), StringComparer.Ordinal));
            changedWhileEntering.Clear();
        }
        Objects?.RoomEntered(snapshot.Scene);
        Raise(e => e.OnRoomEntered());
    }

    /// <summary>
    /// The server sends the list as pages of changes; the game is shown whole lists only, once the
    /// page that completes one has arrived.
    /// </summary>
    private void ApplyRoomListPage(RoomListPage page)
    {
        // Clears the list being built but not listedRoomNames, so rooms missing after a restart
        // can still be reported as removed.
        if (page.Restart)
        {
            roomList.Clear();
        }
        foreach (var entry in page.Changed)
        {
            // Overwriting an existing name keeps its place in the ordered dictionary, and a new
            // name goes to the end, so an update does not reorder the list.
            roomList[entry.Name] = new RoomListing(entry.Name, entry.PlayerCount, entry.MaxPlayers, entry.IsOpen, entry.IsVisible, PropertyStore.From(entry.ListedProperties), IsRemovedFromList: false);
        }
        foreach (var name in page.Removed)
        {
            roomList.Remove(name);
        }
        if (!page.IsLast)
        {
            return;
        }
        // A new list each time, so later pages do not alter what receivers were given. If the last
        // list held A and B and the rooms are now B and C, receivers get B, C and then A marked as
        // removed.
        var listings = new List<RoomListing>(roomList.Values);
        foreach (var gone in listedRoomNames)
        {
            if (!roomList.ContainsKey(gone))
            {
                listings.Add(new RoomListing(gone, 0, 0, IsOpen: false, IsVisible: false, new Dictionary<string, object>(), IsRemovedFromList: true));
            }
        }
        // Holds the current rooms without the removed entries, so a vanished room is reported as
        // removed once, not in each later list.
        listedRoomNames = new HashSet<string>(roomList.Keys, StringComparer.Ordinal);
        Raise(e => e.OnRoomListChanged(listings));
    }

    private void ApplyClosed(ConnectionEndCause cause)
    {
        transport?.Close();
        transport = null;
        bool wasInRoom = Room is not null;
        if (wasInRoom)
        {
            LeaveRoomLocally();
        }
        // Must follow LeaveRoomLocally, which sets Status to Connected.
        Status = ClientStatus.Disconnected;
        // Both are emptied so that the first list of a new connection does not mark this
        // connection's rooms as removed.
        roomList.Clear();
        listedRoomNames.Clear();
        if (wasInRoom)
        {
            Raise(e => e.OnRoomExited());
        }
        Raise(e => e.OnConnectionClosed(cause));
    }

    /// <summary>
    /// Raises no room callbacks; callers do that afterwards. The object layer is told first, while
    /// Room and the local number are still in place. LocalMember itself is kept for the next room,
    /// with 0 as its number outside one.
    /// </summary>
    private void LeaveRoomLocally()
    {
        Objects?.RoomExited();
        Room = null;
        LocalMember.Number = 0;
        Status = ClientStatus.Connected;
    }

    private void RaiseFailure(FailedRequest request, short code, string message)
    {
        switch (request)
        {
            case FailedRequest.Create:
                Raise(e => e.OnRoomOpenFailed(code, message));
                break;
            case FailedRequest.JoinAny:
                Raise(e => e.OnAnyRoomEnterFailed(code, message));
                break;
            // Join by name lands here, as does any other request value, so each failure reaches
            // some callback.
            default:
                Raise(e => e.OnRoomEnterFailed(code, message));
                break;
        }
    }
}
