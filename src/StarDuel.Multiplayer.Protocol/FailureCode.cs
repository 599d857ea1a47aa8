/*
 * Names the reasons a room request can fail as distinct short constants, so a switch can match on
 * them.
 */
namespace StarDuel.Multiplayer.Protocol;

/// <summary>The 16-bit codes a failed create or join carries.</summary>
internal static class FailureCode
{
    /// <summary>
    /// Lies apart from the other codes, which run unbroken from 32001 to 32009; a short ends at
    /// 32767.
    /// </summary>
    public const short RoomFull = 32765;
    public const short RoomNameTaken = 32001;
    public const short RoomNotFound = 32002;
    public const short RoomClosed = 32003;
    public const short NoOpenRoom = 32004;
    public const short WrongState = 32005;
    public const short InvalidRequest = 32006;
    public const short ServerAtCapacity = 32007;
    public const short DirectoryUnavailable = 32008;
    public const short ServerUnreachable = 32009;
}
