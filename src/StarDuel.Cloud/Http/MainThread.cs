namespace StarDuel.Cloud.Http;

/// <summary>
/// Hands a finished request back to the thread that issued it. The task returned to the caller completes on
/// the caller's SynchronizationContext (the engine's main thread, inside its frame loop) when there is one, so
/// no continuation of it runs on an HTTP thread, not even one that asks to run synchronously; without a
/// context its continuations are forced onto the pool.
/// A fault carries the request's own exceptions (the coded errors) directly as the aggregate's inner ones.
/// </summary>
internal static class MainThread
{
    public static Task<T> Deliver<T>(Task<T> work)
    {
        var context = SynchronizationContext.Current;
        var delivered = new TaskCompletionSource<T>(context is null ? TaskCreationOptions.RunContinuationsAsynchronously : TaskCreationOptions.None);
        work.ContinueWith(finished =>
        {
            if (context is null)
            {
                delivered.TrySetFromTask(finished);
            }
            else
            {
                context.Post(_ => delivered.TrySetFromTask(finished), null);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return delivered.Task;
    }
}
