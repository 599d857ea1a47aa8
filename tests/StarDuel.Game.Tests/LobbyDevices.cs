using StarDuel.Cloud;
using StarDuel.Cloud.Database;
using StarDuel.Engine;
using StarDuel.Engine.Diagnostics;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Objects;
using StarDuel.Engine.UI;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Multiplayer;
using StarDuel.Multiplayer.Server;
using StarDuel.Testing;

namespace StarDuel.Game.Tests;

/// <summary>
/// Game devices around a real room server, stepped together on the harness's virtual frame clock. The server
/// and the clients are on a <see cref="MemoryNetwork"/> that moves with the frames unless UDP is asked for (a
/// server on a room directory needs it). Each device has the game installed, the screen UI's pointer routing
/// and the server in its client's stored settings, but is not connected: the lobby connects it. A wait fails
/// after <see cref="Timeout"/>: of game time when all the devices wait on moves with the frames, of real
/// time over UDP or with a cloud. With a <see cref="ProfileCloud"/>
/// a device also gets a profile service signed in as a new guest whose initial profile is stored. With a
/// <see cref="Support.FaultProxy"/> every request goes through the proxy (a guest is known by the address it
/// signed in at); <see cref="Stored"/> and <see cref="Store"/> address single fields, so a rule armed for the
/// whole profile node never picks them.
/// </summary>
public sealed class LobbyDevices : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private readonly RoomServer server;

    /// <summary>The network the room server is on; null over UDP.</summary>
    private readonly MemoryNetwork? network;
    private readonly ProfileCloud? cloud;
    private readonly Support.FaultProxy? proxy;
    private readonly Dictionary<Device, string> sessions = [];
    private readonly Dictionary<Device, DbRef> profileNodes = [];
    private readonly List<CloudClient> clients = [];

    /// <param name="cloud">The profile service's cloud, for devices that sign in.</param>
    /// <param name="proxy">A proxy every cloud request goes through.</param>
    /// <param name="roomServer">The room server's options, with port 0 for a free one; a lone server by default.</param>
    /// <param name="overUdp">The room server on a free loopback port rather than on the in-memory network.</param>
    public LobbyDevices(ProfileCloud? cloud = null, Support.FaultProxy? proxy = null, RoomServerOptions? roomServer = null, bool overUdp = false)
    {
        this.cloud = cloud;
        this.proxy = proxy;
        var options = roomServer ?? new RoomServerOptions { Port = 0 };
        if (overUdp)
        {
            server = new RoomServer(options);
        }
        else
        {
            network = new MemoryNetwork();
            network.Follow(Harness);
            server = new RoomServer(options, network.Time, network.Listen());
        }
        server.Start();
    }

    public DeviceHarness Harness { get; } = new();

    /// <summary>
    /// A device, seeded so its random numbers repeat; with <paramref name="signedIn"/> a signed-in profile service
    /// too, on the guest account of <paramref name="sameAccountAs"/> when given (the same machine's stored session).
    /// </summary>
    public Device Add(string name, bool signedIn = false, int seed = 1, Device? sameAccountAs = null)
    {
        string session = sameAccountAs is null ? cloud?.NewSessionFolder() ?? "" : cloud!.CopyOfSessions(sessions[sameAccountAs]);
        var device = Harness.AddDevice(name, d =>
        {
            GameSetup.Install(d);
            UiSystem.Of(d);
            var settings = new RoomConnectionSettings { Port = server.Port, ConnectTimeout = TimeSpan.FromSeconds(5) };
            NetSession.Of(d).Client.Settings = network is null ? settings : settings with { Network = network };
            if (signedIn)
            {
                d.Services.Set(Track(proxy is null ? cloud!.Client(session) : cloud!.Client(session, proxy)));
            }
        }, seed);
        if (signedIn)
        {
            sessions[device] = session;
            SignIn(device, session);
        }
        return device;
    }

    /// <summary>Loads the lobby and steps once more, so its start-up has run on return.</summary>
    public LobbyManager Lobby(Device device)
    {
        Harness.LoadScene(device, "LobbyScene");
        Harness.Step();
        return Manager(device);
    }

    /// <summary>
    /// Waits until the lobby's start-up reads have all been answered: the profile's requests are served in the
    /// order issued, so a read chained like the lobby's (owned ships, then the equipped ship) answers after them.
    /// </summary>
    public void AwaitProfileAnswers(Device device)
    {
        bool answered = false;
        On(device, () =>
        {
            var profile = ProfileManager.Instance!;
            profile.GetSelectedSkill(null);
            profile.GetUnlockedShips(_ => profile.GetSelectedShip(_ => answered = true));
        });
        Until(() => answered, "the lobby's profile answers");
    }

    public static LobbyManager Manager(Device device) => On(device, () => device.Scenes.FindFirst<LobbyManager>(includeInactive: true)!);

    public static RoomClient Client(Device device) => NetSession.Of(device).Client;

    /// <summary>Clicks a button as a player would: only an interactive button on an active object reacts.</summary>
    public static void Click(UiPushButton? button)
    {
        Assert.NotNull(button);
        Assert.True(button.SceneObject.ActiveInHierarchy, $"'{button.Name}' is hidden");
        Assert.True(button.Interactable, $"'{button.Name}' is not interactive");
        On(button.Device, () => button.OnClick.Invoke(button.Device.Log));
    }

    public void Until(Func<bool> condition, string what)
    {
        bool held = network is not null && cloud is null ? Harness.StepUntil(condition, Timeout) : Harness.RunUntil(condition, Timeout);
        Assert.True(held, "timed out waiting for " + what);
    }

    /// <summary>Every debug log line of the device, oldest first.</summary>
    public static List<string> LogLines(Device device, LogLevel? level = null) =>
        device.Log.Entries.Where(e => level is null || e.Level == level).Select(e => e.Message).ToList();

    public static T On<T>(Device device, Func<T> action) => DeviceHarness.On(device, action);

    public static void On(Device device, Action action) => DeviceHarness.On(device, action);

    /// <summary>The signed-in guest's stored profile field, read by a second client of the same machine.</summary>
    public object? Stored(Device device, string key) => Wait(() => profileNodes[device].ChildAt(key).ReadAsync()).Value;

    /// <summary>Sets a field of the guest's stored profile and waits until it is stored.</summary>
    public void Store(Device device, string key, object? value) => Wait(async () =>
    {
        await profileNodes[device].ChildAt(key).WriteAsync(value);
        return true;
    });

    public void Dispose()
    {
        Harness.Dispose();
        server.Dispose();
        clients.ForEach(c => c.Dispose());
    }

    private void SignIn(Device device, string session)
    {
        var profile = On(device, () =>
        {
            var holder = new SceneObject(device, "ProfileManager");
            return holder.AddComponent<ProfileManager>();
        });
        Until(profile.IsCloudReady, "the profile service");
        bool signedIn = false;
        string? failure = null;
        On(device, () => profile.LoginGuest(_ => signedIn = true, message => failure = message));
        Until(() => signedIn || failure is not null, "the guest sign-in");
        Assert.Null(failure);

        var inspector = Track(cloud!.Client(cloud.CopyOfSessions(session), serviceUrl: proxy?.Url));
        var user = Wait(() => inspector.Auth.SignInAsGuestAsync()).User;
        profileNodes[device] = inspector.Database.Root.ChildAt("users").ChildAt(user.UserId);
        // The initial profile's last field is written last.
        Until(() => Stored(device, "total_losses") is not null, "the initial profile");
    }

    private CloudClient Track(CloudClient client)
    {
        clients.Add(client);
        return client;
    }

    // Off the device's thread and context, so the client's tasks complete on the pool.
    private static T Wait<T>(Func<Task<T>> request) => Task.Run(request).WaitAsync(Timeout).GetAwaiter().GetResult();
}
