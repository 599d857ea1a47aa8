using System.Net;

namespace StarDuel.Multiplayer.Server;

/// <summary>
/// Per sender address: sessions still proving their address, sessions that have, and rooms they created,
/// so that one host holds only so many of the server's slots however many ports it connects from.
/// Guarded by the server's lock.
/// </summary>
internal sealed class AddressLimits
{
    private readonly Dictionary<IPAddress, Counts> counts = [];

    public int Pending(IPAddress address) => counts.GetValueOrDefault(address)?.Pending ?? 0;

    public int Sessions(IPAddress address) => counts.TryGetValue(address, out var c) ? c.Pending + c.Proven : 0;

    public int Rooms(IPAddress address) => counts.GetValueOrDefault(address)?.Rooms ?? 0;

    public void AddPending(IPAddress address) => Of(address).Pending++;

    public void Prove(IPAddress address)
    {
        var c = Of(address);
        c.Pending--;
        c.Proven++;
    }

    public void RemoveSession(IPAddress address, bool proven)
    {
        var c = Of(address);
        if (proven)
        {
            c.Proven--;
        }
        else
        {
            c.Pending--;
        }
        Forget(address, c);
    }

    public void AddRoom(IPAddress address) => Of(address).Rooms++;

    public void RemoveRoom(IPAddress address)
    {
        var c = Of(address);
        c.Rooms--;
        Forget(address, c);
    }

    private Counts Of(IPAddress address)
    {
        if (!counts.TryGetValue(address, out var c))
        {
            counts[address] = c = new Counts();
        }
        return c;
    }

    private void Forget(IPAddress address, Counts c)
    {
        if (c.Pending == 0 && c.Proven == 0 && c.Rooms == 0)
        {
            counts.Remove(address);
        }
    }

    private sealed class Counts
    {
        public int Pending;
        public int Proven;
        public int Rooms;
    }
}
