/*
 * Times an asynchronous operation under a fixed number of parallel loops and reduces the samples
 * to one record. Run gives each loop its own list, merges and sorts the lists once all loops have
 * ended, and reads the percentiles from the sorted array. At least one operation must complete, as
 * an empty array has no last element.
 */
using System.Diagnostics;

namespace StarDuel.Bench.Cloud;

/// <summary>Throughput and latency percentiles of one case.</summary>
internal sealed record Measurement(string Case, int Concurrency, long Operations, double Seconds, double P50Ms, double P99Ms, double MaxMs)
{
    public double PerSecond => Operations / Seconds;

    /// <summary>
    /// Runs <paramref name="concurrency"/> loops, each issuing one operation after another, for the given time,
    /// and records every operation's latency.
    /// </summary>
    public static async Task<Measurement> Run(string name, int concurrency, TimeSpan duration, Func<int, long, Task> operation)
    {
        var latencies = new List<double>[concurrency];
        var clock = Stopwatch.StartNew();
        // Task.Run lets operations that finish synchronously still overlap; ToList starts all the
        // loops at once.
        var loops = Enumerable.Range(0, concurrency).Select(worker => Task.Run(async () =>
        {
            var own = latencies[worker] = new List<double>(1 << 16);
            // The time is checked only between operations, so the last one may overrun; the
            // elapsed time is read after all loops end and includes that.
            for (long n = 0; clock.Elapsed < duration; n++)
            {
                long start = Stopwatch.GetTimestamp();
                await operation(worker, n).ConfigureAwait(false);
                own.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        })).ToList();
        await Task.WhenAll(loops);
        double seconds = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(list => list).Order().ToArray();
        return new Measurement(name, concurrency, all.Length, seconds, Percentile(all, 0.50), Percentile(all, 0.99), all[^1]);
    }

    /// <summary>
    /// With 200 samples, 0.99 picks index 198; Min keeps a fraction of 1 inside the array.
    /// </summary>
    private static double Percentile(double[] sorted, double fraction) => sorted[Math.Min(sorted.Length - 1, (int)(fraction * sorted.Length))];
}
