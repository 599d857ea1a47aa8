namespace StarDuel.Multiplayer.Protocol;

// Payloads of the client's room and lobby requests; the type byte is written and read by the caller.

/// <summary>Create a room. An empty name asks the server to choose a unique one.</summary>
internal sealed record CreateRoomRequest(string Name, RoomSpec Spec, JoinerInfo Joiner)
{
    public void Write(WireWriter w)
    {
        w.String(Name);
        Spec.Write(w);
        Joiner.Write(w);
    }

    public static CreateRoomRequest Read(ref WireReader r) =>
        new(r.String(WireLimits.MaxNameBytes), RoomSpec.Read(ref r), JoinerInfo.Read(ref r));
}

internal sealed record JoinRoomRequest(string Name, JoinerInfo Joiner)
{
    public void Write(WireWriter w)
    {
        w.String(Name);
        Joiner.Write(w);
    }

    public static JoinRoomRequest Read(ref WireReader r) => new(r.String(WireLimits.MaxNameBytes), JoinerInfo.Read(ref r));
}

internal sealed record ObjectSpawn(int ViewId, string Template, System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation, bool IsRoomObject, object?[] Data)
{
    public void Write(WireWriter w)
    {
        w.Int32(ViewId);
        w.String(Template);
        w.Single(Position.X);
        w.Single(Position.Y);
        w.Single(Position.Z);
        w.Single(Rotation.X);
        w.Single(Rotation.Y);
        w.Single(Rotation.Z);
        w.Single(Rotation.W);
        w.Bool(IsRoomObject);
        ValueCodec.WriteList(w, Data);
    }

    public static ObjectSpawn Read(ref WireReader r) => new(
        r.Int32(),
        r.String(WireLimits.MaxPathBytes),
        new(r.Single(), r.Single(), r.Single()),
        new(r.Single(), r.Single(), r.Single(), r.Single()),
        r.Bool(),
        ValueCodec.ReadList(ref r));
}

internal sealed record RemoteCallPayload(int ViewId, string Method, object?[] Arguments)
{
    public void Write(WireWriter w)
    {
        w.Int32(ViewId);
        w.String(Method);
        ValueCodec.WriteList(w, Arguments);
    }

    public static RemoteCallPayload Read(ref WireReader r) => new(r.Int32(), r.String(WireLimits.MaxNameBytes), ValueCodec.ReadList(ref r));
}

/// <summary>One record of a state stream: the values one view's observed components wrote.</summary>
internal sealed record StreamRecord(int ViewId, object?[] Values);

/// <summary>All the records a device streams in one send tick, numbered so that stale batches can be dropped.</summary>
internal sealed record StreamBatch(uint Sequence, StreamRecord[] Records)
{
    public void Write(WireWriter w)
    {
        w.UInt32(Sequence);
        w.Count(Records.Length, WireLimits.MaxStreamRecords);
        foreach (var record in Records)
        {
            w.Int32(record.ViewId);
            ValueCodec.WriteList(w, record.Values);
        }
    }

    public static StreamBatch Read(ref WireReader r)
    {
        uint sequence = r.UInt32();
        var records = new StreamRecord[r.Count(WireLimits.MaxStreamRecords)];
        for (int i = 0; i < records.Length; i++)
        {
            records[i] = new StreamRecord(r.Int32(), ValueCodec.ReadList(ref r));
        }
        return new StreamBatch(sequence, records);
    }
}
