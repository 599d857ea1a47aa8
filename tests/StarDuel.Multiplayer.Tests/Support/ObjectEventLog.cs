/*
 * Stands in for the object layer of a client: On attaches a log to the client, which then calls it
 * as object messages arrive. Most callbacks become text lines in order of arrival, while remote
 * calls and stream batches are also kept whole, with their sender, for tests that inspect the
 * contents.
 */
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer.Tests.Support;

/// <summary>Records what the client hands its object layer.</summary>
internal sealed class ObjectEventLog : IRoomObjectEvents
{
    public List<string> Lines { get; } = [];

    public List<(int Sender, StreamBatch Batch)> Streams { get; } = [];

    public List<(int Sender, RemoteCallPayload Call)> Calls { get; } = [];

    /// <summary>
    /// Replaces whatever object layer the client had, and events from before this call are not in
    /// the log.
    /// </summary>
    public static ObjectEventLog On(TestClient client)
    {
        var log = new ObjectEventLog();
        client.Client.Objects = log;
        return log;
    }

    public void RoomEntered(string scene) => Lines.Add($"room '{scene}'");

    public void RoomExited() => Lines.Add("exited");

    public void MemberLeft(int number) => Lines.Add($"member left {number}");

    /// <summary>
    /// A room object gets a suffix: view 7 of template "Rock" from member 1 reads "created 7 Rock
    /// by 1 room".
    /// </summary>
    public void ObjectCreated(int creatorNumber, ObjectSpawn spawn) =>
        Lines.Add($"created {spawn.ViewId} {spawn.Template} by {creatorNumber}{(spawn.IsRoomObject ? " room" : "")}");

    public void ObjectDestroyed(int viewId) => Lines.Add($"destroyed {viewId}");

    public void RemoteCallReceived(int senderNumber, RemoteCallPayload call)
    {
        Calls.Add((senderNumber, call));
        Lines.Add($"call {call.Method} on {call.ViewId} from {senderNumber}");
    }

    /// <summary>
    /// Adds no text line, so streams do not disturb comparisons of Lines.
    /// </summary>
    public void StreamReceived(int senderNumber, StreamBatch batch) => Streams.Add((senderNumber, batch));

    public void SceneRequested(string scene) => Lines.Add($"scene {scene}");
}
