/*
 * Turns client callbacks into plain text that tests can wait for and compare. EventLog appends one
 * line per callback, in the order they run, and Has and Count match whole lines exactly, so a test
 * must spell out the full text, such as "joined 2". Data that a line cannot hold goes into
 * separate lists. LogSink does the same for the client's log output.
 */
using System.Collections.Concurrent;

namespace StarDuel.Multiplayer.Tests.Support;

/// <summary>Records every room callback as a line of text, plus the state seen at the moment it ran.</summary>
internal sealed class EventLog(RoomClient client) : IRoomEvents
{
    public List<string> Lines { get; } = [];

    /// <summary>
    /// One entry for each list callback, oldest first, so tests read the current list as
    /// RoomLists[^1], which throws while nothing has arrived.
    /// </summary>
    public List<IReadOnlyList<RoomListing>> RoomLists { get; } = [];

    /// <summary>For each member-left callback: the local player's master flag at that moment.</summary>
    public List<bool> MasterWhenMemberLeft { get; } = [];

    public bool Has(string line) => Lines.Contains(line);

    public int Count(string line) => Lines.Count(l => l == line);

    public void OnConnectionReady() => Lines.Add("ready");

    public void OnLobbyEntered() => Lines.Add("lobby");

    /// <summary>
    /// Reads the name from the client, so Room must already be set when this callback runs.
    /// </summary>
    public void OnRoomEntered() => Lines.Add($"entered {client.Room!.Name}");

    public void OnRoomExited() => Lines.Add("exited");

    public void OnRoomListChanged(IReadOnlyList<RoomListing> rooms)
    {
        RoomLists.Add(rooms);
        Lines.Add("list");
    }

    public void OnMemberJoined(RoomMember member) => Lines.Add($"joined {member.Number}");

    public void OnMemberLeft(RoomMember member)
    {
        // The flag is read now because it may have changed by the time a test looks at the log.
        MasterWhenMemberLeft.Add(client.LocalMember.IsRoomMaster);
        Lines.Add($"left {member.Number}");
    }

    /// <summary>
    /// Keys are sorted and values left out, so the line does not depend on dictionary order:
    /// changes to "b" and "a" on member 2 give "member 2 a,b".
    /// </summary>
    public void OnMemberPropertiesChanged(RoomMember member, IReadOnlyDictionary<string, object?> changes) =>
        Lines.Add($"member {member.Number} {string.Join(",", changes.Keys.Order())}");

    public void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changes) =>
        Lines.Add($"room {string.Join(",", changes.Keys.Order())}");

    public void OnRoomEnterFailed(short code, string message) => Lines.Add($"join failed {code}");

    public void OnAnyRoomEnterFailed(short code, string message) => Lines.Add($"any failed {code}");

    public void OnRoomOpenFailed(short code, string message) => Lines.Add($"create failed {code}");

    public void OnConnectionClosed(ConnectionEndCause cause) => Lines.Add($"closed {cause}");
}

/// <summary>Collects client log lines (warnings from refused operations).</summary>
internal sealed class LogSink
{
    /// <summary>
    /// A concurrent queue, so lines can be added from several threads without a lock.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    public void Write(ClientLogLevel level, string line) => Lines.Enqueue($"{level}: {line}");
}
