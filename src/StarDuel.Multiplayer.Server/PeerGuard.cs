namespace StarDuel.Multiplayer.Server;

/// <summary>
/// Per-session defence: a token bucket on incoming messages and a count of bad ones. A message over the
/// rate is dropped and counts as bad; a session with <see cref="StrikeLimit"/> bad messages within
/// <see cref="StrikeWindowSeconds"/> is to be disconnected.
/// </summary>
internal sealed class PeerGuard
{
    /// <summary>Sustained messages per second; a battle needs about 40 (streams, shots, hits).</summary>
    public const double RatePerSecond = 200;

    public const double Burst = 400;
    public const int StrikeLimit = 20;
    public const double StrikeWindowSeconds = 10;

    private double tokens = Burst;
    private double lastRefill;
    private int strikes;
    private double strikeWindowStart;

    public bool TryTakeMessage(double now)
    {
        tokens = Math.Min(Burst, tokens + (now - lastRefill) * RatePerSecond);
        lastRefill = now;
        if (tokens < 1)
        {
            return false;
        }
        tokens -= 1;
        return true;
    }

    /// <summary>Counts one bad message; true when the session has now earned a disconnection.</summary>
    public bool Strike(double now)
    {
        if (now - strikeWindowStart > StrikeWindowSeconds)
        {
            strikeWindowStart = now;
            strikes = 0;
        }
        return ++strikes >= StrikeLimit;
    }
}
