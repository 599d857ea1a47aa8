using StarDuel.Engine;
using StarDuel.Engine.Hosting;
using StarDuel.Game.Scripts;
using StarDuel.Multiplayer;

namespace StarDuel.Bench.Battle;

/// <summary>
/// Looks at both devices after every frame: when each bullet was fired (its first frame on its owner's
/// device), when it first and last showed on the other device, and each frame's drop of every ship's hit
/// points on both devices, counted in the shooter's hits.
/// </summary>
internal sealed class Watch(Device master, Device guest)
{
    /// <summary>A bullet shown this briefly on the other screen is a flicker.</summary>
    private const double FlickerSeconds = 0.05;

    private readonly Dictionary<int, Bullet> bullets = [];
    private readonly Dictionary<(Device, int), float> lastHp = [];
    private double watchFrom = double.MaxValue;
    private int shownCount;
    private int flickers;

    public bool Recording { get; set; }

    /// <summary>Seconds from each recorded shot to its first frame on the other device.</summary>
    public List<double> ShownAfter { get; } = [];

    public double FlickerShare => shownCount == 0 ? double.NaN : (double)flickers / shownCount;

    public double LargestLumpHits { get; private set; }

    /// <summary>When the first bullet fired by the master after <see cref="FirstShownAfter"/>'s time showed on the guest.</summary>
    public double FirstShownOnGuestAfter { get; private set; } = double.NaN;

    public void FirstShownAfter(double time) => watchFrom = time;

    public void Look(double now)
    {
        foreach (var (owner, other) in new[] { (master, guest), (guest, master) })
        {
            var otherSession = NetSession.Of(other);
            DeviceHarness.On(owner, () =>
            {
                foreach (var view in owner.Scenes.FindAll<BulletController>().Select(b => b.GetComponent<NetView>()!))
                {
                    // View ids are used again once free: a new object under a known id is a new bullet.
                    if (view.IsOwnedLocally && (!bullets.TryGetValue(view.Id, out var known) || known.Object != view.SceneObject))
                    {
                        bullets[view.Id] = new Bullet(view.SceneObject, owner == master, now, Recording);
                    }
                }
            });
            foreach (var (id, bullet) in bullets.Where(b => b.Value.ByMaster == (owner == master)))
            {
                bool visible = otherSession.FindView(id) is not null && double.IsNaN(bullet.Gone);
                if (visible && double.IsNaN(bullet.FirstShown))
                {
                    bullet.FirstShown = now;
                    if (bullet.Recorded)
                    {
                        ShownAfter.Add(now - bullet.Fired);
                    }
                    if (bullet.ByMaster && now >= watchFrom && double.IsNaN(FirstShownOnGuestAfter))
                    {
                        FirstShownOnGuestAfter = now;
                    }
                }
                else if (!visible && !double.IsNaN(bullet.FirstShown) && double.IsNaN(bullet.Gone))
                {
                    bullet.Gone = now;
                    if (bullet.Recorded)
                    {
                        shownCount++;
                        flickers += now - bullet.FirstShown < FlickerSeconds ? 1 : 0;
                    }
                }
            }
        }
        foreach (var device in new[] { master, guest })
        {
            DeviceHarness.On(device, () =>
            {
                foreach (var ship in device.Scenes.FindAll<PlayerController>())
                {
                    var key = (device, ship.GetComponent<NetView>()!.Id);
                    if (lastHp.TryGetValue(key, out float before) && Recording && before > ship.currentHp)
                    {
                        // The shooter is the other ship: master's ship 0 hits for 1, guest's ship 1 for 2.5.
                        bool masterShip = ship.GetComponent<NetView>()!.CreatorNumber == NetSession.Of(master).Client.LocalMember.Number;
                        float hit = masterShip ? 2.5f : 1f;
                        LargestLumpHits = Math.Max(LargestLumpHits, (before - ship.currentHp) / hit);
                    }
                    lastHp[key] = ship.currentHp;
                }
            });
        }
    }

    private sealed class Bullet(object sceneObject, bool byMaster, double fired, bool recorded)
    {
        public object Object { get; } = sceneObject;

        public bool ByMaster { get; } = byMaster;

        public double Fired { get; } = fired;

        public bool Recorded { get; } = recorded;

        public double FirstShown { get; set; } = double.NaN;

        public double Gone { get; set; } = double.NaN;
    }
}
