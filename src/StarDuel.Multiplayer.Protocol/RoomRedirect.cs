namespace StarDuel.Multiplayer.Protocol;

/// <summary>
/// Where to take a room request instead: the server at <see cref="Host"/>:<see cref="Port"/>, which carries
/// it out on the client's behalf when it is shown <see cref="Ticket"/> (opaque to the client).
/// </summary>
internal sealed record RoomRedirect(string Host, int Port, byte[] Ticket)
{
    public void Write(WireWriter w)
    {
        w.String(Host);
        w.UInt16((ushort)Port);
        w.Blob(Ticket);
    }

    public static RoomRedirect Read(ref WireReader r) => new(r.String(WireLimits.MaxHostBytes), r.UInt16(), r.Blob(WireLimits.MaxTicketBytes));
}
