using System.Diagnostics;

namespace StarDuel.Multiplayer.Protocol;

/// <summary>The event link's clock: real seconds on this machine, whatever clock the rest of the program runs on.</summary>
internal static class EventClock
{
    public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
