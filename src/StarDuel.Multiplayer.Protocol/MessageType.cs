namespace StarDuel.Multiplayer.Protocol;

/// <summary>
/// The first byte of every message. Client requests and server events use separate codes so that
/// neither side ever has to guess a direction; the server refuses any code outside the request range.
/// </summary>
internal enum MessageType : byte
{
    // Client → server.
    EnterLobby = 1,
    CreateRoom = 2,
    JoinRoom = 3,
    JoinAnyRoom = 4,
    JoinOrCreateRoom = 5,
    ExitRoom = 6,
    SetMemberProperties = 7,
    SetRoomProperties = 8,
    SetRoomFlags = 9,
    SetNickname = 10,
    CreateObject = 11,
    DestroyObject = 12,
    RemoteCall = 13,
    StreamBatch = 14,
    LoadScene = 15,
    Ping = 16,

    /// <summary>A datagram of the event link: acknowledgements and reliable messages (see <see cref="EventLink"/>).</summary>
    Events = 17,

    /// <summary>The first message on a server that a redirect sent the client to: the ticket it was given.</summary>
    RedeemTicket = 18,

    /// <summary>
    /// The answer to <see cref="AddressCheck"/>: its token, sent back unreliably, and sent again on a timer until
    /// the welcome comes (with token 0 while no check has arrived); the server answers one that does not prove
    /// the address with the check again.
    /// </summary>
    AddressProof = 19,

    // Server → client.
    Welcome = 64,
    LobbyEntered = 65,
    RoomList = 66,
    OnlineCount = 67,
    RoomEntered = 68,
    RequestFailed = 69,
    RoomExited = 70,
    MemberJoined = 71,
    MemberLeft = 72,
    MemberPropertiesChanged = 73,
    RoomPropertiesChanged = 74,
    RoomFlagsChanged = 75,
    NicknameChanged = 76,
    ObjectCreated = 77,
    ObjectDestroyed = 78,
    RemoteCallRelayed = 79,
    StreamRelayed = 80,
    SceneRequested = 81,
    Pong = 82,
    ServerEvents = 83,

    /// <summary>The room asked for lives (or is placed) on another server: go there with this ticket.</summary>
    Redirect = 84,

    /// <summary>
    /// The server's first word to a new connection, a random token sent unreliably; until the client sends
    /// it back the server sends nothing but this check again, so a forged sender address is never answered with much.
    /// </summary>
    AddressCheck = 85,
}

/// <summary>Which request a <see cref="MessageType.RequestFailed"/> answers.</summary>
internal enum FailedRequest : byte
{
    Create = 1,
    Join = 2,
    JoinAny = 3,
}
