/*
 * Runs callbacks one at a time on a background thread. Post queues them and Pump installs this
 * context on its thread, so awaits inside the work given to Run resume there. After Dispose, Pump
 * finishes what is queued and ends, and a further Post throws.
 */
using System.Collections.Concurrent;

namespace StarDuel.Cloud.Tests;

/// <summary>A frame-loop stand-in: one thread that runs what is posted to its SynchronizationContext.</summary>
internal sealed class SingleThreadContext : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly Thread thread;

    public SingleThreadContext()
    {
        thread = new Thread(Pump) { IsBackground = true };
        thread.Start();
    }

    public bool IsCurrent => Thread.CurrentThread == thread;

    private void Pump()
    {
        SetSynchronizationContext(this);
        foreach (var (callback, state) in queue.GetConsumingEnumerable())
        {
            callback(state);
        }
    }

    public override void Post(SendOrPostCallback d, object? state) => queue.Add((d, state));

    public Task<T> Run<T>(Func<Task<T>> work)
    {
        // Without this option the caller's code after its await could run on the pump thread.
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(async _ =>
        {
            // The lambda is async void, so an exception that escaped it would end up in Pump.
            try
            {
                result.SetResult(await work());
            }
            catch (Exception e)
            {
                result.SetException(e);
            }
        }, null);
        return result.Task;
    }

    public void Dispose() => queue.CompleteAdding();
}
