namespace StarDuel.Multiplayer.Server;

/// <summary>
/// The rooms one lobby member has yet to hear about, in the order they first changed, each once however
/// often it changed since: a member is sent the latest entry of a room, never the changes in between.
/// Bounded by the number of rooms.
/// </summary>
internal sealed class RoomListFeed
{
    private readonly Queue<string> order = new();
    private readonly HashSet<string> pending = new(StringComparer.Ordinal);

    /// <summary>The next page starts the list afresh (the member just entered the lobby).</summary>
    public bool Restarting { get; private set; }

    public bool HasPending => Restarting || pending.Count > 0;

    public bool IsEmpty => pending.Count == 0;

    public void Restart(IEnumerable<string> names)
    {
        order.Clear();
        pending.Clear();
        Restarting = true;
        foreach (var name in names)
        {
            Mark(name);
        }
    }

    public void Mark(string name)
    {
        if (pending.Add(name))
        {
            order.Enqueue(name);
        }
    }

    public bool TryTake(out string name)
    {
        if (order.TryDequeue(out name!))
        {
            pending.Remove(name);
            return true;
        }
        return false;
    }

    /// <summary>Ends a restart once its first page is written.</summary>
    public bool TakeRestart()
    {
        bool restarting = Restarting;
        Restarting = false;
        return restarting;
    }
}
