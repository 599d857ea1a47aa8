using System.Collections.Concurrent;
using System.Reflection;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.Timing;

/// <summary>
/// Calls by method name after a delay of game time, run after the routines of the first frame whose game time
/// has reached them, in due-time order (ties: scheduling order). Several can be pending under one name;
/// cancelling a name drops them all; a destroyed behaviour's calls are dropped.
/// </summary>
internal sealed class DelayedCallScheduler(Device device)
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();
    private readonly List<DelayedCall> pending = [];
    private long sequence;

    public void Schedule(Behaviour owner, string methodName, float delaySeconds)
    {
        var method = methods.GetOrAdd((owner.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2));
        if (method is null)
        {
            device.Log.Warning($"{owner.GetType().Name} has no method '{methodName}' to call later.");
            return;
        }
        pending.Add(new DelayedCall(owner, methodName, method, device.Time.Time + Math.Max(0, delaySeconds), sequence++));
    }

    public void Cancel(Behaviour owner, string? methodName) =>
        pending.RemoveAll(c => c.Owner == owner && (methodName is null || c.Name == methodName));

    public bool IsPending(Behaviour owner, string methodName) =>
        pending.Exists(c => c.Owner == owner && c.Name == methodName);

    public void RunDue()
    {
        if (pending.Count == 0)
        {
            return;
        }
        double now = device.Time.Time;
        List<DelayedCall>? due = null;
        foreach (var call in pending)
        {
            if (call.Due <= now)
            {
                (due ??= []).Add(call);
            }
        }
        if (due is null)
        {
            return;
        }
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var call in due)
        {
            // A call cancelled by an earlier one in this batch must not run.
            if (!pending.Remove(call) || call.Owner.IsDestroyed)
            {
                continue;
            }
            try
            {
                call.Method.Invoke(call.Owner, null);
            }
            catch (TargetInvocationException e)
            {
                device.Log.Error($"Delayed call {call.Name} of {call.Owner.GetType().Name} failed: {e.InnerException}");
            }
        }
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method is not null)
            {
                return method;
            }
        }
        return null;
    }

    private sealed record DelayedCall(Behaviour Owner, string Name, MethodInfo Method, double Due, long Sequence);
}
