using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;
using StarDuel.Engine.UI;
using StarDuel.Game.Scripts.Managers;

namespace StarDuel.Game.Scenes;

/// <summary>
/// The first scene: the profile service and the audio player, each on a root object of its own (a later copy
/// destroys that whole object, so it carries nothing else), and the login screen laid out for a 16:9 landscape
/// window: the title over a dimmed battle map, and a centre panel with the status line, the error line (hidden while empty) and the two
/// sign-in buttons, which stay dimmed until the profile service is ready.
/// </summary>
public static class LoginScene
{
    public const string Name = "LoginScene";

    private static readonly Vector2 ReferenceResolution = new(1920, 1080);
    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Soft = new(0.8f, 0.85f, 0.95f, 1);

    public static void Register(Device device) => device.Scenes.Register(Name, Build);

    private static void Build(Device device)
    {
        new SceneObject(device, "ProfileManager").AddComponent<ProfileManager>();
        AudioManager.CreateIn(device);

        var camera = new SceneObject(device, "Main Camera") { Tag = Camera.MainTag };
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().Background = new Color(0.01f, 0.01f, 0.04f, 1);

        var root = new SceneObject(device, "LoginCanvas");
        root.AddComponent<UiCanvas>();
        root.AddComponent<UiScaler>().ReferenceResolution = ReferenceResolution;
        var manager = root.AddComponent<LoginManager>();

        var backdrop = UiParts.Fill(root.Transform, "Background").Image(new Color(0.45f, 0.45f, 0.55f, 1));
        backdrop.Sprite = device.Resources.Load<Sprite>("Images/Map_ObeliskPlains");

        manager.titleText = UiParts.Rect(root.Transform, "Title", UiAnchors.Top, new Vector2(0, -120), new Vector2(1400, 160))
            .Label("STAR DUEL", 120, White);
        UiParts.Rect(root.Transform, "Subtitle", UiAnchors.Top, new Vector2(0, -280), new Vector2(1400, 60))
            .Label("Two-player space battle", 36, Soft);

        var panel = UiParts.Rect(root.Transform, "LoginPanel", UiAnchors.Centre, new Vector2(0, -120), new Vector2(900, 520));
        panel.Image(new Color(0.05f, 0.07f, 0.15f, 0.85f));
        panel.SceneObject.AddComponent<UiOutline>().EffectColor = new Color(0.4f, 0.6f, 1f, 0.8f);

        manager.statusText = UiParts.Rect(panel.Transform, "StatusText", UiAnchors.Top, new Vector2(0, -30), new Vector2(840, 60))
            .Label("", 36, White);
        var error = UiParts.Rect(panel.Transform, "ErrorText", UiAnchors.Top, new Vector2(0, -100), new Vector2(840, 100))
            .Label("", 28, new Color(1, 0.45f, 0.45f, 1));
        error.WordWrap = true;
        manager.errorText = error;

        manager.accountButton = Button(panel.Transform, "AccountButton", new Vector2(0, 150), "Sign in with Account", new Color(0.2f, 0.55f, 1f, 1));
        manager.accountButton.OnClick.AddListener(manager.LoginAccount);
        manager.guestButton = Button(panel.Transform, "GuestButton", new Vector2(0, 40), "Play as Guest", new Color(0.3f, 0.75f, 0.45f, 1));
        manager.guestButton.OnClick.AddListener(manager.LoginGuest);
    }

    // Built not interactable: before the service is ready a sign-in could only fail.
    private static UiPushButton Button(Transform parent, string name, Vector2 position, string caption, Color colour)
    {
        var rect = UiParts.Rect(parent, name, UiAnchors.Bottom, position, new Vector2(600, 90));
        rect.Image(colour);
        var button = rect.SceneObject.AddComponent<UiPushButton>();
        button.Interactable = false;
        UiParts.Fill(rect.Transform, "Text").Label(caption, 36, White);
        return button;
    }
}
