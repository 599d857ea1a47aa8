using System.Collections;
using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Timing;
using StarDuel.Game.Contract;
using StarDuel.Game.Templates;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Scripts.Managers;

/// <summary>
/// Puts the map's hazards into the battle. Every device reads the room's map index; only the device that is
/// the room's master client at the start places the map's static hazards and then, for as long as the battle
/// scene lives, keeps creating one periodic hazard after another. Every hazard is a room object.
/// </summary>
/// <remarks>
/// "MapIndex" is taken only when it holds an integer; a room without one (quick match), or with a value of
/// another type, gets map 0. A map outside 0 to 2 gets nothing and the routine keeps waiting 10 s a pass.
/// </remarks>
public sealed class MapHazardManager : Behaviour
{
    private int mapIndex;

    /// <summary>Adds the spawner's scene object to the scene being built on <paramref name="device"/>.</summary>
    public static MapHazardManager AddTo(Device device) =>
        new SceneObject(device, nameof(MapHazardManager)).AddComponent<MapHazardManager>();

    protected override void OnStart()
    {
        var client = NetSession.Of(Device).Client;
        if (client.InRoom && client.Room!.Properties.TryGet(PropertyKeys.MapIndex, out int index))
        {
            mapIndex = index;
        }
        if (!client.InRoom || !client.LocalMember.IsRoomMaster)
        {
            return;
        }
        SpawnStaticHazards();
        StartRoutine(SpawnHazardRoutine());
    }

    private void SpawnStaticHazards()
    {
        switch (mapIndex)
        {
            case 0:
                Place(HazardTemplates.EnergyCore, 0, 0);
                Place(HazardTemplates.BlackPillar, -3.5f, 3.5f);
                Place(HazardTemplates.BlackPillar, 3.5f, 3.5f);
                Place(HazardTemplates.BlackPillar, -3.5f, -3.5f);
                Place(HazardTemplates.BlackPillar, 3.5f, -3.5f);
                break;
            case 1:
                Place(HazardTemplates.BlackPillar, 0, 0);
                Place(HazardTemplates.BlackPillar, -2.5f, 0);
                Place(HazardTemplates.BlackPillar, 2.5f, 0);
                Place(HazardTemplates.BlackPillar, -4, 4);
                Place(HazardTemplates.BlackPillar, 4, -4);
                break;
            case 2:
                Place(HazardTemplates.BlackPillar, -4, 7);
                Place(HazardTemplates.BlackPillar, 4, -7);
                break;
        }
    }

    /// <summary>The periodic hazards of the map, forever; the first one 5 s after the start.</summary>
    private IEnumerator SpawnHazardRoutine()
    {
        yield return new WaitSeconds(5);
        while (true)
        {
            string? name = null;
            float wait = 10;
            // Drawn x first, then y, on every pass.
            float x = Random.Range(-5f, 5f);
            float y = Random.Range(-10f, 10f);
            switch (mapIndex)
            {
                case 0:
                    name = HazardTemplates.Lightning;
                    wait = Random.Range(3f, 8f);
                    break;
                case 1:
                    name = HazardTemplates.SlowZone;
                    wait = Random.Range(10f, 20f);
                    break;
                case 2:
                    name = HazardTemplates.MoltenAsteroid;
                    x = Random.Range(-8f, 8f);
                    y = 12;
                    wait = Random.Range(3f, 6f);
                    break;
            }
            if (name is not null)
            {
                Place(name, x, y);
            }
            yield return new WaitSeconds(wait);
        }
    }

    /// <summary>Creates a room object, unrotated; a missing template is skipped.</summary>
    private void Place(string template, float x, float y)
    {
        if (Device.Templates.Contains(template))
        {
            NetSession.Of(Device).CreateRoomObject(template, new Vector3(x, y, 0), Quaternion.Identity);
        }
    }
}
