/*
 * Checks which hazards a map gets, where and when, and that the master alone creates them. The
 * main test writes the map index into the room, adds a spawner on both devices and runs 50 s of
 * game time. It then compares the master's hazards with the table in Maps and the guest's with the
 * master's. A second test reaches the spawner through the real battle scene.
 */
using System.Numerics;
using StarDuel.Engine;
using StarDuel.Game.Contract;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Game.Templates;
using StarDuel.Game.Tests.Support;
using StarDuel.Multiplayer;
using static StarDuel.Game.Tests.Support.TwoPlayerRoom;

namespace StarDuel.Game.Tests;

public class HazardSpawnerTests
{
    /// <summary>
    /// Templates that get replaced by recording probes, which stay in place where a real hazard
    /// would end and vanish from the lists.
    /// </summary>
    private static readonly string[] Periodic = [HazardTemplates.Lightning, HazardTemplates.SlowZone, HazardTemplates.MoltenAsteroid];

    /// <summary>The hazards on a device, oldest first, as template name and position.</summary>
    private static List<(string Name, Vector3 Position)> Hazards(Device device) => On(device, () =>
        device.Scenes.FindAll<NetView>()
            .Where(v => v.Name.StartsWith("Hazard_", StringComparison.Ordinal))
            .OrderBy(v => v.Id)
            .Select(v => (v.Name.Replace("(Clone)", "", StringComparison.Ordinal), v.Transform.Position))
            .ToList());

    private static List<(string, Vector3)> Static(string name, params (float X, float Y)[] positions) =>
        [.. positions.Select(p => (name, new Vector3(p.X, p.Y, 0)))];

    /// <summary>
    /// The columns are the map index (null leaves it unset), the static hazards in creation order,
    /// the periodic template, its area as min X, max X, min Y, max Y, and the shortest and longest
    /// wait in seconds. Map 2's area has 12 twice, so its asteroids start at exactly that height.
    /// Index 5 has no map and must give no hazards at all.
    /// </summary>
    public static TheoryData<object?, List<(string, Vector3)>, string?, float[], float[]> Maps => new()
    {
        // A quick-match room has no map index, and a value that is not an integer counts as none: map 0.
        { null, MapZero, HazardTemplates.Lightning, [-5, 5, -10, 10], [3, 8] },
        { "1", MapZero, HazardTemplates.Lightning, [-5, 5, -10, 10], [3, 8] },
        { 0, MapZero, HazardTemplates.Lightning, [-5, 5, -10, 10], [3, 8] },
        {
            1, Static(HazardTemplates.BlackPillar, (0, 0), (-2.5f, 0), (2.5f, 0), (-4, 4), (4, -4)),
            HazardTemplates.SlowZone, [-5, 5, -10, 10], [10, 20]
        },
        { 2, Static(HazardTemplates.BlackPillar, (-4, 7), (4, -7)), HazardTemplates.MoltenAsteroid, [-8, 8, 12, 12], [3, 6] },
        { 5, [], null, [], [] },
    };

    /// <summary>
    /// The energy core comes first because the comparison with the device's hazards is by order as
    /// well as by content.
    /// </summary>
    private static List<(string, Vector3)> MapZero =>
        [(HazardTemplates.EnergyCore, Vector3.Zero), .. Static(HazardTemplates.BlackPillar, (-3.5f, 3.5f), (3.5f, 3.5f), (-3.5f, -3.5f), (3.5f, -3.5f))];

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_master_places_the_maps_static_hazards_and_spawns_its_periodic_ones_from_5_s_on_and_the_guest_only_sees_them(
        object? mapIndex, List<(string, Vector3)> statics, string? periodic, float[] area, float[] waits)
    {
        using var room = new TwoPlayerRoom();
        // Recorded stand-ins keep every periodic hazard, so their spawn times and places can be read afterwards.
        foreach (var template in Periodic)
        {
            room.RegisterShotProbe(template);
        }
        if (mapIndex is not null)
        {
            On(room.Master, () => Client(room.Master).Room!.UpdateProperties(new PropertyTable { [PropertyKeys.MapIndex] = mapIndex }));
            // The guest must know the map before its spawner is added, or it would be tested
            // against a room without one.
            room.Until(() => Client(room.Guest).Room!.Properties.ContainsKey(PropertyKeys.MapIndex), "the room's map");
        }
        double start = room.Master.Time.Time;
        long startFrame = room.Master.Time.FrameCount;
        foreach (var device in new[] { room.Master, room.Guest })
        {
            On(device, () => MapHazardManager.AddTo(device));
        }

        room.Step();
        // One frame is enough for the static hazards, and this compares names, positions and
        // order.
        Assert.Equal(statics, Hazards(room.Master));
        while (room.Master.Time.Time < start + 4.95)
        {
            room.Step();
        }
        // Just short of 5 s no periodic hazard may have appeared yet.
        Assert.Equal(statics.Count, Hazards(room.Master).Count);
        while (room.Master.Time.Time < start + 50)
        {
            room.Step();
        }

        // The list is sorted by view id and the static hazards were created first, so skipping
        // them leaves the periodic ones.
        var spawned = Hazards(room.Master).Skip(statics.Count).ToList();
        List<ShotProbe> shots = periodic is null ? [] : ShipProbes.Shots(room.Master, periodic);
        Assert.Equal(spawned.Count, shots.Count);
        if (periodic is null)
        {
            Assert.Empty(spawned);
        }
        else
        {
            Assert.All(spawned, s =>
            {
                Assert.Equal(periodic, s.Name);
                Assert.InRange(s.Position.X, area[0], area[1]);
                Assert.InRange(s.Position.Y, area[2], area[3]);
                Assert.Equal(0, s.Position.Z);
            });
            // Times are counted in whole frames. A wait ends in the first frame at or after its
            // due time, so up to one frame is added to the upper limits; 1e-3 absorbs rounding.
            float frame = room.Harness.FrameTime;
            // The start step runs in the first frame after the spawner is added.
            Assert.InRange((shots[0].Frame - startFrame - 1) * frame, 5 - 1e-3, 5 + frame + 1e-3);
            foreach (var (earlier, later) in shots.Zip(shots.Skip(1)))
            {
                // For waits of 3 to 8 s, two neighbours may be 3 s to 8 s plus one frame apart.
                Assert.InRange((later.Frame - earlier.Frame) * frame, waits[0] - 1e-3, waits[1] + frame + 1e-3);
            }
        }

        int count = statics.Count + spawned.Count;
        room.Until(() => Hazards(room.Guest).Count == count, "every hazard on the guest's device");
        int master = PlayerNumber(room.Master);
        // The guest runs a spawner too. Had it created anything, that object would carry the
        // guest's number as its creator.
        Assert.All(On(room.Guest, () => room.Guest.Scenes.FindAll<NetView>()), v => Assert.True(v.IsRoomObject && v.CreatorNumber == master, v.Name));
    }

    [Fact]
    public void The_battle_scenes_spawner_places_the_rooms_map_hazards_for_both_devices()
    {
        using var battle = new MatchBattle(mapIndex: 2);
        battle.StartBattle(hazards: true);
        // Must be seen before the first asteroid, due 5 s after the spawner starts, raises the
        // count to three.
        battle.Wait(() => Hazards(battle.Master).Count == 2 && Hazards(battle.Guest).Count == 2, "map 2's pillars on both devices");
        Assert.All(Hazards(battle.Guest), h => Assert.Equal(HazardTemplates.BlackPillar, h.Name));
    }
}
