using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using StarDuel.Cloud;
using StarDuel.Cloud.Database;
using StarDuel.Cloud.Provider;
using StarDuel.Cloud.Server;
using StarDuel.Engine;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Objects;
using StarDuel.Game.Scripts.Managers;

namespace StarDuel.Game.Tests;

/// <summary>A real cloud service on a free loopback port, its database and keys in a temporary folder.</summary>
public class ProfileCloud : IAsyncLifetime
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    /// <summary>The request time-out of a client behind a <see cref="Support.FaultProxy"/>: an unanswered request fails this soon.</summary>
    public static readonly TimeSpan ProxiedRequestTimeout = TimeSpan.FromSeconds(5);

    private readonly string folder = Directory.CreateTempSubdirectory("starduel-profile-").FullName;

    public CloudServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var options = new CloudServerOptions { Port = 0, DataFolder = folder };
        Configure(options);
        Server = new CloudServer(options);
        await Server.StartAsync();
    }

    /// <summary>Changes the service's options before it starts; the defaults, by default.</summary>
    protected virtual void Configure(CloudServerOptions options)
    {
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still closing; the system's temp cleanup takes it.
        }
    }

    /// <summary>A session folder of its own: a new machine, as far as the guest session goes.</summary>
    public string NewSessionFolder() => Path.Combine(folder, Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A new session folder holding the stored guest sessions of <paramref name="sessionFolder"/>: a client on it
    /// resumes that guest while the first client still runs (a second running copy on one folder is a guest of its own).
    /// </summary>
    public string CopyOfSessions(string sessionFolder)
    {
        string copy = NewSessionFolder();
        Directory.CreateDirectory(copy);
        foreach (var session in Directory.GetFiles(sessionFolder, "*.session"))
        {
            File.Copy(session, Path.Combine(copy, Path.GetFileName(session)));
        }
        return copy;
    }

    /// <summary>A client of this service (or of <paramref name="serviceUrl"/>); clients on one session folder, one after another, resume one guest.</summary>
    public CloudClient Client(string sessionFolder, IBrowserLauncher? browser = null, Uri? serviceUrl = null) =>
        new(new CloudClientOptions { ServiceUrl = serviceUrl ?? Server.Url, SessionFolder = sessionFolder, SignInTimeout = Timeout }, browser);

    /// <summary>A client that reaches this service through <paramref name="proxy"/>, with the short <see cref="ProxiedRequestTimeout"/>.</summary>
    public CloudClient Client(string sessionFolder, Support.FaultProxy proxy) =>
        new(new CloudClientOptions
        {
            ServiceUrl = proxy.Url,
            SessionFolder = sessionFolder,
            SignInTimeout = Timeout,
            RequestTimeout = ProxiedRequestTimeout,
        });
}

/// <summary>
/// A loopback address where nothing listens. Its port stays bound, never listening, while this lives: a connection
/// is refused, and no other test's server can take the port meanwhile, as it could once the port was let go.
/// </summary>
public sealed class ClosedPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Url = new Uri($"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}");
    }

    public Uri Url { get; }

    public void Dispose() => socket.Dispose();
}

/// <summary>
/// One game device with a profile service on its own cloud client, stepped by a harness on the virtual frame
/// clock. <see cref="Stored"/> looks at the signed-in guest's profile node from a second client that resumes
/// the same guest from a copy of its stored session; behind a <see cref="Support.FaultProxy"/> it goes through the
/// proxy too (a guest is known by the address it signed in at), so a rule is armed before the requests it is meant for.
/// </summary>
public sealed class ProfileDevice : IDisposable
{
    private readonly ProfileCloud cloud;
    private readonly string sessionFolder;
    private readonly Uri? inspectorUrl;
    private CloudClient? inspector;
    private DbRef? inspectedNode;

    public ProfileDevice(ProfileCloud cloud, IBrowserLauncher? browser = null, Uri? serviceUrl = null, bool waitUntilReady = true,
        Support.FaultProxy? proxy = null)
    {
        this.cloud = cloud;
        sessionFolder = cloud.NewSessionFolder();
        inspectorUrl = proxy?.Url;
        Device = Harness.AddDevice("Profile", device =>
            device.Services.Set(proxy is null ? cloud.Client(sessionFolder, browser, serviceUrl) : cloud.Client(sessionFolder, proxy)));
        Profile = On(() => new SceneObject(Device, "ProfileManager").AddComponent<ProfileManager>());
        if (waitUntilReady)
        {
            Until(Profile.IsCloudReady);
        }
    }

    public DeviceHarness Harness { get; } = new();

    public Device Device { get; }

    public ProfileManager Profile { get; }

    public T On<T>(Func<T> action) => DeviceHarness.On(Device, action);

    public void On(Action action) => DeviceHarness.On(Device, action);

    public void Until(Func<bool> condition) => Assert.True(Harness.RunUntil(condition, ProfileCloud.Timeout), "timed out");

    /// <summary>Signs in as a guest and waits until the initial profile (written after the success) is stored; returns the name.</summary>
    public string SignInAsGuest()
    {
        string? name = null;
        On(() => Profile.LoginGuest(success => name = success, failure => Assert.Fail(failure)));
        Until(() => name is not null);
        Until(() => Stored().ContainsChild("total_losses"));
        return name!;
    }

    /// <summary>The guest's profile node as stored now.</summary>
    public DbSnapshot Stored() => Wait(() => Node().ReadAsync());

    /// <summary>Sets one field of the guest's profile (null deletes it) and waits until it is stored.</summary>
    public void Store(string key, object? value) => Wait(async () =>
    {
        await Node().ChildAt(key).WriteAsync(value);
        return true;
    });

    /// <summary>Runs one operation and steps until <paramref name="answered"/>; then steps a little more, so a second answer would show.</summary>
    public void Answer(Action operation, Func<bool> answered)
    {
        On(operation);
        Until(answered);
        Harness.Step(5);
    }

    public void Dispose()
    {
        Harness.Dispose();
        inspector?.Dispose();
    }

    // Off the device's thread and context, so the client's tasks complete on the pool.
    private static T Wait<T>(Func<Task<T>> request) => Task.Run(request).WaitAsync(ProfileCloud.Timeout).GetAwaiter().GetResult();

    private DbRef Node()
    {
        if (inspectedNode is null)
        {
            inspector = cloud.Client(cloud.CopyOfSessions(sessionFolder), serviceUrl: inspectorUrl);
            var user = Wait(() => inspector.Auth.SignInAsGuestAsync()).User;
            Assert.Equal(On(Profile.GetUserId), user.UserId);
            inspectedNode = inspector.Database.Root.ChildAt("users").ChildAt(user.UserId);
        }
        return inspectedNode;
    }
}

/// <summary>A browser that fills the built-in provider's sign-in page with one action and follows the redirect back to the game.</summary>
public sealed partial class ProfileTestBrowser(string action, string name, string password) : IBrowserLauncher
{
    public void Open(Uri url) => _ = Task.Run(() => Drive(url));

    private async Task Drive(Uri url)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { Timeout = ProfileCloud.Timeout };
        string page = await http.GetStringAsync(url);
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["request"] = WebUtility.HtmlDecode(RequestField().Match(page).Groups[1].Value),
            ["action"] = action,
            ["name"] = name,
            ["password"] = password,
        });
        using var response = await http.PostAsync(new Uri(url, "authorize"), form);
        if (response.StatusCode == HttpStatusCode.Redirect)
        {
            using var back = await http.GetAsync(response.Headers.Location);
        }
    }

    [GeneratedRegex("name=\"request\" value=\"([^\"]+)\"")]
    private static partial Regex RequestField();
}
