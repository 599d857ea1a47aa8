/*
 * Runs the storage and service cases one after another in a temporary folder, then prints the
 * tables and summaries. Each case goes through Measurement.Run, whose worker number selects the
 * client, path or balance that worker uses. The rows collect in two lists, and the summaries at
 * the end find them again by case name and concurrency, so the labels given here and those looked
 * up there must stay equal.
 */
using System.Globalization;
using StarDuel.Bench.Cloud;
using StarDuel.Cloud;
using StarDuel.Cloud.Server;
using StarDuel.Cloud.Server.Storage;

// Profile read and write throughput and latency through the HTTP API, side by side with the same operations
// on the storage directly (the service's tree store, and plain SQLite), all at the same durability; then
// writes through service processes on SQLite, on PostgreSQL, and two on one PostgreSQL database.
// Usage: dotnet run -c Release --project bench/StarDuel.Bench.Cloud [-- seconds-per-case]
var duration = TimeSpan.FromSeconds(args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 3);
int[] concurrencies = [1, 16, 64, 256];
// Every database, session and service folder lives below this one, so a single recursive delete
// clears them all.
string folder = Directory.CreateTempSubdirectory("starduel-cloud-bench-").FullName;
var results = new List<Measurement>();
var scaleOut = new List<(Measurement Writes, double ServiceCpuMicroseconds)>();
// The closing comparison looks up the rows at 64, so that value has to stay in this list.
int[] scaleOutConcurrencies = [16, 64];
try
{
    // Each client writes as a single user in a tight loop, so the per-user write limit is raised
    // to keep it from shaping the result.
    await using (var server = new CloudServer(new CloudServerOptions { Port = 0, DataFolder = Path.Combine(folder, "service"), WritesPerUserPerSecond = 1_000_000 }))
    {
        await server.StartAsync();
        var clients = new List<(CloudClient Client, string UserId)>();
        // One signed-in client per worker of the largest case, 256 here; smaller cases use the
        // first ones.
        for (int i = 0; i < concurrencies.Max(); i++)
        {
            var client = new CloudClient(new CloudClientOptions { ServiceUrl = server.Url, SessionFolder = Path.Combine(folder, "session" + i) });
            var signIn = await client.Auth.SignInAsGuestAsync();
            clients.Add((client, signIn.User.UserId));
        }
        // WhenAll keeps the order of its tasks, so balances[i] belongs to clients[i]. The profiles
        // are written before any timing starts.
        var balances = await Task.WhenAll(clients.Select(c => GameProfile.Create(c.Client.Database.Root, c.UserId)));
        foreach (int concurrency in concurrencies)
        {
            results.Add(await Measurement.Run("HTTP API: profile write", concurrency, duration, (worker, n) => balances[worker].WriteAsync(n)));
            results.Add(await Measurement.Run("HTTP API: profile read", concurrency, duration, (worker, _) => balances[worker].ReadAsync()));
        }
        clients.ForEach(c => c.Client.Dispose());
    }

    // The block closes the database before the next case opens its own and before the folder is
    // deleted.
    using (var database = new SqliteDatabase(Path.Combine(folder, "store.db"), SqliteTreeStore.Schema))
    {
        var store = new SqliteTreeStore(database);
        // A separate path per worker, so workers never write the same value.
        string[] paths = Enumerable.Range(0, concurrencies.Max()).Select(i => $"users/user{i}/coin_balance").ToArray();
        foreach (int concurrency in concurrencies)
        {
            results.Add(await Measurement.Run("Tree store: profile write", concurrency, duration,
                (worker, n) => store.Write([new TreeChange(paths[worker], [new TreeLeaf("", n.ToString(CultureInfo.InvariantCulture))])])));
            results.Add(await Measurement.Run("Tree store: profile read", concurrency, duration,
                (worker, _) => store.Read(paths[worker])));
        }
    }

    using (var raw = new RawSqlite(Path.Combine(folder, "raw.db")))
    {
        // One connection, as SQLite allows one writer: concurrent clients take turns, one commit each.
        var turn = new Lock();
        foreach (int concurrency in concurrencies)
        {
            results.Add(await Measurement.Run("Raw SQLite: upsert, 1 per commit", concurrency, duration, (worker, n) =>
            {
                // The wait for the lock falls inside the timed operation, so latency here grows
                // with the number of workers while each commit still runs alone.
                lock (turn)
                {
                    raw.Write($"users/user{worker}/coin_balance", n);
                }
                return Task.CompletedTask;
            }));
        }
        // A single worker needs no lock on the shared connection. It reads user0's row, which
        // worker 0 wrote in the cases above.
        results.Add(await Measurement.Run("Raw SQLite: point read", 1, duration, (_, _) => Task.FromResult(raw.Read("users/user0/coin_balance"))));
    }

    // Runs after the in-process server and both databases are disposed, so they do not compete
    // with the service processes for the machine.
    scaleOut = await ScaleOut.Run(folder, duration, scaleOutConcurrencies);
}
finally
{
    // Runs on failure too; the using blocks above have released their files by then.
    Directory.Delete(folder, recursive: true);
}

Console.WriteLine($"{"case",-34} {"conc",5} {"ops/s",10} {"p50 ms",8} {"p99 ms",8} {"max ms",8}");
foreach (var r in results)
{
    Console.WriteLine($"{r.Case,-34} {r.Concurrency,5} {r.PerSecond,10:F0} {r.P50Ms,8:F2} {r.P99Ms,8:F2} {r.MaxMs,8:F2}");
}
Console.WriteLine();
foreach (int concurrency in concurrencies)
{
    // Single throws when a row is missing or doubled, so a renamed case or a repeated concurrency
    // fails here instead of printing a wrong comparison.
    var http = results.Single(r => r.Case == "HTTP API: profile write" && r.Concurrency == concurrency);
    var store = results.Single(r => r.Case == "Tree store: profile write" && r.Concurrency == concurrency);
    var raw = results.Single(r => r.Case.StartsWith("Raw SQLite: upsert", StringComparison.Ordinal) && r.Concurrency == concurrency);
    Console.WriteLine($"Writes at {concurrency,3} clients: HTTP {http.PerSecond:F0}/s p99 {http.P99Ms:F2} ms; tree store {store.PerSecond:F0}/s p99 {store.P99Ms:F2} ms; " +
                      $"raw SQLite {raw.PerSecond:F0}/s p99 {raw.P99Ms:F2} ms.");
}

Console.WriteLine();
Console.WriteLine($"{"profile write, service processes",-34} {"conc",5} {"ops/s",10} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"service us/write",17}");
foreach (var (r, cpu) in scaleOut)
{
    Console.WriteLine($"{r.Case,-34} {r.Concurrency,5} {r.PerSecond,10:F0} {r.P50Ms,8:F2} {r.P99Ms,8:F2} {r.MaxMs,8:F2} {cpu,17:F0}");
}
// Setups is read by position: index 1 is one PostgreSQL instance and index 2 is two, so reordering
// that array changes what is compared.
var one = scaleOut.Single(r => r.Writes.Case == ScaleOut.Setups[1].Name && r.Writes.Concurrency == 64).Writes;
var two = scaleOut.Single(r => r.Writes.Case == ScaleOut.Setups[2].Name && r.Writes.Concurrency == 64).Writes;
// The ratio divides throughputs: 3,000 writes/s against 2,000 prints 1.50x.
Console.WriteLine($"Two PostgreSQL instances at 64 clients: {two.PerSecond / one.PerSecond:F2}x one instance's writes/s (goal 1.5x), p99 {two.P99Ms:F2} ms (goal under 20 ms).");
