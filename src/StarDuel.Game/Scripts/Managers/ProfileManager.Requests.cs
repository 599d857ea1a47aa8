using System.Runtime.CompilerServices;
using StarDuel.Cloud;
using StarDuel.Cloud.Database;
using StarDuel.Game.Data;

namespace StarDuel.Game.Scripts.Managers;

// Request plumbing: each request is awaited on the main thread (the cloud client completes its tasks on the
// issuing thread's context) without throwing, and its end is read from the task's status. A request of the
// profile waits for the sign-in's profile check, so nothing reads a new player's profile before it is written.
public sealed partial class ProfileManager
{
    /// <summary>The latest sign-in's profile check; completed when none runs.</summary>
    private Task profileCheck = Task.CompletedTask;

    private enum UpdateEnd
    {
        /// <summary>The field could not be read: nothing was written.</summary>
        NotRead,

        /// <summary>The stored value did not parse: nothing was written.</summary>
        Abandoned,

        Written,

        /// <summary>The write, or the new value, was refused: nothing was written.</summary>
        Failed,
    }

    /// <summary>Signed in: a user and the database root, with the node of the user's profile.</summary>
    private DbRef? UserNode => user is not null && dbReference is not null ? ProfileOf(user.UserId) : null;

    private DbRef? ProfileOf(string uid) => dbReference?.ChildAt(UserData.UsersNode).ChildAt(uid);

    /// <summary>Waits for a request to end, whatever the end, and goes on on the main thread.</summary>
    private static ConfiguredTaskAwaitable Ended(Task request) =>
        request.ConfigureAwait(ConfigureAwaitOptions.ContinueOnCapturedContext | ConfigureAwaitOptions.SuppressThrowing);

    /// <summary>Reads a node once; null when the read faulted or was cancelled.</summary>
    private async Task<DbSnapshot?> ReadOnce(DbRef node)
    {
        await Ended(profileCheck);
        var read = node.ReadAsync();
        await Ended(read);
        return read.Status == TaskStatus.RanToCompletion ? await read : null;
    }

    /// <summary>Sets a node; true only when the write finished (a cancelled write is not a stored one).</summary>
    private async Task<bool> WriteOnce(DbRef node, object value)
    {
        await Ended(profileCheck);
        var write = node.WriteAsync(value);
        await Ended(write);
        return write.Status == TaskStatus.RanToCompletion;
    }

    /// <summary>
    /// Reads a field and writes the value <paramref name="next"/> makes of it, as one transaction: a write by
    /// anyone else in between makes it run again on the newer value, so no update is lost. <paramref name="next"/>
    /// returns null to give up without writing; it may run more than once, on a pool thread, and only computes.
    /// </summary>
    private async Task<UpdateEnd> Update(DbRef field, Func<DbSnapshot, object?> next)
    {
        await Ended(profileCheck);
        var progress = new UpdateProgress();
        var update = field.ModifyAsync(current =>
        {
            progress.MarkRead();
            return next(current) ?? throw new UpdateAbandonedException();
        });
        await Ended(update);
        if (update.Status == TaskStatus.RanToCompletion)
        {
            return UpdateEnd.Written;
        }
        if (WasAbandoned(update))
        {
            return UpdateEnd.Abandoned;
        }
        return progress.WasRead ? UpdateEnd.Failed : UpdateEnd.NotRead;
    }

    /// <summary>
    /// True when a request failed in a way that may pass: no answer in time, a lost connection, an overloaded
    /// service, or a failing one (a 5xx; the service's storage being full is one too, as the service frees log
    /// space after a full write and space freed by anyone serves the repeat). A refusal (access, value, path, or
    /// the user's own storage quota, which only this user's deletions could lower) would only be refused again.
    /// </summary>
    private static bool FailedInPassing(Task request) =>
        !WasAbandoned(request) && request.Exception?.InnerExceptions.Any(error => error is CloudException
        {
            Code: CloudErrorCodes.NoNetworkConnection or CloudErrorCodes.InternalError or CloudErrorCodes.TooManyRequests,
        }) == true;

    private static bool WasAbandoned(Task update) =>
        update.Exception?.InnerException is CloudException { InnerException: UpdateAbandonedException };

    /// <summary>Calls back, when there is a callback; a callback that throws is logged, never passed on.</summary>
    private void Report<T>(Action<T>? callback, T value)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            callback(value);
        }
        catch (Exception e)
        {
            Log.Error("A profile result callback failed", e);
        }
    }

    private sealed class UpdateProgress
    {
        private volatile bool read;

        public bool WasRead => read;

        public void MarkRead() => read = true;
    }

    private sealed class UpdateAbandonedException : Exception;
}
