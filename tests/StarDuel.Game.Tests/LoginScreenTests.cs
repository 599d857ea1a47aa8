/*
 * Runs the login screen on a simulated device under four conditions: a service that answers, a
 * host that does not, a closed port and no client at all. Tests build a harness, add a device
 * through AddDevice, load a scene, fetch its LoginManager through Screen, then step frames and
 * read the labels and buttons. Two scenes serve as the starting point: the game's first scene, and
 * a hand-built one without a ProfileManager, which lets a test decide whether and when readiness
 * can come. Presses go through DeviceHarness.On and the buttons' own click events.
 */
using StarDuel.Engine.Rendering;
using StarDuel.Engine;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Objects;
using StarDuel.Engine.UI;
using StarDuel.Game.Scenes;
using StarDuel.Game.Scripts.Managers;

namespace StarDuel.Game.Tests;

/// <summary>The login screen of the first scene, with the profile service on a real cloud service, or without one.</summary>
public sealed class LoginScreenTests(ProfileCloud cloud) : IClassFixture<ProfileCloud>
{
    /// <summary>
    /// AddDevice registers this scene beside the game's own, and BuildWithoutProfile fills it.
    /// </summary>
    private const string WithoutProfileScene = "LoginScreenWithoutProfile";

    [Fact]
    public void AGuestSignInGreetsThePlayerLoadsTheLobbyAndAReloadedScreenIsReadyInItsFirstFrame()
    {
        using var harness = RealPacedHarness();
        var device = AddDevice(harness, cloud.Client(cloud.NewSessionFolder()));
        harness.LoadScene(device, LoginScene.Name);
        var screen = Screen(device);
        Assert.True(harness.RunUntil(() => screen.statusText!.Text == "Ready to login", ProfileCloud.Timeout));
        Assert.True(screen.accountButton!.Interactable && screen.guestButton!.Interactable);
        Assert.Equal(ScreenOrientation.LandscapeLeft, device.Screen.Orientation);
        Assert.False(device.Screen.AutoRotateToPortrait || device.Screen.AutoRotateToPortraitUpsideDown);
        Assert.True(device.Screen.AutoRotateToLandscapeLeft && device.Screen.AutoRotateToLandscapeRight);

        // No frame is stepped between the press and the checks below, so the click handler itself
        // must set the status, hide the error and lock both buttons.
        DeviceHarness.On(device, () => screen.guestButton!.OnClick.Invoke(device.Log));
        Assert.Equal("Logging in as Guest...", screen.statusText!.Text);
        Assert.False(screen.errorText!.SceneObject.ActiveSelf);
        Assert.False(screen.accountButton.Interactable || screen.guestButton.Interactable);
        // A second press while the sign-in runs is ignored.
        DeviceHarness.On(device, () => screen.accountButton.OnClick.Invoke(device.Log));
        Assert.Equal("Logging in as Guest...", screen.statusText.Text);

        // Only the prefix is awaited, because the player's name comes from the service; the full
        // text is then compared with the name the profile reports.
        Assert.True(harness.RunUntil(() => screen.statusText.Text.StartsWith("Login successful! Welcome ", StringComparison.Ordinal), ProfileCloud.Timeout));
        var profile = DeviceHarness.On(device, () => ProfileManager.Instance)!;
        Assert.Equal("Login successful! Welcome " + DeviceHarness.On(device, profile.GetUsername), screen.statusText.Text);
        // The two runs bracket the scene change: still the login scene after 0.45 s, the lobby
        // after 0.55 s in total, so the welcome stays up for about half a second. The buttons must
        // stay locked meanwhile, or a second sign-in could start just before the scene goes.
        harness.RunFor(0.45f);
        Assert.Equal(LoginScene.Name, device.Scenes.ActiveSceneName);
        Assert.False(screen.accountButton.Interactable || screen.guestButton.Interactable);
        Assert.Equal("STAR DUEL", screen.titleText!.Text);
        harness.RunFor(0.1f);
        Assert.Equal(LobbyScene.Name, device.Scenes.ActiveSceneName);
        // The profile service must outlive the login scene, since the lobby goes on using the same
        // signed-in player.
        Assert.True(profile.IsAlive() && DeviceHarness.On(device, profile.IsLoggedIn));

        // Back after a logout: the service is ready, so the first frame already offers the buttons.
        harness.LoadScene(device, LoginScene.Name);
        // Loading the scene again builds a new LoginManager, so it has to be looked up afresh; the
        // references in the first variable belong to the scene that was replaced.
        var again = Screen(device);
        harness.Step();
        Assert.Equal("Ready to login", again.statusText!.Text);
        Assert.True(again.accountButton!.Interactable && again.guestButton!.Interactable);
        // The second load must not replace the service: the instance that signed the guest in is
        // still the current one.
        Assert.Same(profile, DeviceHarness.On(device, () => ProfileManager.Instance));
    }

    /// <summary>
    /// The waiting text tells the two causes apart: no ProfileManager in the scene, or one that is
    /// present but not ready. Both end in the same failure on the same frame.
    /// </summary>
    [Theory]
    [InlineData(WithoutProfileScene, "Loading Cloud...")]
    [InlineData(LoginScene.Name, "System Initializing...")]
    public void WithoutReadinessTheScreenGivesUpAtTheFirstFrameTimeSumAboveTenSeconds(string scene, string waiting)
    {
        // Quarter-second frames sum to exactly 10 s after 40 frames.
        using var harness = new DeviceHarness(frameTime: 0.25f);
        // The client gets a host name reserved for examples, so no server answers the start-up
        // check while the frames run.
        var device = AddDevice(harness, cloud.Client(cloud.NewSessionFolder(), serviceUrl: new Uri("http://cloud.example:47870")));
        harness.LoadScene(device, scene);
        var screen = Screen(device);

        // At exactly 10.0 s the limit is reached but not passed, so the screen still waits. The
        // next step makes 41 x 0.25 = 10.25 s and must trip it. A quarter is exact in binary, so
        // rounding cannot shift the boundary by a frame.
        harness.Step(40);
        Assert.Equal(waiting, screen.statusText!.Text);
        Assert.False(screen.errorText!.SceneObject.ActiveSelf);

        harness.Step();
        Assert.Equal("Cloud connection failed", screen.statusText.Text);
        Assert.Equal("Cannot connect to server\nPlease check your internet connection", screen.errorText.Text);
        Assert.True(screen.errorText.SceneObject.ActiveSelf);
        Assert.False(screen.accountButton!.Interactable || screen.guestButton!.Interactable);
    }

    [Fact]
    public void ReadinessAfterTheTimeOutChangesNothing()
    {
        using var harness = new DeviceHarness(frameTime: 0.25f);
        var device = AddDevice(harness, cloud.Client(cloud.NewSessionFolder()));
        harness.LoadScene(device, WithoutProfileScene);
        var screen = Screen(device);
        // 41 quarter-second frames put the screen just past its limit before any profile service
        // exists.
        harness.Step(41);

        // The service is created only now and does become ready, which shows that the screen has
        // stopped listening rather than that readiness failed.
        var profile = DeviceHarness.On(device, () => new SceneObject(device, "ProfileManager").AddComponent<ProfileManager>());
        Assert.True(harness.RunUntil(profile.IsCloudReady, ProfileCloud.Timeout));
        // A few more frames give the screen the chance to react, so that the unchanged text below
        // means something.
        harness.Step(5);

        Assert.Equal("Cloud connection failed", screen.statusText!.Text);
        Assert.False(screen.accountButton!.Interactable || screen.guestButton!.Interactable);
    }

    /// <summary>
    /// Each button has its own wording: the account button answers in English, the guest button
    /// says the same in Thai.
    /// </summary>
    [Theory]
    [InlineData(true, "ProfileManager not found!")]
    [InlineData(false, "ไม่พบ ProfileManager!")]
    public void WithoutAProfileServiceEachButtonSaysSoAndComesBack(bool account, string message)
    {
        using var harness = new DeviceHarness();
        var device = AddDevice(harness, null);
        harness.LoadScene(device, WithoutProfileScene);
        var screen = Screen(device);
        harness.Step();

        // Invoke raises the click event directly, and the handler must fail at once: the status,
        // the message and the usable buttons are checked without another frame.
        DeviceHarness.On(device, () => (account ? screen.accountButton! : screen.guestButton!).OnClick.Invoke(device.Log));

        Assert.Equal("Login failed", screen.statusText!.Text);
        Assert.Equal(message, screen.errorText!.Text);
        Assert.True(screen.errorText.SceneObject.ActiveSelf);
        Assert.True(screen.accountButton!.Interactable && screen.guestButton!.Interactable);
    }

    [Fact]
    public void AFailureShowsTheServicesMessageAndTheNextPressHidesItAgain()
    {
        using var harness = RealPacedHarness();
        // Nothing listens on this port, so requests to the service fail at the connection.
        using var closed = new ClosedPort();
        var device = AddDevice(harness, cloud.Client(cloud.NewSessionFolder(), serviceUrl: closed.Url));
        harness.LoadScene(device, LoginScene.Name);
        var screen = Screen(device);
        // The screen becomes ready even with the port closed; the failure shows only when a
        // sign-in is tried.
        Assert.True(harness.RunUntil(() => screen.statusText!.Text == "Ready to login", ProfileCloud.Timeout));

        DeviceHarness.On(device, screen.LoginGuest);
        Assert.True(harness.RunUntil(() => screen.statusText!.Text == "Login failed", ProfileCloud.Timeout));
        // The Thai text says there is no internet connection. It is the service's own message, not
        // a general one from the screen.
        Assert.Equal("ไม่มีการเชื่อมต่ออินเทอร์เน็ต", screen.errorText!.Text);
        Assert.True(screen.errorText.SceneObject.ActiveSelf);
        Assert.True(screen.accountButton!.Interactable && screen.guestButton!.Interactable);

        // The old error must vanish with the press itself, before the new attempt has any result.
        DeviceHarness.On(device, screen.LoginGuest);
        Assert.Equal("Logging in as Guest...", screen.statusText!.Text);
        Assert.False(screen.errorText.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A client, when given, is set before any scene is loaded, so it is in place when scene
    /// components first run; null leaves the device without one. The lobby is registered too,
    /// because a successful sign-in loads it.
    /// </summary>
    private static Device AddDevice(DeviceHarness harness, Cloud.CloudClient? client) => harness.AddDevice("Login", device =>
    {
        if (client is not null)
        {
            device.Services.Set(client);
        }
        LoginScene.Register(device);
        LobbyScene.Register(device);
        device.Scenes.Register(WithoutProfileScene, BuildWithoutProfile);
    });

    /// <summary>
    /// Looks in the scene loaded at the moment of the call, so call it after each LoadScene. It
    /// throws rather than returning null, which stops a test at the real cause.
    /// </summary>
    private static LoginManager Screen(Device device) =>
        DeviceHarness.On(device, () => device.Scenes.FindFirst<LoginManager>()) ?? throw new InvalidOperationException("no login screen");

    // The login screen's controller and its references as the first scene sets them, without the profile service.
    private static void BuildWithoutProfile(Device device)
    {
        var root = new SceneObject(device, "LoginCanvas");
        root.AddComponent<UiCanvas>();
        var manager = root.AddComponent<LoginManager>();
        manager.titleText = Part<UiLabel>(root, "Title");
        manager.statusText = Part<UiLabel>(root, "StatusText");
        manager.errorText = Part<UiLabel>(root, "ErrorText");
        manager.accountButton = Part<UiPushButton>(root, "AccountButton");
        // Both buttons start locked, so a test that finds them usable knows the manager unlocked
        // them.
        manager.accountButton.Interactable = false;
        // The tests press through OnClick, so without these listeners a press would do nothing.
        manager.accountButton.OnClick.AddListener(manager.LoginAccount);
        manager.guestButton = Part<UiPushButton>(root, "GuestButton");
        manager.guestButton.Interactable = false;
        manager.guestButton.OnClick.AddListener(manager.LoginGuest);
    }

    /// <summary>
    /// Makes a child of the root with a rect and the wanted component, and returns that component
    /// for the manager's reference.
    /// </summary>
    private static T Part<T>(SceneObject root, string name) where T : Component, new()
    {
        var part = new SceneObject(name, root.Transform);
        part.AddComponent<UiRect>();
        return part.AddComponent<T>();
    }

    /// <summary>
    /// Frames paced at about real time while waiting, so the screen's ten seconds of frame time cannot run out
    /// before a loaded machine has answered the service's start-up check.
    /// </summary>
    private static DeviceHarness RealPacedHarness() => new() { PauseWhileWaiting = TimeSpan.FromMilliseconds(16) };
}
