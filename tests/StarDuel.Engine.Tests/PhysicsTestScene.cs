/*
 * Gives physics tests a single device, short ways to build boxes on it, and a journal of trigger
 * contacts. Box attaches a ContactLog that shares the scene's Journal; Step advances the frames in
 * which contacts are written, and Take hands over what has gathered. Dispose ends the harness with
 * its device.
 */
using System.Numerics;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;

namespace StarDuel.Engine.Tests;

/// <summary>Writes each trigger contact as "name.enter:other" to a shared journal.</summary>
public class ContactLog : Behaviour
{
    public List<string> Journal { get; set; } = [];
    public Action<Collider>? OnEnterAction { get; set; }

    protected override void OnTriggerEnter(Collider other)
    {
        Journal.Add($"{Name}.enter:{other.Name}");
        // The action runs after the entry is written, so whatever it logs comes later.
        OnEnterAction?.Invoke(other);
    }

    protected override void OnTriggerStay(Collider other) => Journal.Add($"{Name}.stay:{other.Name}");

    protected override void OnTriggerExit(Collider other) => Journal.Add($"{Name}.exit:{other.Name}");
}

/// <summary>One device stepped in frames of exactly one fixed step, with helpers to build bodies and colliders.</summary>
public sealed class PhysicsTestScene : IDisposable
{
    public PhysicsTestScene()
    {
        Harness = new DeviceHarness(0.02f);
        Device = Harness.AddDevice("d");
    }

    public DeviceHarness Harness { get; }
    public Device Device { get; }
    public List<string> Journal { get; } = [];

    public enum BodyKind
    {
        Static,
        Dynamic,
        Kinematic,
    }

    /// <summary>
    /// A static box gets no PhysicsBody, so asking it for one finds nothing. Without a size, the
    /// collider keeps its own default.
    /// </summary>
    public SceneObject Box(string name, Vector2 position, BodyKind kind, bool trigger, Vector2? size = null, bool log = true) =>
        DeviceHarness.On(Device, () =>
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = new Vector3(position, 0);
            if (kind != BodyKind.Static)
            {
                obj.AddComponent<PhysicsBody>().IsKinematic = kind == BodyKind.Kinematic;
            }
            if (log)
            {
                obj.AddComponent<ContactLog>().Journal = Journal;
            }
            var box = obj.AddComponent<BoxCollider>();
            box.IsTrigger = trigger;
            if (size is { } s)
            {
                box.Size = s;
            }
            return obj;
        });

    public void Step(int frames = 1) => Harness.Step(frames);

    public void On(Action action) => DeviceHarness.On(Device, action);

    /// <summary>The journal since the last call.</summary>
    public List<string> Take()
    {
        // Entries are sorted by ordinal value, so tests do not depend on the order of contacts;
        // expected lists must be sorted the same way. ToList makes a copy before the journal is
        // cleared.
        var taken = Journal.Order(StringComparer.Ordinal).ToList();
        Journal.Clear();
        return taken;
    }

    public void Dispose() => Harness.Dispose();
}
