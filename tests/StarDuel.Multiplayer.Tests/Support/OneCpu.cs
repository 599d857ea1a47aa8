using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace StarDuel.Multiplayer.Tests.Support;

/// <summary>
/// Puts a test's threads on one CPU (Linux): a thread that wakes another there is often set aside until the
/// other has run, so races between them show up far more often than on an idle machine. Elsewhere nothing
/// is pinned.
/// </summary>
internal static partial class OneCpu
{
    /// <summary>Runs <paramref name="work"/> on a thread of its own, pinned to the CPU it starts on.</summary>
    public static T Run<T>(Func<T> work)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                Pin(0, sched_getcpu());
                result = work();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        });
        thread.Start();
        thread.Join();
        failure?.Throw();
        return result;
    }

    /// <summary>
    /// Calls <paramref name="start"/> and pins the threads it started to the caller's CPU. A new thread takes
    /// the CPUs of the process's first thread, not of the thread that made it, so they are found by name
    /// (a like-named thread another test starts at that moment is pinned too, and only runs slower).
    /// </summary>
    public static void Start(Action start, params string[] threadNames)
    {
        var before = Threads();
        start();
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        int cpu = sched_getcpu();
        foreach (var (id, name) in Threads().Except(before))
        {
            if (threadNames.Any(n => name.StartsWith(n, StringComparison.Ordinal)))
            {
                Pin(id, cpu);
            }
        }
    }

    private static HashSet<(int Id, string Name)> Threads() => !OperatingSystem.IsLinux() ? [] :
        Directory.GetDirectories("/proc/self/task")
            .Select(task => (int.Parse(Path.GetFileName(task), System.Globalization.CultureInfo.InvariantCulture), ReadName(task)))
            .ToHashSet();

    private static string ReadName(string task)
    {
        try
        {
            return File.ReadAllText(Path.Combine(task, "comm")).TrimEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static void Pin(int thread, int cpu)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var mask = new byte[cpu / 8 + 1];
        mask[cpu / 8] = (byte)(1 << (cpu % 8));
        Assert.True(sched_setaffinity(thread, mask.Length, mask) == 0, $"cannot pin thread {thread} to CPU {cpu}: error {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_getcpu();

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_setaffinity(int thread, nint maskBytes, byte[] mask);
}
