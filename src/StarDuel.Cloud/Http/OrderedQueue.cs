namespace StarDuel.Cloud.Http;

/// <summary>Runs asynchronous work items one after another, each starting only when the one issued before it has ended.</summary>
internal sealed class OrderedQueue
{
    private readonly Lock gate = new();
    private Task tail = Task.CompletedTask;

    public Task<T> Run<T>(Func<Task<T>> work)
    {
        lock (gate)
        {
            var task = RunAfter(tail, work);
            tail = task.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return task;
        }
    }

    private static async Task<T> RunAfter<T>(Task previous, Func<Task<T>> work)
    {
        await previous.ConfigureAwait(false);
        return await work().ConfigureAwait(false);
    }
}
