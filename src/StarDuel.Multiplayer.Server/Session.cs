using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer.Server;

/// <summary>One connected client. Guarded by the server's lock, like all server state.</summary>
internal sealed class Session(IServerPeer peer, string nickname, ulong addressToken, double acceptedAt)
{
    public IServerPeer Peer { get; } = peer;

    /// <summary>The sender address the session's slots are counted against.</summary>
    public System.Net.IPAddress Address { get; } = peer.Address;

    /// <summary>The token the client must send back before it is sent anything else.</summary>
    public ulong AddressToken { get; } = addressToken;

    /// <summary>Server time of the accept: a session that has not proven its address soon after is dropped.</summary>
    public double AcceptedAt { get; } = acceptedAt;

    /// <summary>The client sent the token back: its address is its own, and it may be answered in full.</summary>
    public bool IsProven { get; set; }

    public int AddressChecksSent { get; set; }

    public string Nickname { get; set; } = nickname;

    public PeerGuard Guard { get; } = new();

    /// <summary>This session's reliable messages, both ways.</summary>
    public EventLink Events { get; } = new(MessageType.ServerEvents, WireLimits.MaxRequestBytes);

    public bool IsWelcomed { get; set; }

    public bool InLobby { get; set; }

    /// <summary>What of the room list this session, while in the lobby, has yet to be sent.</summary>
    public RoomListFeed RoomList { get; } = new();

    public ServerRoom? Room { get; set; }

    /// <summary>This session's member number in <see cref="Room"/>; 0 outside a room.</summary>
    public int Number { get; set; }

    /// <summary>A room request of this session waits on the directory; further ones are refused until it is answered.</summary>
    public bool AwaitingDirectory { get; set; }

    /// <summary>Came from another server's lobby with a ticket: if the request fails, it is placed in this server's lobby.</summary>
    public bool LobbyAfterFailure { get; set; }

    /// <summary>Set once a disconnection was asked for; later messages are ignored.</summary>
    public bool IsClosing { get; set; }

    /// <summary>Reliable entries (at most a few hundred bytes each) queued for the peer that it has yet to acknowledge.</summary>
    public int Backlog => Events.Backlog;

    /// <summary>
    /// True when the peer has left entries unacknowledged for longer than <paramref name="grace"/> at
    /// <paramref name="now"/> (server seconds): an honest peer's backlog after a burst drains within a round
    /// trip or two, a deaf one's stays.
    /// </summary>
    public bool IsBehind(double grace, double now) => Events.OldestWait(now) > grace;

    public override string ToString() => $"peer {Peer.Id} ({Peer})";
}
