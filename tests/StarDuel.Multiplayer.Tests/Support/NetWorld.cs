using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Objects;

namespace StarDuel.Multiplayer.Tests.Support;

/// <summary>
/// A room server and devices stepped by the engine's harness, each with the test templates and scenes. The
/// server's in-memory network moves with the harness's frames, so a wait is bounded in frames: the same run
/// ends on the same frame.
/// </summary>
internal sealed class NetWorld : IDisposable
{
    /// <summary>Game time a wait may take.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly TestServer server = new();

    public NetWorld() => server.Network!.Follow(Harness);

    public DeviceHarness Harness { get; } = new();

    public Device AddDevice(string name)
    {
        var device = Harness.AddDevice(name, d =>
        {
            d.Templates.Register("Ship", ship =>
            {
                var view = ship.AddComponent<NetView>();
                view.Observe(ship.AddComponent<Probe>());
            });
            d.Templates.Register("Rock", rock => rock.AddComponent<NetView>().Observe(rock.AddComponent<NetTransformStream>()));
            d.Templates.Register("Plain", plain => plain.AddComponent<Probe>());
            d.Scenes.Register("Lobby", _ => new SceneObject("Lobby").AddComponent<Listener>());
            d.Scenes.Register("Battle", _ => new SceneObject("Spawner").AddComponent<Spawner>());
            NetSession.Of(d).Client.Settings = server.Settings;
        });
        Harness.LoadScene(device, "Lobby");
        return device;
    }

    public static NetSession Session(Device device) => NetSession.Of(device);

    /// <summary>Connects the device and enters (or creates) the named room.</summary>
    public void EnterRoom(Device device, string room)
    {
        var client = Session(device).Client;
        client.Nickname = device.Name;
        Harness.Step();
        Assert.True(client.Connect());
        Until(() => client.IsReady);
        Assert.True(client.EnterOrOpenRoom(room));
        Until(() => client.InRoom);
    }

    public void Until(Func<bool> condition) => Assert.True(Harness.StepUntil(condition, Timeout), "timed out");

    public static T On<T>(Device device, Func<T> action) => DeviceHarness.On(device, action);

    public static void On(Device device, Action action) => DeviceHarness.On(device, action);

    public static List<Probe> Ships(Device device) => device.Scenes.FindAll<Probe>().Where(p => p.Name == "Ship(Clone)").ToList();

    public void Dispose()
    {
        Harness.Dispose();
        server.Dispose();
    }
}

/// <summary>A networked ship component that records its steps, calls and stream values.</summary>
internal sealed class Probe : NetBehaviour, INetCreated, IStateStreamed
{
    public List<string> Steps { get; } = [];

    public float Health = 100;

    public float ReceivedHealth = -1;

    protected override void OnCreate() => Steps.Add($"create owned={View?.IsOwnedLocally}");

    protected override void OnStart() => Steps.Add("start");

    public void OnNetCreated(IReadOnlyList<object?> data) => Steps.Add($"net-created [{string.Join(",", data)}]");

    public void ExchangeState(StateStream stream)
    {
        if (stream.IsWriter)
        {
            stream.Write(new Vector2(Health, 1));
            stream.Write(Health);
        }
        else
        {
            stream.Read<Vector2>();
            ReceivedHealth = stream.Read(-1f);
        }
    }

    [RemoteCall]
    public void TakeDamage(float damage, int killerId, RemoteCallSender sender) => Steps.Add($"TakeDamage {damage} {killerId} from {sender.Number}");

    [RemoteCall]
    [SuppressMessage("Style", "IDE0051", Justification = "Called by name as a remote call: private handlers are reachable too.")]
    private void Blink() => Steps.Add("Blink");

    public void NotRemote() => Steps.Add("NotRemote");
}

/// <summary>A lobby component that records the room callbacks it receives.</summary>
internal sealed class Listener : NetBehaviour
{
    public List<string> Heard { get; } = [];

    public override void OnConnectionReady() => Heard.Add("ready");

    public override void OnRoomEntered() => Heard.Add("entered");

    public override void OnMemberJoined(RoomMember member) => Heard.Add($"joined {member.Number}");
}

/// <summary>The battle scene's spawner: creates the local player's ship before its first frame.</summary>
internal sealed class Spawner : Behaviour
{
    protected override void OnStart() => NetSession.Of(Device).CreateObject("Ship", Vector3.Zero, Quaternion.Identity);
}
