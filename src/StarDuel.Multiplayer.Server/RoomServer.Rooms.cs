using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer.Server;

// Creating, joining and leaving rooms, and the properties and flags of rooms and members.
public sealed partial class RoomServer
{
    private void CreateRoom(Session session, CreateRoomRequest request, bool redirected = false)
    {
        if (!CanJoin(session, FailedRequest.Create))
        {
            return;
        }
        string name = request.Name.Length > 0 ? request.Name : FreshRoomName();
        if (rooms.ContainsKey(name) || claiming.Contains(name))
        {
            Fail(session, FailedRequest.Create, FailureCode.RoomNameTaken, $"A room named \"{name}\" already exists.");
        }
        else if (directory is null)
        {
            CreateAndEnter(session, name, request.Spec, request.Joiner);
        }
        else if (rooms.Count >= options.MaxRooms && !redirected && PlacementElsewhere() is { } other)
        {
            Redirect(session, other.Id, other.Host, other.Port, MessageType.CreateRoom, (request with { Name = name }).Write);
        }
        else
        {
            ClaimAndCreate(session, request, name, FailedRequest.Create, orJoin: false, redirected);
        }
    }

    private void JoinRoom(Session session, JoinRoomRequest request, bool redirected = false)
    {
        if (!CanJoin(session, FailedRequest.Join))
        {
            return;
        }
        if (rooms.TryGetValue(request.Name, out var room))
        {
            TryEnter(session, room, request.Joiner);
        }
        else if (directory is not null && !redirected)
        {
            FindElsewhere(session, request);
        }
        else
        {
            Fail(session, FailedRequest.Join, FailureCode.RoomNotFound, $"No room named \"{request.Name}\".");
        }
    }

    /// <summary>Joins the longest-standing room here that is open, visible and not full; else, with a directory, one on another server.</summary>
    private void JoinAnyRoom(Session session, JoinerInfo joiner, bool redirected = false)
    {
        if (!CanJoin(session, FailedRequest.JoinAny))
        {
            return;
        }
        foreach (var room in rooms.Values)
        {
            if (room.IsOpen && room.IsVisible && !room.IsFull && room.CanNumberAnother)
            {
                Enter(session, room, joiner);
                return;
            }
        }
        if (directory is not null && !redirected)
        {
            FindJoinableElsewhere(session, joiner);
            return;
        }
        Fail(session, FailedRequest.JoinAny, FailureCode.NoOpenRoom, "No open room to join.");
    }

    /// <summary>
    /// Atomic: under the server's lock the room either exists and is joined, or is created; with a directory,
    /// the name's claim decides between servers, and a room held by another server is joined there.
    /// </summary>
    private void JoinOrCreateRoom(Session session, CreateRoomRequest request, bool redirected = false)
    {
        if (!CanJoin(session, FailedRequest.Join))
        {
            return;
        }
        if (request.Name.Length == 0)
        {
            Fail(session, FailedRequest.Join, FailureCode.InvalidRequest, "A room name is needed.");
        }
        else if (rooms.TryGetValue(request.Name, out var room))
        {
            TryEnter(session, room, request.Joiner);
        }
        else if (claiming.Contains(request.Name))
        {
            Fail(session, FailedRequest.Join, FailureCode.RoomNameTaken, $"Room \"{request.Name}\" is being made; try again.");
        }
        else if (directory is null)
        {
            CreateAndEnter(session, request.Name, request.Spec, request.Joiner);
        }
        else
        {
            ClaimAndCreate(session, request, request.Name, FailedRequest.Join, orJoin: true, redirected);
        }
    }

    private bool CanJoin(Session session, FailedRequest request)
    {
        if (session.Room is null && !session.AwaitingDirectory)
        {
            return true;
        }
        Fail(session, request, FailureCode.WrongState, session.Room is null ? "A room request is under way." : "Already in a room.");
        return false;
    }

    /// <summary>
    /// Makes the room and seats its creator. <paramref name="published"/>: the directory already holds the
    /// room as it now is (its claim carried it), so it is not published again.
    /// </summary>
    private void CreateAndEnter(Session session, string name, RoomSpec spec, JoinerInfo joiner, double? createdMs = null, bool published = false)
    {
        var properties = PropertyMerge.WithoutNulls(spec.Properties);
        var refusal =
            rooms.Count >= options.MaxRooms ? (FailureCode.ServerAtCapacity, "The server holds too many rooms.")
            : addresses.Rooms(session.Address) >= options.MaxRoomsPerAddress ? (FailureCode.ServerAtCapacity, "Too many rooms from one address.")
            : ValueCodec.TableSize(ServerRoom.Listed(properties, spec.ListedKeys)) > WireLimits.MaxListedBytes ? (FailureCode.InvalidRequest, "The room's listed properties are too large.")
            : ((short, string)?)null;
        if (refusal is var (code, message))
        {
            if (published)
            {
                directory?.Remove(name);
            }
            Fail(session, FailedRequest.Create, code, message);
            return;
        }
        var room = new ServerRoom(name, CappedPlaces(spec.MaxPlayers), spec.IsOpen, spec.IsVisible, properties, spec.ListedKeys)
        {
            CreatedMs = createdMs ?? UtcNowMs,
            CreatorAddress = session.Address,
        };
        rooms.Add(name, room);
        addresses.AddRoom(session.Address);
        Enter(session, room, joiner, publish: !published);
    }

    private static int CappedPlaces(int requested) =>
        requested is > 0 and <= WireLimits.MaxPlayersPerRoom ? requested : WireLimits.MaxPlayersPerRoom;

    private void TryEnter(Session session, ServerRoom room, JoinerInfo joiner)
    {
        if (!room.IsOpen)
        {
            Fail(session, FailedRequest.Join, FailureCode.RoomClosed, $"Room \"{room.Name}\" is closed.");
        }
        else if (room.IsFull || !room.CanNumberAnother)
        {
            Fail(session, FailedRequest.Join, FailureCode.RoomFull, $"Room \"{room.Name}\" is full.");
        }
        else
        {
            Enter(session, room, joiner);
        }
    }

    /// <summary>
    /// Seats the session: it leaves the lobby, gets the room snapshot followed by every cached object
    /// creation in creation order, and the others learn of the newcomer.
    /// </summary>
    private void Enter(Session session, ServerRoom room, JoinerInfo joiner, bool publish = true)
    {
        session.LobbyAfterFailure = false;
        if (session.InLobby)
        {
            session.InLobby = false;
            lobby.Remove(session);
        }
        session.Nickname = joiner.Nickname;
        var member = room.Add(session, PropertyMerge.WithoutNulls(joiner.Properties));
        session.Room = room;
        session.Number = member.Number;

        var members = room.Members.Select(m => new MemberInfo(m.Number, m.Session.Nickname, m.Properties)).ToArray();
        var snapshot = new RoomSnapshot(room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible, room.Properties, room.ListedKeys, room.MasterNumber, member.Number, member.IdBlock, room.Scene, members);
        var w = new WireWriter(512);
        w.Type(MessageType.RoomEntered);
        snapshot.Write(w);
        Send(session, w);
        foreach (var record in room.Objects)
        {
            Send(session, record.CreationMessage);
        }

        var joined = new WireWriter(128);
        joined.Type(MessageType.MemberJoined);
        new MemberInfo(member.Number, session.Nickname, member.Properties).Write(joined);
        SendToRoom(room, joined, except: session);
        ListChanged(room);
        if (publish)
        {
            PublishRoom(room);
        }
    }

    private void RequestExit(Session session)
    {
        if (session.Room is not null)
        {
            ExitRoom(session, notifyLeaver: true);
        }
    }

    /// <summary>
    /// A leaving member is gone at once (rooms keep no inactive members): its objects leave the cache,
    /// the master passes to the lowest-numbered remaining member, and the others get one message that
    /// carries both, so they apply the new master before they report the departure. An empty room is deleted.
    /// </summary>
    private void ExitRoom(Session session, bool notifyLeaver)
    {
        var room = session.Room!;
        var member = room.Find(session.Number)!;
        room.Remove(member);
        session.Room = null;
        session.Number = 0;

        if (room.Members.Count == 0)
        {
            rooms.Remove(room.Name);
            addresses.RemoveRoom(room.CreatorAddress);
            cachedObjectBytes -= room.ClearObjects();
        }
        else
        {
            cachedObjectBytes -= room.RemoveObjectsOf(member.Number);
            var left = new WireWriter(16);
            left.Type(MessageType.MemberLeft);
            left.Int32(member.Number);
            left.Int32(room.MasterNumber);
            SendToRoom(room, left, except: null);
        }
        if (notifyLeaver)
        {
            var w = new WireWriter(8);
            w.Type(MessageType.RoomExited);
            Send(session, w);
        }
        ListChanged(room);
        PublishRoom(room);
    }

    /// <summary>Members set only their own properties; the change, with just the changed keys, goes to every member, the sender included.</summary>
    private void SetMemberProperties(Session session, Dictionary<string, object?> changes)
    {
        if (session.Room is not { } room)
        {
            Violation(session, "member properties outside a room");
            return;
        }
        var member = room.Find(session.Number)!;
        if (!PropertyMerge.TryApply(member.Properties, changes, WireLimits.MaxStoredProperties))
        {
            Violation(session, "too many member properties");
            return;
        }
        var w = new WireWriter(128);
        w.Type(MessageType.MemberPropertiesChanged);
        w.Int32(member.Number);
        ValueCodec.WriteTable(w, changes);
        SendToRoom(room, w, except: null);
    }

    /// <summary>
    /// Only the master writes room properties (the creator sets the first ones with the room); the change
    /// goes to every member, the sender included, in the server's order.
    /// </summary>
    private void SetRoomProperties(Session session, Dictionary<string, object?> changes)
    {
        if (session.Room is not { } room || room.MasterNumber != session.Number)
        {
            Violation(session, "room properties from a non-master");
            return;
        }
        bool touchesListing = changes.Keys.Any(room.ListedKeys.Contains);
        if (touchesListing && ValueCodec.TableSize(room.Listed(changes)) > WireLimits.MaxListedBytes)
        {
            Violation(session, "listed room properties over their size");
            return;
        }
        if (!PropertyMerge.TryApply(room.Properties, changes, WireLimits.MaxStoredProperties))
        {
            Violation(session, "too many room properties");
            return;
        }
        var w = new WireWriter(128);
        w.Type(MessageType.RoomPropertiesChanged);
        w.Int32(session.Number);
        ValueCodec.WriteTable(w, changes);
        SendToRoom(room, w, except: null);
        if (touchesListing)
        {
            if (room.IsVisible)
            {
                ListChanged(room);
            }
            PublishRoom(room);
        }
    }

    /// <summary>Only the master opens, closes, shows or hides its room.</summary>
    private void SetRoomFlags(Session session, bool isOpen, bool isVisible)
    {
        if (session.Room is not { } room || room.MasterNumber != session.Number)
        {
            Violation(session, "room flags from a non-master");
            return;
        }
        bool listChanged = room.IsVisible || isVisible;
        room.IsOpen = isOpen;
        room.IsVisible = isVisible;
        var w = new WireWriter(8);
        w.Type(MessageType.RoomFlagsChanged);
        w.Bool(isOpen);
        w.Bool(isVisible);
        SendToRoom(room, w, except: null);
        if (listChanged)
        {
            ListChanged(room);
        }
        PublishRoom(room);
    }

    private void SetNickname(Session session, string nickname)
    {
        session.Nickname = nickname;
        if (session.Room is { } room)
        {
            var w = new WireWriter(64);
            w.Type(MessageType.NicknameChanged);
            w.Int32(session.Number);
            w.String(nickname);
            SendToRoom(room, w, except: session);
        }
    }

    private void Fail(Session session, FailedRequest request, short code, string message)
    {
        var w = new WireWriter(64);
        w.Type(MessageType.RequestFailed);
        w.Byte((byte)request);
        w.Int16(code);
        w.String(message);
        Send(session, w);
        if (session.LobbyAfterFailure)
        {
            // It was in another server's lobby when it was sent here; it is in this one's now, as if it never moved.
            session.LobbyAfterFailure = false;
            session.InLobby = true;
            lobby.Add(session);
            SendWholeRoomList(session);
        }
    }

    private string FreshRoomName()
    {
        string name;
        do
        {
            name = Guid.NewGuid().ToString("N")[..12];
        }
        while (rooms.ContainsKey(name));
        return name;
    }
}
