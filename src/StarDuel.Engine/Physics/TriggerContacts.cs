using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.Physics;

/// <summary>
/// Turns each fixed step's set of overlapping trigger pairs into enter, stay and exit calls. A pair is
/// entered in the first step it overlaps, stays in each later step, and is exited in the first step it no
/// longer does, which includes a collider that was disabled, switched to solid, or destroyed (the destroyed
/// side's behaviours are gone, so only the other side hears of it). All calls of a step are worked out
/// before the first is made, so everything a callback does (destroys, disabling colliders) takes effect
/// from the next step on. Order: enters and stays in pair order, then exits.
/// </summary>
internal sealed class TriggerContacts
{
    private List<ContactPair> previous = [];
    private List<ContactPair> current = [];
    private HashSet<(long, long)> previousKeys = [];
    private HashSet<(long, long)> currentKeys = [];

    public void BeginStep()
    {
        (previous, current) = (current, previous);
        (previousKeys, currentKeys) = (currentKeys, previousKeys);
        current.Clear();
        currentKeys.Clear();
    }

    public void Add(Collider a, Collider b)
    {
        var pair = a.Sequence < b.Sequence ? new ContactPair(a, b) : new ContactPair(b, a);
        if (currentKeys.Add(pair.Key))
        {
            current.Add(pair);
        }
    }

    public void Deliver(Device device)
    {
        InsertionSort.Sort(current, ContactPair.Order);
        foreach (var pair in current)
        {
            var phase = previousKeys.Contains(pair.Key) ? ContactPhase.Stay : ContactPhase.Enter;
            Notify(device, pair.A, pair.B, phase);
            Notify(device, pair.B, pair.A, phase);
        }
        foreach (var pair in previous)
        {
            if (!currentKeys.Contains(pair.Key))
            {
                Notify(device, pair.A, pair.B, ContactPhase.Exit);
                Notify(device, pair.B, pair.A, ContactPhase.Exit);
            }
        }
    }

    private static void Notify(Device device, Collider self, Collider other, ContactPhase phase)
    {
        var components = self.SceneObject.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsActiveAndEnabled: true } behaviour)
            {
                continue;
            }
            try
            {
                behaviour.RunTrigger(phase, other);
            }
            catch (Exception e)
            {
                device.Log.Error($"{behaviour.GetType().Name} on '{self.SceneObject.Name}' failed in trigger {phase}", e);
            }
        }
    }

    private readonly record struct ContactPair(Collider A, Collider B)
    {
        public static readonly Comparer<ContactPair> Order = Comparer<ContactPair>.Create(static (x, y) =>
        {
            int first = x.A.Sequence.CompareTo(y.A.Sequence);
            return first != 0 ? first : x.B.Sequence.CompareTo(y.B.Sequence);
        });

        public (long, long) Key => (A.Sequence, B.Sequence);
    }
}

internal enum ContactPhase
{
    Enter,
    Stay,
    Exit,
}
