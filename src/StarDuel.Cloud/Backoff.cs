namespace StarDuel.Cloud;

/// <summary>
/// Capped exponential back-off with full jitter: before retry n (from 1) wait a random time between 0 and
/// min(cap, first x 2^(n-1)). The random spread lets writers that keep colliding on one node drift apart,
/// and the cap keeps a long run of retries from waiting seconds at a time.
/// </summary>
public static class Backoff
{
    public static TimeSpan Delay(int retry, TimeSpan first, TimeSpan cap)
    {
        double ceiling = Math.Min(cap.TotalMilliseconds, first.TotalMilliseconds * Math.Pow(2, Math.Clamp(retry - 1, 0, 30)));
        return TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * ceiling);
    }
}
