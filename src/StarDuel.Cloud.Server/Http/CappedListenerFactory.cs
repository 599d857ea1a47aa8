using System.Net;
using Microsoft.AspNetCore.Connections;

namespace StarDuel.Cloud.Server.Http;

/// <summary>
/// Stops accepting while <c>cap</c> connections are open, so sockets never use up the process's file
/// descriptors: further clients wait in the system's listen queue, and are refused by the system once it is
/// full. Accepting a socket only to close it would still take a descriptor for each, and a burst of them could
/// reach the limit.
/// </summary>
internal sealed class CappedListenerFactory(IConnectionListenerFactory inner, int cap) : IConnectionListenerFactory
{
    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new CappedListener(await inner.BindAsync(endpoint, cancellationToken), cap);

    private sealed class CappedListener(IConnectionListener inner, int cap) : IConnectionListener
    {
        private readonly SemaphoreSlim slots = new(cap, cap);

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            await slots.WaitAsync(cancellationToken);
            ConnectionContext? connection;
            try
            {
                connection = await inner.AcceptAsync(cancellationToken);
            }
            catch
            {
                slots.Release();
                throw;
            }
            if (connection is null)
            {
                slots.Release();
                return null;
            }
            connection.ConnectionClosed.Register(() => slots.Release());
            return connection;
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
