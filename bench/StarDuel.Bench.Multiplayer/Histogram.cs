namespace StarDuel.Bench.Multiplayer;

/// <summary>Latencies in 10 µs buckets up to 100 ms, from the timed clients' receive threads.</summary>
internal sealed class Histogram
{
    private const double BucketSeconds = 10e-6;
    private readonly long[] buckets = new long[10_000];

    public bool Recording { get; set; }

    public long Count { get; private set; }

    public void Add(double seconds)
    {
        if (!Recording)
        {
            return;
        }
        lock (buckets)
        {
            buckets[Math.Clamp((int)(seconds / BucketSeconds), 0, buckets.Length - 1)]++;
            Count++;
        }
    }

    /// <summary>The upper edge of the bucket holding the given fraction of samples, in milliseconds.</summary>
    public double PercentileMs(double fraction)
    {
        long target = (long)Math.Ceiling(Count * fraction);
        long seen = 0;
        for (int i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            if (seen >= target)
            {
                return (i + 1) * BucketSeconds * 1000;
            }
        }
        return double.NaN;
    }
}
