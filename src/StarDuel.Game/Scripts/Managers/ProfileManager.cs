using StarDuel.Cloud;
using StarDuel.Cloud.Auth;
using StarDuel.Cloud.Database;
using StarDuel.Cloud.Provider;
using StarDuel.Engine;
using StarDuel.Engine.Objects;

namespace StarDuel.Game.Scripts.Managers;

/// <summary>
/// The persistent profile service: the one way into the authentication service, the database and the account
/// provider. The first copy lives for the whole run, survives every scene load and checks the services once;
/// a later copy destroys its whole scene object. Every operation runs on the main thread and never throws;
/// results come back through optional callbacks, on the main thread, each at most once per call.
/// </summary>
/// <remarks>
/// Split by concern: start-up and state here; the two sign-ins, the profile reads and writes, the match log
/// and the request plumbing in their own files. The cloud client is the one the program put into the device's
/// services; without one the service never becomes ready.
/// </remarks>
public sealed partial class ProfileManager : Behaviour
{
    /// <summary>Stored setting that overrides the account provider's web client identifier of this deployment.</summary>
    public const string WebClientIdSetting = "WebClientId";

    private static readonly DeviceSingleton<ProfileManager> instance = new();

    private CloudClient? cloud;
    private CloudAuth? auth;
    private CloudUser? user;
    private DbRef? dbReference;
    private bool cloudReady;
    private string currentUsername = "Unknown";
    private string webClientId = CloudDefaults.WebClientId;

    /// <summary>The single live service; set by the first copy when it is created; null once it has been destroyed.</summary>
    public static ProfileManager? Instance
    {
        get => instance.Value;
        private set => instance.Value = value;
    }

    public bool IsCloudReady() => cloudReady;

    public bool IsLoggedIn() => user is not null;

    /// <summary>The signed-in player's display name; "Unknown" before the first sign-in.</summary>
    public string GetUsername() => currentUsername;

    /// <summary>The signed-in user's id; empty before the first sign-in.</summary>
    public string GetUserId() => user?.UserId ?? "";

    /// <summary>The database root; null until the services are set up.</summary>
    public DbRef? GetDbReference() => dbReference;

    protected override void OnCreate()
    {
        if (Instance is not null)
        {
            SceneObject.Destroy();
            return;
        }
        Instance = this;
        Device.Scenes.KeepAcrossLoads(SceneObject);
        webClientId = Device.Settings.GetString(WebClientIdSetting, CloudDefaults.WebClientId);
        InitializeCloud();
    }

    private void InitializeCloud()
    {
        cloud = Device.Services.Get<CloudClient>();
        if (cloud is null)
        {
            Log.Error("ไม่สามารถเชื่อมต่อ Cloud ได้: MissingClient");
            return;
        }
        _ = CheckAvailability(cloud);
    }

    // One check per run: a failed one is logged and never retried, so the service stays not ready.
    private async Task CheckAvailability(CloudClient client)
    {
        var check = client.CheckAvailabilityAsync();
        await Ended(check);
        if (check.Status != TaskStatus.RanToCompletion)
        {
            return;
        }
        var availability = await check;
        if (availability == CloudAvailability.Available)
        {
            InitializeCloudServices(client);
        }
        else
        {
            Log.Error($"ไม่สามารถเชื่อมต่อ Cloud ได้: {availability}");
        }
    }

    private void InitializeCloudServices(CloudClient client)
    {
        Log.Log("Cloud พร้อมใช้งานแล้ว!");
        auth = client.Auth;
        dbReference = client.Database.Root;
        cloudReady = true;
        // Only the identity token is asked for: no e-mail, no profile scope, no server code.
        client.AccountProvider.Configure(new AccountProviderSettings(webClientId) { IncludeIdentityToken = true });
    }
}
