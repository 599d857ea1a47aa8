namespace StarDuel.Bench.Multiplayer;

/// <summary>One thread that pumps a share of the clients in a tight loop, so arrivals are timed promptly.</summary>
internal sealed class Driver
{
    private readonly List<LoadClient> clients = [];
    private readonly Thread thread;
    private volatile bool stopping;

    public Driver(int index)
    {
        thread = new Thread(Run) { IsBackground = true, Name = $"load driver {index}" };
    }

    public void Add(LoadClient client) => clients.Add(client);

    public void Start() => thread.Start();

    public void Stop()
    {
        stopping = true;
        thread.Join();
    }

    private void Run()
    {
        while (!stopping)
        {
            foreach (var client in clients)
            {
                client.Pump();
                if (client is RoomLoadClient room)
                {
                    room.TryEnter(room.Welcomed);
                }
            }
        }
    }
}
