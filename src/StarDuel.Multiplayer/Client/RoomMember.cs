namespace StarDuel.Multiplayer;

/// <summary>
/// A member of the current room, or the local player outside any room (number 0). Numbers rise from 1
/// in each room and are never reused there.
/// </summary>
public sealed class RoomMember
{
    private readonly RoomClient client;

    internal RoomMember(RoomClient client, int number, string nickname, Dictionary<string, object> properties, bool isLocal)
    {
        this.client = client;
        Number = number;
        Nickname = nickname;
        Stored = properties;
        IsLocal = isLocal;
    }

    /// <summary>The member's number in the room; 0 for the local player outside a room.</summary>
    public int Number { get; internal set; }

    public string Nickname { get; internal set; }

    public bool IsLocal { get; }

    /// <summary>True for the room's master; false for everyone outside a room.</summary>
    public bool IsRoomMaster => client.Room is { } room && room.MasterNumber == Number && Number != 0;

    /// <summary>
    /// The member's properties. For the local player a write shows here at once; for others a change
    /// shows when the server's report of it arrives.
    /// </summary>
    public IReadOnlyDictionary<string, object> Properties => Stored;

    internal Dictionary<string, object> Stored { get; }

    /// <summary>
    /// Merge-writes the local player's properties (a null value removes the key). The values show in
    /// <see cref="Properties"/> at once; in a room the change goes to every member, this one included,
    /// whose change callbacks then run. Outside a room the properties are carried into the next create
    /// or join. False, with nothing written, for another member or for an unsupported value.
    /// </summary>
    public bool UpdateProperties(PropertyTable changes) => client.UpdateLocalProperties(this, changes);

    public override string ToString() => $"#{Number} {Nickname}";
}
