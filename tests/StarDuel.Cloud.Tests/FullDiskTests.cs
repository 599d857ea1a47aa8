using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using StarDuel.Cloud.Server.Storage;
using Xunit.Abstractions;

namespace StarDuel.Cloud.Tests;

/// <summary>The storage on a small filesystem of its own (a tmpfs mounted by the test), filled by large writes.</summary>
public sealed class FullDiskTests(ITestOutputHelper output) : IDisposable
{
    private const int Writers = 16;
    private const long DiskBytes = 64 << 20;
    private readonly TestFolder folder = new();

    [Fact]
    public async Task AFullDiskFailsWritesWithoutLosingAcknowledgedOnesAndRecoversWhenSpaceReturns()
    {
        string disk = Path.Combine(folder.Path, "disk");
        Directory.CreateDirectory(disk);
        if (!Mount(disk, DiskBytes))
        {
            output.WriteLine("Skipped: this machine does not let the test mount a small tmpfs (needs root).");
            return;
        }
        try
        {
            string file = Path.Combine(disk, "cloud.db");
            string filler = Path.Combine(disk, "filler");
            // More than the log may hold (its limit plus one batch), which a checkpoint needs room for.
            File.WriteAllBytes(filler, new byte[24 << 20]);
            var acknowledged = new ConcurrentDictionary<string, int>();
            var failures = new ConcurrentBag<Exception>();
            long acknowledgedBytes = 0;
            using (var database = new SqliteDatabase(file, SqliteTreeStore.Schema))
            {
                var store = new SqliteTreeStore(database);
                await Task.WhenAll(Enumerable.Range(0, Writers).Select(writer => Task.Run(async () =>
                {
                    var random = new Random(writer);
                    // Bounded by what the disk can hold: were the small disk gone (unmounted by anyone else on
                    // this machine), the writes would go on to fill the disk beneath it.
                    for (int n = 0, failed = 0; failed < 3 && Interlocked.Read(ref acknowledgedBytes) < DiskBytes; n++)
                    {
                        string path = $"users/u{writer}/v{n}";
                        int length = random.Next(600 << 10, 900 << 10);
                        try
                        {
                            await Write(store, path, length).WaitAsync(TestServer.Timeout);
                            acknowledged[path] = length;
                            Interlocked.Add(ref acknowledgedBytes, length);
                        }
                        catch (SqliteException e)
                        {
                            failures.Add(e);
                            failed++;
                        }
                    }
                })));

                Assert.True(acknowledgedBytes < DiskBytes, "More was stored than the small disk holds: it is no longer mounted.");
                Assert.NotEmpty(acknowledged);
                Assert.All(failures, e => Assert.Equal(SQLitePCL.raw.SQLITE_FULL, ((SqliteException)e).SqliteErrorCode));

                File.Delete(filler);
                for (int n = 0; n < 3; n++)
                {
                    await Write(store, $"users/after/v{n}", 700 << 10).WaitAsync(TestServer.Timeout);
                    acknowledged[$"users/after/v{n}"] = 700 << 10;
                }
            }

            using var reopened = new SqliteDatabase(file, SqliteTreeStore.Schema);
            var check = new SqliteTreeStore(reopened);
            foreach (var (path, length) in acknowledged)
            {
                Assert.Equal(length + 2, (await check.Read(path)).Json?.Length);
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Unmount(disk);
        }
    }

    public void Dispose() => folder.Dispose();

    private static Task<TreeWriteOutcome> Write(SqliteTreeStore store, string path, int length) =>
        store.Write([new TreeChange(path, [new TreeLeaf("", "\"" + new string('x', length) + "\"")])]);

    private static bool Mount(string folder, long bytes) =>
        !OperatingSystem.IsWindows() && Run("mount", "-t", "tmpfs", "-o", $"size={bytes},mode=0700", "tmpfs", folder);

    private static void Unmount(string folder)
    {
        if (!Run("umount", folder))
        {
            Run("umount", "-l", folder);
        }
    }

    private static bool Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        arguments.ToList().ForEach(start.ArgumentList.Add);
        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
