namespace StarDuel.Multiplayer.Server;

// Periodic work: what cannot wait for a client's next message.
public sealed partial class RoomServer
{
    private static readonly TimeSpan UpkeepPeriod = TimeSpan.FromMilliseconds(100);

    private static readonly TimeSpan SummaryPeriod = TimeSpan.FromSeconds(1);

    private ITimer? upkeepTimer;
    private double lastSummary;

    private void StartUpkeep() => upkeepTimer = time.CreateTimer(_ => Upkeep(), null, UpkeepPeriod, UpkeepPeriod);

    private void StopUpkeep()
    {
        upkeepTimer?.Dispose();
        upkeepTimer = null;
    }

    private void Upkeep()
    {
        lock (gate)
        {
            CheckHalfOpen();
            FlushRoomLists();
            FlushPending();
            BoundTotalBacklog();
            KickOverloaded();
            double now = Now;
            if (now - lastSummary >= SummaryPeriod.TotalSeconds)
            {
                lastSummary = now;
                Summarise();
            }
        }
        transport.Flush();
    }

    /// <summary>Counted events go to the log as one line a second each, never a line per datagram.</summary>
    private void Summarise()
    {
        var dropped = transport.TakeDropped();
        logs.Count(LogKind.Oversized, dropped.Oversized);
        logs.Count(LogKind.Refused, dropped.OverRate);
        logs.Summarise();
    }
}
