namespace StarDuel.Engine.Timing;

/// <summary>Yielded by a routine to wait for an amount of game (scaled) time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
