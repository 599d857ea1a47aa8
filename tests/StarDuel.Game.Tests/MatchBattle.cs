using StarDuel.Engine;
using StarDuel.Engine.Hosting;
using StarDuel.Game.Scripts;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Multiplayer;
using StarDuel.Multiplayer.Server;

namespace StarDuel.Game.Tests;

/// <summary>
/// A two-device battle for tests: a room server on a free loopback port, the master and the other device in
/// one room, and the battle scene loaded by the master for the room (the other follows). Every wait is
/// bounded; a timeout fails the test.
/// </summary>
public sealed class MatchBattle : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static int roomNumber = 200000;
    private readonly RoomServer server;

    public MatchBattle(int? mapIndex = null, int? masterShip = 0, int? otherShip = 1, int masterSkill = 0)
    {
        server = new RoomServer(new RoomServerOptions { Port = 0 });
        server.Start();
        Harness = new DeviceHarness();
        Master = Harness.AddDevice("master", GameSetup.Install, randomSeed: 11);
        Other = Harness.AddDevice("other", GameSetup.Install, randomSeed: 12);
        var connection = new RoomConnectionSettings { Port = server.Port };
        Connect(Master, "Nova", masterShip, masterSkill, connection);
        Connect(Other, "Orion", otherShip, 0, connection);
        Wait(() => Client(Master).IsReady && Client(Other).IsReady, "both devices connect");

        RoomName = Interlocked.Increment(ref roomNumber).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var properties = new PropertyTable();
        if (mapIndex is { } map)
        {
            properties.Add("MapIndex", map);
        }
        On(Master, () => Client(Master).OpenNewRoom(RoomName, new RoomSettings { MaxPlayers = 2, Properties = properties }));
        Wait(() => Client(Master).InRoom, "the master opens the room");
        On(Other, () => Client(Other).EnterRoom(RoomName));
        Wait(() => Client(Other).InRoom && Client(Master).Room!.PlayerCount == 2, "the other device joins");
    }

    public DeviceHarness Harness { get; }
    public Device Master { get; }
    public Device Other { get; }
    public string RoomName { get; }

    /// <summary>Loads the battle on both devices and waits until each sees both ships and its own registered.</summary>
    public void StartBattle(Action<GameplayManager>? configure = null)
    {
        On(Master, () => NetSession.Of(Master).LoadSceneForRoom("SampleScene"));
        Wait(() => Manager(Master) is not null && Manager(Other) is not null, "both devices load the battle");
        if (configure is not null)
        {
            On(Master, () => configure(Manager(Master)!));
            On(Other, () => configure(Manager(Other)!));
        }
        Wait(() => Ships(Master).Count == 2 && Ships(Other).Count == 2 &&
                   Manager(Master)!.localPlayer is not null && Manager(Other)!.localPlayer is not null,
            "both ships exist and are registered on both devices");
    }

    public void Wait(Func<bool> condition, string what) =>
        Assert.True(Harness.RunUntil(condition, Patience), $"Timed out waiting until {what}.");

    public static T On<T>(Device device, Func<T> action) => DeviceHarness.On(device, action);

    public static void On(Device device, Action action) => DeviceHarness.On(device, action);

    public static RoomClient Client(Device device) => On(device, () => NetSession.Of(device).Client);

    public static GameplayManager? Manager(Device device) => On(device, () => device.Scenes.FindFirst<GameplayManager>());

    public static List<PlayerController> Ships(Device device) => On(device, () => device.Scenes.FindAll<PlayerController>());

    public static PlayerController OwnShip(Device device) => Ships(device).First(s => s.GetComponent<NetView>() is { IsOwnedLocally: true });

    public static PlayerController ForeignShip(Device device) => Ships(device).First(s => s.GetComponent<NetView>() is { IsOwnedLocally: false });

    public void Dispose()
    {
        Harness.Dispose();
        server.Dispose();
    }

    private static void Connect(Device device, string nickname, int? shipType, int skillType, RoomConnectionSettings connection) =>
        On(device, () =>
        {
            var session = NetSession.Of(device);
            session.FollowRoomScene = true;
            session.Client.Nickname = nickname;
            var properties = new PropertyTable { { "SkillType", skillType } };
            if (shipType is { } ship)
            {
                properties.Add("ShipType", ship);
            }
            session.Client.LocalMember.UpdateProperties(properties);
            session.Client.Connect(connection);
        });
}
