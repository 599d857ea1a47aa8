using StarDuel.Engine;
using StarDuel.Game.Contract;
using StarDuel.Game.Scripts;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Game.Tests.Support;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Tests;

/// <summary>
/// A battle between the two devices of a <see cref="TwoPlayerRoom"/>: the room optionally carries a map, and
/// <see cref="StartBattle"/> loads the battle scene on both and waits until each has both ships and its own
/// registered. Master and guest play under the nicknames "Master" and "Guest".
/// </summary>
public sealed class MatchBattle : IDisposable
{
    /// <param name="link">An emulated link between each device and the server (over UDP).</param>
    /// <param name="overUdp">Real UDP on loopback rather than the in-memory network.</param>
    public MatchBattle(int? mapIndex = null, int? masterShip = 0, int? guestShip = 1, int masterSkill = 0, Testing.LinkProfile? link = null, bool overUdp = false)
    {
        Room = new TwoPlayerRoom(TwoPlayerRoom.Player(masterShip, masterSkill), TwoPlayerRoom.Player(guestShip, 0), link: link, overUdp: overUdp);
        if (mapIndex is { } map)
        {
            On(Master, () => Client(Master).Room!.UpdateProperties(new PropertyTable { { PropertyKeys.MapIndex, map } }));
            Room.Until(() => Client(Guest).Room!.Properties.ContainsKey(PropertyKeys.MapIndex), "the room's map");
        }
    }

    public TwoPlayerRoom Room { get; }
    public Device Master => Room.Master;
    public Device Guest => Room.Guest;
    public Engine.Hosting.DeviceHarness Harness => Room.Harness;

    /// <summary>
    /// Loads the battle on both devices, lets <paramref name="configure"/> adjust each match manager before its
    /// first frame, and waits for both ships. The map's hazards stay off unless asked for, so their random
    /// strikes cannot touch what a test measures.
    /// </summary>
    public void StartBattle(Action<GameplayManager>? configure = null, bool hazards = false)
    {
        foreach (var device in new[] { Master, Guest })
        {
            On(device, () => device.Scenes.Load("SampleScene"));
        }
        Harness.Step();
        if (!hazards)
        {
            foreach (var device in new[] { Master, Guest })
            {
                On(device, () => device.Scenes.FindFirst<MapHazardManager>()!.Enabled = false);
            }
        }
        if (configure is not null)
        {
            configure(Manager(Master)!);
            configure(Manager(Guest)!);
        }
        Wait(() => Ships(Master).Count == 2 && Ships(Guest).Count == 2 &&
                   Manager(Master)!.localPlayer is not null && Manager(Guest)!.localPlayer is not null,
            "both ships exist and are registered on both devices");
    }

    public void Wait(Func<bool> condition, string what, TimeSpan? timeout = null) => Room.Until(condition, what, timeout);

    public static T On<T>(Device device, Func<T> action) => TwoPlayerRoom.On(device, action);

    public static void On(Device device, Action action) => TwoPlayerRoom.On(device, action);

    public static RoomClient Client(Device device) => TwoPlayerRoom.Client(device);

    public static GameplayManager? Manager(Device device) => On(device, () => device.Scenes.FindFirst<GameplayManager>());

    public static List<PlayerController> Ships(Device device) => On(device, () => device.Scenes.FindAll<PlayerController>());

    public static PlayerController OwnShip(Device device) => Ships(device).First(s => s.GetComponent<NetView>() is { IsOwnedLocally: true });

    public static PlayerController ForeignShip(Device device) => Ships(device).First(s => s.GetComponent<NetView>() is { IsOwnedLocally: false });

    public void Dispose() => Room.Dispose();
}
