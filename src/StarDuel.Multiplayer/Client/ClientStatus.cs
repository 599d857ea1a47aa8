namespace StarDuel.Multiplayer;

/// <summary>Where the client stands. Requests are accepted only in the states their docs name.</summary>
public enum ClientStatus
{
    Disconnected,

    /// <summary>Connecting and shaking hands; no request is accepted yet.</summary>
    Connecting,

    /// <summary>Connected, in no lobby and no room.</summary>
    Connected,

    EnteringLobby,
    InLobby,

    /// <summary>A create or join request is on its way.</summary>
    EnteringRoom,

    InRoom,
    ExitingRoom,
}
