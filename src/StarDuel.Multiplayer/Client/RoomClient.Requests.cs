using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer;

// Lobby and room requests, and property writes.
public sealed partial class RoomClient
{
    /// <summary>Keys the local player changed while a join was under way; sent once the room is entered.</summary>
    private readonly HashSet<string> changedWhileEntering = new(StringComparer.Ordinal);

    private bool enteringFromLobby;

    /// <summary>The kind of the room request under way, for failures reported after a move to another server.</summary>
    private FailedRequest pendingRequest;

    /// <summary>
    /// Enters the default lobby; <see cref="IRoomEvents.OnLobbyEntered"/> and a room list follow. True and
    /// nothing sent while already in the lobby or entering it; false when not connected or in a room.
    /// </summary>
    public bool EnterLobby()
    {
        if (Status is ClientStatus.InLobby or ClientStatus.EnteringLobby)
        {
            return true;
        }
        if (Status != ClientStatus.Connected)
        {
            Log(ClientLogLevel.Warning, $"Entering the lobby ignored: the client is {Status}.");
            return false;
        }
        Status = ClientStatus.EnteringLobby;
        var w = new WireWriter(4);
        w.Type(MessageType.EnterLobby);
        Send(w);
        return true;
    }

    /// <summary>
    /// Creates a room and enters it as its master. A null or empty name lets the server choose a unique
    /// one. Fails (<see cref="IRoomEvents.OnRoomOpenFailed"/>) when the name is taken.
    /// </summary>
    public bool OpenNewRoom(string? name, RoomSettings? settings = null) =>
        RequestRoom(MessageType.CreateRoom, FailedRequest.Create, name ?? "", settings);

    /// <summary>
    /// Joins a room by exact name. Fails (<see cref="IRoomEvents.OnRoomEnterFailed"/>) when it does not
    /// exist, is closed, or is full (<see cref="FailureCodes.RoomFull"/>).
    /// </summary>
    public bool EnterRoom(string name) => RequestRoom(MessageType.JoinRoom, FailedRequest.Join, name ?? "", null);

    /// <summary>
    /// Joins the longest-standing room that is open, visible and not full; fails
    /// (<see cref="IRoomEvents.OnAnyRoomEnterFailed"/>) when there is none.
    /// </summary>
    public bool EnterAnyRoom() => RequestRoom(MessageType.JoinAnyRoom, FailedRequest.JoinAny, "", null);

    /// <summary>
    /// Joins the named room, or creates it with <paramref name="settings"/> when it does not exist, as
    /// one step on the server: two clients asking at once end in the same room.
    /// </summary>
    public bool EnterOrOpenRoom(string name, RoomSettings? settings = null) =>
        RequestRoom(MessageType.JoinOrCreateRoom, FailedRequest.Join, name ?? "", settings);

    /// <summary>
    /// Leaves the room. <paramref name="asInactive"/> is accepted for rooms that keep inactive members,
    /// which this server's rooms never do: it is a plain leave. <see cref="IRoomEvents.OnRoomExited"/>
    /// follows, then <see cref="IRoomEvents.OnConnectionReady"/>: the client is connected and in no lobby.
    /// False when not in a room.
    /// </summary>
    public bool ExitRoom(bool asInactive = false)
    {
        if (Status != ClientStatus.InRoom)
        {
            Log(ClientLogLevel.Warning, $"Exiting the room ignored: the client is {Status}.");
            return false;
        }
        Status = ClientStatus.ExitingRoom;
        var w = new WireWriter(4);
        w.Type(MessageType.ExitRoom);
        w.Bool(asInactive);
        Send(w);
        return true;
    }

    private bool RequestRoom(MessageType type, FailedRequest failure, string name, RoomSettings? settings)
    {
        if (Status is not (ClientStatus.Connected or ClientStatus.InLobby))
        {
            Log(ClientLogLevel.Warning, $"Room request ignored: the client is {Status}.");
            ReportLocalFailure(failure, FailureCodes.WrongState, $"Cannot enter a room while {Status}.");
            return false;
        }
        var spec = ToSpec(settings ?? new RoomSettings());
        if (spec is null || System.Text.Encoding.UTF8.GetByteCount(name) > WireLimits.MaxNameBytes)
        {
            ReportLocalFailure(failure, FailureCodes.InvalidRequest, "The room name or settings cannot be sent.");
            return false;
        }
        var joiner = new JoinerInfo(nickname, LocalMember.Stored.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal));
        var w = new WireWriter(256);
        w.Type(type);
        switch (type)
        {
            case MessageType.CreateRoom or MessageType.JoinOrCreateRoom:
                new CreateRoomRequest(name, spec, joiner).Write(w);
                break;
            case MessageType.JoinRoom:
                new JoinRoomRequest(name, joiner).Write(w);
                break;
            default:
                joiner.Write(w);
                break;
        }
        enteringFromLobby = Status == ClientStatus.InLobby;
        pendingRequest = failure;
        changedWhileEntering.Clear();
        Status = ClientStatus.EnteringRoom;
        Send(w);
        return true;
    }

    private static RoomSpec? ToSpec(RoomSettings settings)
    {
        var properties = settings.Properties?.Entries ?? [];
        if (settings.MaxPlayers is < 0 or > WireLimits.MaxPlayersPerRoom
            || settings.ListedInLobby.Count > WireLimits.MaxListedKeys
            || !IsSendable(properties))
        {
            return null;
        }
        return new RoomSpec(settings.MaxPlayers, settings.IsOpen, settings.IsVisible, new(properties, StringComparer.Ordinal), settings.ListedInLobby.ToArray());
    }

    internal bool UpdateLocalProperties(RoomMember member, PropertyTable changes)
    {
        if (!member.IsLocal || !IsSendable(changes.Entries))
        {
            Log(ClientLogLevel.Warning, member.IsLocal ? "Property update refused: unsupported key or value." : "Only the local player's properties can be written.");
            return false;
        }
        foreach (var (key, value) in changes)
        {
            PropertyStore.Set(member.Stored, key, value);
        }
        if (Status == ClientStatus.EnteringRoom)
        {
            changedWhileEntering.UnionWith(changes.Entries.Keys);
        }
        if (Status == ClientStatus.InRoom)
        {
            SendTable(MessageType.SetMemberProperties, changes.Entries);
        }
        return true;
    }

    internal bool UpdateRoomProperties(ActiveRoom room, PropertyTable changes)
    {
        if (room != Room || Status != ClientStatus.InRoom || !IsSendable(changes.Entries))
        {
            Log(ClientLogLevel.Warning, "Room property update refused: not in that room, or an unsupported key or value.");
            return false;
        }
        if (!LocalMember.IsRoomMaster)
        {
            Log(ClientLogLevel.Warning, "Only the room's master can change the room's properties.");
            return false;
        }
        if (ListedSizeAfter(room, changes.Entries) > WireLimits.MaxListedBytes)
        {
            Log(ClientLogLevel.Warning, $"Room property update refused: the properties listed in the lobby would pass {WireLimits.MaxListedBytes} bytes.");
            return false;
        }
        foreach (var (key, value) in changes)
        {
            PropertyStore.Set(room.Stored, key, value);
        }
        room.NoteLocalWrite(changes.Entries.Keys);
        SendTable(MessageType.SetRoomProperties, changes.Entries);
        return true;
    }

    internal bool SetRoomFlags(ActiveRoom room, bool isOpen, bool isVisible)
    {
        if (room != Room || Status != ClientStatus.InRoom || !LocalMember.IsRoomMaster)
        {
            Log(ClientLogLevel.Warning, "Only the room's master can open, close, show or hide it.");
            return false;
        }
        room.IsOpen = isOpen;
        room.IsVisible = isVisible;
        room.PendingFlagEchoes++;
        var w = new WireWriter(4);
        w.Type(MessageType.SetRoomFlags);
        w.Bool(isOpen);
        w.Bool(isVisible);
        Send(w);
        return true;
    }

    private static int ListedSizeAfter(ActiveRoom room, Dictionary<string, object?> changes)
    {
        var listed = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in room.ListedInLobby)
        {
            object? value = changes.TryGetValue(key, out var changed) ? changed : room.Stored.GetValueOrDefault(key);
            if (value is not null)
            {
                listed[key] = value;
            }
        }
        return ValueCodec.TableSize(listed);
    }

    private void SendTable(MessageType type, IReadOnlyCollection<KeyValuePair<string, object?>> table)
    {
        var w = new WireWriter(128);
        w.Type(type);
        ValueCodec.WriteTable(w, table);
        Send(w);
    }

    private static bool IsSendable(Dictionary<string, object?> table)
    {
        if (table.Count > WireLimits.MaxTableEntries)
        {
            return false;
        }
        foreach (var (key, value) in table)
        {
            if (key.Length == 0 || System.Text.Encoding.UTF8.GetByteCount(key) > WireLimits.MaxNameBytes || !ValueCodec.IsSupported(value))
            {
                return false;
            }
        }
        return true;
    }

    private void ReportLocalFailure(FailedRequest request, short code, string message) =>
        Enqueue(new Inbound(InboundKind.LocalFailure, transport, Request: request, Code: code, Message: message));
}
