using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer.Server;

// Creating, joining and leaving rooms, and the properties and flags of rooms and members.
public sealed partial class RoomServer
{
    private void CreateRoom(Session session, CreateRoomRequest request)
    {
        if (!CanJoin(session, FailedRequest.Create))
        {
            return;
        }
        string name = request.Name.Length > 0 ? request.Name : FreshRoomName();
        if (rooms.ContainsKey(name))
        {
            Fail(session, FailedRequest.Create, FailureCode.RoomNameTaken, $"A room named \"{name}\" already exists.");
            return;
        }
        CreateAndEnter(session, name, request.Spec, request.Joiner);
    }

    private void JoinRoom(Session session, JoinRoomRequest request)
    {
        if (!CanJoin(session, FailedRequest.Join))
        {
            return;
        }
        if (!rooms.TryGetValue(request.Name, out var room))
        {
            Fail(session, FailedRequest.Join, FailureCode.RoomNotFound, $"No room named \"{request.Name}\".");
            return;
        }
        TryEnter(session, room, request.Joiner);
    }

    /// <summary>Joins the longest-standing room that is open, visible and not full.</summary>
    private void JoinAnyRoom(Session session, JoinerInfo joiner)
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
        Fail(session, FailedRequest.JoinAny, FailureCode.NoOpenRoom, "No open room to join.");
    }

    /// <summary>Atomic: under the server's lock the room either exists and is joined, or is created.</summary>
    private void JoinOrCreateRoom(Session session, CreateRoomRequest request)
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
        else
        {
            CreateAndEnter(session, request.Name, request.Spec, request.Joiner);
        }
    }

    private bool CanJoin(Session session, FailedRequest request)
    {
        if (session.Room is null)
        {
            return true;
        }
        Fail(session, request, FailureCode.WrongState, "Already in a room.");
        return false;
    }

    private void CreateAndEnter(Session session, string name, RoomSpec spec, JoinerInfo joiner)
    {
        if (rooms.Count >= options.MaxRooms)
        {
            Fail(session, FailedRequest.Create, FailureCode.ServerAtCapacity, "The server holds too many rooms.");
            return;
        }
        int maxPlayers = spec.MaxPlayers is > 0 and <= WireLimits.MaxPlayersPerRoom ? spec.MaxPlayers : WireLimits.MaxPlayersPerRoom;
        var room = new ServerRoom(name, maxPlayers, spec.IsOpen, spec.IsVisible, PropertyMerge.WithoutNulls(spec.Properties), spec.ListedKeys);
        rooms.Add(name, room);
        Enter(session, room, joiner);
    }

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
    private void Enter(Session session, ServerRoom room, JoinerInfo joiner)
    {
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
        RoomListChanged();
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
        }
        else
        {
            room.RemoveObjectsOf(member.Number);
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
        RoomListChanged();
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
        if (room.IsVisible && changes.Keys.Any(k => room.ListedKeys.Contains(k)))
        {
            RoomListChanged();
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
            RoomListChanged();
        }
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
