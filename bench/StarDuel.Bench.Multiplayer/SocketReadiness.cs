using System.Buffers.Binary;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace StarDuel.Bench.Multiplayer;

/// <summary>
/// Which of many sockets have datagrams waiting, in one system call (Linux epoll, level-triggered), so a
/// driver reads only the clients that received something instead of asking thousands of idle sockets on
/// every pass. Where epoll is missing, <see cref="TryCreate"/> gives null and the driver reads every client.
/// </summary>
internal sealed partial class SocketReadiness : IDisposable
{
    private const int EpollCtlAdd = 1;
    private const uint EpollIn = 0x001;

    // struct epoll_event is packed on x86-64 (12 bytes, data at 4) and naturally aligned elsewhere (16, data at 8).
    private static readonly int EventSize = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 12 : 16;
    private static readonly int DataOffset = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 4 : 8;

    private readonly int epoll;
    private byte[] events = [];

    private SocketReadiness(int epoll)
    {
        this.epoll = epoll;
    }

    public static SocketReadiness? TryCreate()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        int epoll = epoll_create1(0);
        return epoll < 0 ? null : new SocketReadiness(epoll);
    }

    /// <summary>Watches a socket; <paramref name="key"/> comes back from <see cref="Ready"/> while it holds data.</summary>
    public void Add(Socket socket, int key)
    {
        var entry = new byte[EventSize];
        BinaryPrimitives.WriteUInt32LittleEndian(entry, EpollIn);
        BinaryPrimitives.WriteUInt64LittleEndian(entry.AsSpan(DataOffset), (ulong)key);
        if (epoll_ctl(epoll, EpollCtlAdd, (int)socket.Handle, entry) != 0)
        {
            throw new SocketException(Marshal.GetLastPInvokeError());
        }
        // Room for every watched socket, so one call tells them all.
        Array.Resize(ref events, events.Length + EventSize);
    }

    /// <summary>The keys of the sockets with data waiting now, without waiting; <paramref name="keys"/> holds one per watched socket.</summary>
    public int Ready(Span<int> keys)
    {
        int count = epoll_wait(epoll, events, Math.Min(events.Length / EventSize, keys.Length), 0);
        for (int i = 0; i < count; i++)
        {
            keys[i] = (int)BinaryPrimitives.ReadUInt64LittleEndian(events.AsSpan(i * EventSize + DataOffset));
        }
        return Math.Max(count, 0);
    }

    // Closing a descriptor this object opened and alone holds cannot fail in a way worth handling.
    public void Dispose() => _ = close(epoll);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int epoll_create1(int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int epoll_ctl(int epfd, int op, int fd, byte[] eventEntry);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int epoll_wait(int epfd, byte[] events, int maxEvents, int timeout);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
