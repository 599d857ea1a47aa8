using StarDuel.Engine;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Objects;
using StarDuel.Game.Scripts;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Tests.Support;

/// <summary>Stands in for a networked weapon template ("BulletPrefab", "Skill_…"): records when it was made and its damage.</summary>
public sealed class ShotProbe : Behaviour, INetCreated
{
    public long Frame { get; private set; }

    public float? Damage { get; private set; }

    public void OnNetCreated(IReadOnlyList<object?> data)
    {
        Frame = Device.Time.FrameCount;
        Damage = data.Count == 1 && data[0] is float damage ? damage : null;
    }
}

/// <summary>Helpers that put the pieces a ship talks to into a test's devices.</summary>
public static class ShipProbes
{
    /// <summary>Registers a recording template under <paramref name="template"/> on both devices (replacing any real one).</summary>
    public static void RegisterShotProbe(this TwoPlayerRoom room, string template)
    {
        foreach (var device in new[] { room.Master, room.Guest })
        {
            device.Templates.Register(template, o =>
            {
                o.AddComponent<NetView>();
                o.AddComponent<ShotProbe>();
            });
        }
    }

    /// <summary>The recorded objects made from <paramref name="template"/> on a device, oldest first.</summary>
    public static List<ShotProbe> Shots(Device device, string template)
    {
        string name = template[(template.LastIndexOf('/') + 1)..] + "(Clone)";
        return DeviceHarness.On(device, () => device.Scenes.FindAll<ShotProbe>().Where(p => p.Name == name).OrderBy(p => p.Frame).ToList());
    }

    /// <summary>A hold button registered under <paramref name="name"/>.</summary>
    public static UIButton Button(Device device, string name) => DeviceHarness.On(device, () =>
        device.Templates.Build(name + "Button", o => o.AddComponent<UIButton>().buttonName = name).GetComponent<UIButton>()!);

    /// <summary>A match manager that is only present (its start-up never runs), so a ship can find it.</summary>
    public static GameplayManager IdleMatchManager(Device device) => DeviceHarness.On(device, () =>
    {
        var manager = new SceneObject("GameplayManager").AddComponent<GameplayManager>();
        manager.Enabled = false;
        return manager;
    });
}
