using System.Diagnostics;

namespace StarDuel.Multiplayer.Protocol;

/// <summary>
/// Real seconds on this machine, for event links whose owner keeps no clock of its own (raw test peers,
/// benchmark clients); the room client and server read theirs from their <see cref="TimeProvider"/>.
/// </summary>
internal static class EventClock
{
    public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
