namespace StarDuel.Multiplayer;

/// <summary>
/// Estimates the server's clock from ping exchanges. Each exchange gives an offset under the assumption
/// that the reply took half the round trip; of the recent exchanges the one with the shortest round trip
/// is trusted most. Readings never go backwards during one connection: a correction to an earlier time
/// holds the clock still until real time catches up. The reported round trip never hides an outage:
/// while an exchange waits for its answer longer than the measured round trip, its wait is reported.
/// Thread-safe (pongs are taken on the receive thread, pings sent from a timer). Local readings come from
/// the given clock: the system's over UDP, a test network's virtual one in memory.
/// </summary>
internal sealed class ServerClock(TimeProvider time)
{
    private const int SampleCount = 8;

    /// <summary>Only the oldest unanswered exchange counts; a long outage need not remember every later one.</summary>
    private const int MaxUnanswered = 64;

    private readonly object gate = new();
    private readonly (double RoundTrip, double Offset)[] samples = new (double, double)[SampleCount];

    // Send times of exchanges not yet answered, oldest first; an answer settles its own and every earlier one.
    private readonly Queue<double> unanswered = new();

    private int sampleTotal;
    private double offset;
    private bool hasEstimate;
    private double lastReading;
    private int ping;

    /// <summary>This side's clock in seconds, from an arbitrary origin.</summary>
    public double LocalSeconds => time.GetTimestamp() / (double)time.TimestampFrequency;

    /// <summary>The clock the local readings come from.</summary>
    public TimeProvider Time => time;

    /// <summary>
    /// The round trip in whole milliseconds, averaged over the last four exchanges, or the time the oldest
    /// unanswered exchange has waited when that is longer, so the reading grows through an outage.
    /// </summary>
    public int PingMilliseconds
    {
        get
        {
            lock (gate)
            {
                if (unanswered.TryPeek(out double oldest))
                {
                    return Math.Max(ping, (int)Math.Round((LocalSeconds - oldest) * 1000));
                }
                return ping;
            }
        }
    }

    /// <summary>Notes an exchange sent at <paramref name="sentLocal"/>, which waits for its answer from now on.</summary>
    public void ExchangeSent(double sentLocal)
    {
        lock (gate)
        {
            if (unanswered.Count < MaxUnanswered)
            {
                unanswered.Enqueue(sentLocal);
            }
        }
    }

    /// <summary>The server's time now in seconds; 0 before any estimate.</summary>
    public double Now
    {
        get
        {
            lock (gate)
            {
                if (!hasEstimate)
                {
                    return 0;
                }
                lastReading = Math.Max(lastReading, LocalSeconds + offset);
                return lastReading;
            }
        }
    }

    /// <summary>A first, rough estimate from the welcome message (its one-way delay unknown).</summary>
    public void Seed(double serverTime, double receivedLocal)
    {
        lock (gate)
        {
            if (!hasEstimate)
            {
                offset = serverTime - receivedLocal;
                hasEstimate = true;
            }
        }
    }

    public void AddExchange(double sentLocal, double serverTime, double receivedLocal)
    {
        double roundTrip = receivedLocal - sentLocal;
        if (roundTrip < 0 || roundTrip > 10)
        {
            return;
        }
        lock (gate)
        {
            while (unanswered.TryPeek(out double waiting) && waiting <= sentLocal)
            {
                unanswered.Dequeue();
            }
            samples[sampleTotal % SampleCount] = (roundTrip, serverTime - (sentLocal + roundTrip / 2));
            sampleTotal++;
            int count = Math.Min(sampleTotal, SampleCount);
            var best = samples[0];
            for (int i = 1; i < count; i++)
            {
                if (samples[i].RoundTrip < best.RoundTrip)
                {
                    best = samples[i];
                }
            }
            offset = best.Offset;
            hasEstimate = true;

            double sum = 0;
            int recent = Math.Min(sampleTotal, 4);
            for (int i = 1; i <= recent; i++)
            {
                sum += samples[(sampleTotal - i) % SampleCount].RoundTrip;
            }
            ping = (int)Math.Round(sum / recent * 1000);
        }
    }
}
