namespace StarDuel.Bench.Multiplayer;

/// <summary>The clients of a range of rooms, two to a room, and how they are spread over drivers and servers.</summary>
internal static class LoadPairs
{
    /// <summary>Clients 2n and 2n + 1 for each room n from <paramref name="firstRoom"/> on, each the other's partner.</summary>
    public static List<LoadClient> Create(string kind, int firstRoom, int rooms, bool timed)
    {
        var clients = new List<LoadClient>(rooms * 2);
        for (int room = firstRoom; room < firstRoom + rooms; room++)
        {
            LoadClient first = New(kind, room * 2, timed);
            LoadClient second = New(kind, room * 2 + 1, timed);
            first.Partner = second;
            second.Partner = first;
            clients.Add(first);
            clients.Add(second);
        }
        return clients;
    }

    /// <summary>Connects each client and gives it to a driver; the drivers are started after.</summary>
    public static void Start(List<LoadClient> clients, Driver[] drivers, int[] ports)
    {
        for (int i = 0; i < clients.Count; i++)
        {
            // Both clients of a room on one server: rooms are spread over the servers, none is redirected.
            clients[i].Start(ports[clients[i].Index / 2 % ports.Length]);
            // Partners on different drivers, as two devices would be.
            drivers[i % drivers.Length].Add(clients[i]);
        }
        foreach (var driver in drivers)
        {
            driver.Start();
        }
    }

    private static LoadClient New(string kind, int index, bool timed) =>
        kind == "relay" ? new RelayClient(index, timed) : new RoomLoadClient(index, timed);
}
