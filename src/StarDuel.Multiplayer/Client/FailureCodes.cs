using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer;

/// <summary>The 16-bit return codes that failed create and join requests report.</summary>
public static class FailureCodes
{
    /// <summary>The room has no free place.</summary>
    public const short RoomFull = FailureCode.RoomFull;

    /// <summary>A room of that name exists already.</summary>
    public const short RoomNameTaken = FailureCode.RoomNameTaken;

    public const short RoomNotFound = FailureCode.RoomNotFound;

    /// <summary>The room is closed to new members.</summary>
    public const short RoomClosed = FailureCode.RoomClosed;

    /// <summary>A join of any room found none that is open, visible and not full.</summary>
    public const short NoOpenRoom = FailureCode.NoOpenRoom;

    /// <summary>The request came in a state that does not allow it (for example a join while joining).</summary>
    public const short WrongState = FailureCode.WrongState;

    /// <summary>The request was malformed (for example an over-long name or an unsupported property value).</summary>
    public const short InvalidRequest = FailureCode.InvalidRequest;

    public const short ServerAtCapacity = FailureCode.ServerAtCapacity;

    /// <summary>The room directory that the servers share could not be reached, so the room could not be found or claimed.</summary>
    public const short DirectoryUnavailable = FailureCode.DirectoryUnavailable;

    /// <summary>The request was sent on to the server that holds the room, and that server could not be reached.</summary>
    public const short ServerUnreachable = FailureCode.ServerUnreachable;
}
