using StarDuel.Cloud;
using StarDuel.Cloud.Tests;

namespace StarDuel.Bench.Cloud;

/// <summary>
/// Durable profile writes through the HTTP API of service processes: one on SQLite, one on PostgreSQL, and two
/// on the same PostgreSQL database with the clients spread over them as a balancer would. Every client writes
/// the coin balance of its own player-sized profile, one write after another. Each instance is held to two processors of its own, as if it had a
/// small machine, while the database and the clients share the rest; unbounded on one machine, one instance
/// already takes every processor it can use, and a second only competes with it. Beside each measurement, the
/// processor time the service processes spent per write.
/// </summary>
internal static class ScaleOut
{
    private const int CoresPerInstance = 2;

    public static readonly (string Name, int Instances, bool Postgres)[] Setups =
    [
        ("SQLite, 1 instance", 1, false),
        ("PostgreSQL, 1 instance", 1, true),
        ("PostgreSQL, 2 instances", 2, true),
    ];

    public static async Task<List<(Measurement Writes, double ServiceCpuMicroseconds)>> Run(string folder, TimeSpan duration, int[] concurrencies)
    {
        using var cluster = PrivatePostgres.Start();
        var results = new List<(Measurement, double)>();
        foreach (var (name, count, postgres) in Setups)
        {
            string data = Path.Combine(folder, "scale-" + results.Count);
            string? connectionString = postgres ? cluster.NewSchema() : null;
            var instances = Enumerable.Range(0, count)
                .Select(i => ServiceProcess.Start(data, connectionString, $"{i * CoresPerInstance}-{(i + 1) * CoresPerInstance - 1}"))
                .ToList();
            var clients = new List<CloudClient>();
            try
            {
                var balances = new List<StarDuel.Cloud.Database.DbRef>();
                for (int i = 0; i < concurrencies.Max(); i++)
                {
                    var client = new CloudClient(new CloudClientOptions
                    {
                        ServiceUrl = instances[i % count].Url,
                        SessionFolder = Path.Combine(data, "session" + i),
                    });
                    clients.Add(client);
                    var signIn = await client.Auth.SignInAsGuestAsync();
                    balances.Add(await GameProfile.Create(client.Database.Root, signIn.User.UserId));
                }
                foreach (int concurrency in concurrencies)
                {
                    var cpuBefore = ServiceTime(instances);
                    var writes = await Measurement.Run(name, concurrency, duration, (worker, n) => balances[worker].WriteAsync(n));
                    results.Add((writes, (ServiceTime(instances) - cpuBefore).TotalMicroseconds / writes.Operations));
                }
            }
            finally
            {
                clients.ForEach(client => client.Dispose());
                instances.ForEach(instance => instance.Dispose());
            }
        }
        return results;
    }

    private static TimeSpan ServiceTime(List<ServiceProcess> instances) =>
        instances.Aggregate(TimeSpan.Zero, (sum, instance) => sum + instance.ProcessorTime);
}
