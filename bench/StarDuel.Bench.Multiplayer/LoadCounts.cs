using System.Globalization;

namespace StarDuel.Bench.Multiplayer;

/// <summary>What a set of load clients has received, moved and sent so far; a driver process passes it as one line.</summary>
internal readonly record struct LoadCounts(long Streams, long Reliables, long Bytes, long Due, long Made, long Lost)
{
    public static LoadCounts Of(IReadOnlyCollection<LoadClient> clients) => new(
        clients.Sum(c => Interlocked.Read(ref c.StreamsReceived)),
        clients.Sum(c => Interlocked.Read(ref c.ReliablesReceived)),
        clients.Sum(c => c.BytesMoved),
        clients.Sum(c => Interlocked.Read(ref c.SendsDue)),
        clients.Sum(c => Interlocked.Read(ref c.SendsMade)),
        // Partners are always in the same set.
        clients.Sum(c => c.Partner!.ReliableSent - Interlocked.Read(ref c.ReliablesReceived)));

    public static LoadCounts operator +(LoadCounts a, LoadCounts b) =>
        new(a.Streams + b.Streams, a.Reliables + b.Reliables, a.Bytes + b.Bytes, a.Due + b.Due, a.Made + b.Made, a.Lost + b.Lost);

    public static LoadCounts operator -(LoadCounts a, LoadCounts b) =>
        new(a.Streams - b.Streams, a.Reliables - b.Reliables, a.Bytes - b.Bytes, a.Due - b.Due, a.Made - b.Made, a.Lost - b.Lost);

    public string ToLine() => string.Join(' ', new[] { Streams, Reliables, Bytes, Due, Made, Lost }.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    public static LoadCounts Parse(string line)
    {
        var v = line.Split(' ').Select(t => long.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        return new LoadCounts(v[0], v[1], v[2], v[3], v[4], v[5]);
    }
}
