using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Input;
using StarDuel.Engine.UI;
using StarDuel.Game.Contract;
using StarDuel.Multiplayer;
using StarDuel.Multiplayer.Server;
using StarDuel.Testing;

namespace StarDuel.Game.Tests.Support;

/// <summary>
/// Two game devices ("Master" and "Guest") seated in one two-player room of a real room server that runs
/// in-process. Each device has the game installed (<see cref="GameSetup.Install"/>), the screen UI's pointer
/// routing, and scripted input (<see cref="Input"/>). The master creates the room, so it is the room's master
/// client and player 1; the guest is player 2. By default the server and both clients are on a
/// <see cref="MemoryNetwork"/> that moves with the harness's frames, so a run is the same frame by frame and
/// a wait fails after <see cref="Timeout"/> of game time; over UDP (asked for, or with an emulated link) the
/// traffic is real and a wait fails after <see cref="Timeout"/> of real time.
/// </summary>
public sealed class TwoPlayerRoom : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>A test-only ship template (no rigid body) that the room server admits besides the game's own.</summary>
    public const string BodylessShipTemplate = "BodylessShip";

    private static readonly Lazy<IReadOnlySet<string>> admittedTemplates =
        new(() => GameSetup.TemplatePaths().Append(BodylessShipTemplate).ToHashSet());

    private readonly RoomServer server;
    private readonly Dictionary<Device, ScriptedInput> inputs = [];
    private readonly Dictionary<Device, LinkEmulator> links = [];
    private readonly LinkProfile? link;

    /// <summary>The network the room is on; null over UDP.</summary>
    private readonly MemoryNetwork? network;

    /// <param name="masterProperties">Player properties the master carries into the room ("ShipType", "SkillType", …).</param>
    /// <param name="guestProperties">The same for the guest.</param>
    /// <param name="scene">A scene to load on both devices once they are in the room (none by default).</param>
    /// <param name="link">
    /// When given, each device reaches the server through its own emulated link (seeded per device), of this
    /// profile both ways from its first datagram.
    /// </param>
    /// <param name="overUdp">Real UDP on loopback even without a link profile: for the end-to-end runs.</param>
    public TwoPlayerRoom(PropertyTable? masterProperties = null, PropertyTable? guestProperties = null, string? scene = null, LinkProfile? link = null, bool overUdp = false)
    {
        this.link = link;
        var options = new RoomServerOptions { Port = 0, ObjectTemplates = admittedTemplates.Value };
        if (link is null && !overUdp)
        {
            network = new MemoryNetwork();
            network.Follow(Harness);
            server = new RoomServer(options, network.Time, network.Listen());
        }
        else
        {
            server = new RoomServer(options);
        }
        server.Start();
        Master = AddDevice("Master", masterProperties);
        Guest = AddDevice("Guest", guestProperties);

        string room = "test-" + Guid.NewGuid().ToString("N");
        Until(() => Client(Master).IsReady && Client(Guest).IsReady);
        Assert.True(On(Master, () => Client(Master).OpenNewRoom(room, new RoomSettings { MaxPlayers = 2 })));
        Until(() => Client(Master).InRoom);
        Assert.True(On(Guest, () => Client(Guest).EnterRoom(room)));
        Until(() => Client(Guest).InRoom && Client(Master).Room!.PlayerCount == 2);
        if (scene is not null)
        {
            On(Master, () => Master.Scenes.Load(scene));
            On(Guest, () => Guest.Scenes.Load(scene));
            Step();
        }
    }

    /// <summary>Player properties from ship and skill indices; a null index leaves that property absent.</summary>
    public static PropertyTable Player(int? shipType = null, int? skillType = null)
    {
        var properties = new PropertyTable();
        if (shipType is { } ship)
        {
            properties[PropertyKeys.ShipType] = ship;
        }
        if (skillType is { } skill)
        {
            properties[PropertyKeys.SkillType] = skill;
        }
        return properties;
    }

    public DeviceHarness Harness { get; } = new();

    /// <summary>The room's master client, player 1.</summary>
    public Device Master { get; }

    /// <summary>The other player, player 2.</summary>
    public Device Guest { get; }

    public Device Other(Device device) => device == Master ? Guest : Master;

    public ScriptedInput Input(Device device) => inputs[device];

    /// <summary>The device's emulated link (rooms made with a link profile only).</summary>
    public LinkEmulator Link(Device device) => links[device];

    /// <summary>
    /// Steps frames at the harness's frame time, paced to real time, for <paramref name="seconds"/>: over an
    /// emulated link, game time must not run ahead of the link's real delays.
    /// </summary>
    public void RunRealTime(double seconds, Action? eachFrame = null) =>
        StepPaced(() =>
        {
            eachFrame?.Invoke();
            return false;
        }, TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Steps frames paced to real time, as <see cref="RunRealTime"/> does, until <paramref name="condition"/>
    /// (looked at after each frame) holds; fails the test after <see cref="Timeout"/> of real time.
    /// </summary>
    public void RunRealTimeUntil(Func<bool> condition, string what) =>
        Assert.True(StepPaced(condition, Timeout), "timed out waiting for " + what);

    /// <summary>Steps paced frames until <paramref name="afterFrame"/> returns true (then true) or <paramref name="limit"/> passes (then false).</summary>
    private bool StepPaced(Func<bool> afterFrame, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 1; clock.Elapsed < limit; frame++)
        {
            Step();
            if (afterFrame())
            {
                return true;
            }
            double ahead = frame * Harness.FrameTime - clock.Elapsed.TotalSeconds;
            if (ahead > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        return false;
    }

    public static NetSession Session(Device device) => NetSession.Of(device);

    public static RoomClient Client(Device device) => NetSession.Of(device).Client;

    public static int PlayerNumber(Device device) => Client(device).LocalMember.Number;

    public void Step(int frames = 1) => Harness.Step(frames);

    /// <summary>Steps for a span of virtual time.</summary>
    public void RunFor(float seconds) => Harness.RunFor(seconds);

    /// <summary>
    /// Steps until the condition holds; fails the test after <paramref name="timeout"/> (<see cref="Timeout"/>
    /// unless given) of game time on the in-memory network, of real time over UDP.
    /// </summary>
    public void Until(Func<bool> condition, string? what = null, TimeSpan? timeout = null)
    {
        var limit = timeout ?? Timeout;
        bool held = network is null ? Harness.RunUntil(condition, limit) : Harness.StepUntil(condition, limit);
        Assert.True(held, "timed out waiting" + (what is null ? "" : " for " + what));
    }

    public static T On<T>(Device device, Func<T> action) => DeviceHarness.On(device, action);

    public static void On(Device device, Action action) => DeviceHarness.On(device, action);

    /// <summary>
    /// Creates a networked object owned by <paramref name="owner"/> and waits until the other device has its
    /// copy; returns the component <typeparamref name="T"/> of both copies.
    /// </summary>
    public (T Mine, T Theirs) Spawn<T>(Device owner, string template, Vector3 position, float zDegrees = 0, params object?[] data) where T : class
    {
        var created = On(owner, () => Session(owner).CreateObject(template, position, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zDegrees * MathF.PI / 180), data));
        Assert.NotNull(created);
        int id = created.GetComponent<NetView>()!.Id;
        var other = Other(owner);
        Until(() => Session(other).FindView(id) is not null, $"'{template}' on {other.Name}");
        return (created.GetComponent<T>()!, Session(other).FindView(id)!.GetComponent<T>()!);
    }

    public void Dispose()
    {
        Harness.Dispose();
        foreach (var emulator in links.Values)
        {
            emulator.Dispose();
        }
        server.Dispose();
    }

    private Device AddDevice(string name, PropertyTable? properties)
    {
        var script = new ScriptedInput();
        int port = server.Port;
        LinkEmulator? emulator = null;
        if (link is { } profile)
        {
            emulator = new LinkEmulator(server.Port, profile, profile, seed: name.Length * 31 + links.Count);
            port = emulator.Port;
        }
        var device = Harness.AddDevice(name, d =>
        {
            GameSetup.Install(d);
            UiSystem.Of(d);
            d.Input.Source = script;
            var client = NetSession.Of(d).Client;
            client.Nickname = name;
            if (properties is not null)
            {
                client.LocalMember.UpdateProperties(properties);
            }
            var settings = new RoomConnectionSettings { Port = port, ConnectTimeout = TimeSpan.FromSeconds(5) };
            Assert.True(client.Connect(network is null ? settings : settings with { Network = network }));
        });
        inputs[device] = script;
        if (emulator is not null)
        {
            links[device] = emulator;
        }
        return device;
    }
}
