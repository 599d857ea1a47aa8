using System.Collections.Concurrent;
using StarDuel.Engine.Diagnostics;

namespace StarDuel.Engine;

/// <summary>Actions handed over from other threads; run in the order posted, each isolated from the others' failures.</summary>
internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> actions = new();

    public void Enqueue(Action action) => actions.Enqueue(action);

    /// <summary>Runs what was posted before this call; actions posted while running wait for the next frame.</summary>
    public void RunAll(DebugLog log)
    {
        int count = actions.Count;
        for (int i = 0; i < count && actions.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                log.Error("Posted action failed", e);
            }
        }
    }
}

/// <summary>Lets <c>await</c> on a device's main thread resume inside that device's frame loop.</summary>
internal sealed class DeviceSynchronizationContext(Device device) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => device.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Device.Current == device)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        device.Post(() =>
        {
            try
            {
                d(state);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;
}
