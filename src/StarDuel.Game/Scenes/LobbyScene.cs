using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;
using StarDuel.Engine.Text;
using StarDuel.Engine.UI;
using StarDuel.Game.Art;
using StarDuel.Game.Scripts.Managers;

namespace StarDuel.Game.Scenes;

/// <summary>
/// The lobby scene, laid out for a 16:9 landscape screen (1920 × 1080 canvas units): a top bar with the
/// player's name, coins and the players-online count, the status line along the bottom, and between them one
/// of the panels (main, hangar, rooms, waiting room) with the settings and tutorial overlays above. The lobby
/// manager gets every reference, and each control calls its handler. The audio player is placed here too,
/// so the lobby has music even when it is the first scene (a player already alive keeps playing).
/// </summary>
public static partial class LobbyScene
{
    public const string Name = "LobbyScene";

    private static readonly Vector2 ReferenceResolution = new(1920, 1080);

    private static readonly Color CardColour = new(0.1f, 0.13f, 0.27f, 0.95f);
    private static readonly Color FrameColour = new(0.45f, 0.6f, 1f, 0.7f);
    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Soft = new(0.75f, 0.82f, 0.95f, 1);
    private static readonly Color Gold = new(1f, 0.84f, 0.3f, 1);
    private static readonly Color Accent = new(0.45f, 0.85f, 1f, 1);
    private static readonly Color Green = new(0.2f, 0.7f, 0.3f, 1);
    private static readonly Color Blue = new(0.2f, 0.45f, 0.9f, 1);
    private static readonly Color Steel = new(0.25f, 0.3f, 0.45f, 1);
    private static readonly Color Red = new(0.75f, 0.22f, 0.25f, 1);

    public static void Register(Device device) => device.Scenes.Register(Name, Build);

    private static void Build(Device device)
    {
        var camera = new SceneObject(device, "Main Camera") { Tag = Camera.MainTag };
        camera.AddComponent<Camera>().Background = new Color(0.02f, 0.03f, 0.08f, 1);
        AudioManager.CreateIn(device);

        var manager = new SceneObject(device, "LobbyManager").AddComponent<LobbyManager>();

        var root = new SceneObject(device, "LobbyCanvas");
        root.AddComponent<UiCanvas>();
        root.AddComponent<UiScaler>().ReferenceResolution = ReferenceResolution;
        var canvas = root.Transform;

        var backdrop = UiParts.Fill(canvas, "Backdrop").Image(White);
        backdrop.Sprite = device.Resources.Load<Sprite>(LobbyArt.Backdrop);

        TopBar(canvas, manager);
        MainPanel(canvas, manager);
        InventoryPanel(canvas, manager);
        RoomPanel(canvas, manager);
        WaitingRoomPanel(canvas, manager);
        SettingsPanel(canvas, manager);
        TutorialPanel(canvas, manager);
    }

    /// <summary>Name top-left, coins in the middle, the players online top-right; the status line along the bottom.</summary>
    private static void TopBar(Transform canvas, LobbyManager manager)
    {
        var bar = UiParts.Rect(canvas, "TopBar", UiAnchors.Top, Vector2.Zero, new Vector2(1920, 120));
        bar.Image(new Color(0.03f, 0.04f, 0.1f, 0.85f));
        manager.playerNameText = UiParts.Rect(bar.Transform, "PlayerNameText", UiAnchors.Left, new Vector2(40, 0), new Vector2(560, 100))
            .Label("Player\n...", 32, White, TextAlign.Left);

        var coin = UiParts.Rect(bar.Transform, "CoinIcon", UiAnchors.Centre, new Vector2(-250, 0), new Vector2(56, 56)).Image(White);
        coin.Sprite = coin.Device.Resources.Load<Sprite>(LobbyArt.Coin);
        coin.BlocksPointer = false;
        manager.coinText = UiParts.Rect(bar.Transform, "CoinText", UiAnchors.Centre, new Vector2(60, 0), new Vector2(560, 60))
            .Label("Kelvarite Coins : ...", 36, Gold, TextAlign.Left);

        manager.playersOnlineText = UiParts.Rect(bar.Transform, "PlayersOnlineText", UiAnchors.Right, new Vector2(-40, 0), new Vector2(460, 60))
            .Label("Players Online: -", 30, Soft, TextAlign.Right);

        var status = UiParts.Rect(canvas, "StatusBar", UiAnchors.Bottom, Vector2.Zero, new Vector2(1920, 76));
        status.Image(new Color(0.03f, 0.04f, 0.1f, 0.85f));
        manager.statusText = UiParts.Fill(status.Transform, "StatusText").Label("", 30, Accent);
    }

    /// <summary>A panel filling the space between the top bar and the status line.</summary>
    private static UiRect Panel(Transform canvas, string name)
    {
        var panel = UiParts.Fill(canvas, name);
        panel.Size = new Vector2(0, -196);
        panel.AnchoredPosition = new Vector2(0, -22);
        return panel;
    }

    /// <summary>A card: a filled, framed rectangle.</summary>
    private static UiRect Card(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var card = UiParts.Rect(parent, name, anchor, position, size);
        card.Image(CardColour);
        var frame = card.SceneObject.AddComponent<UiOutline>();
        frame.EffectColor = FrameColour;
        frame.EffectDistance = new Vector2(3, 3);
        return card;
    }

    /// <summary>A button with its caption in a child label "Text"; a click calls <paramref name="onClick"/>.</summary>
    private static UiPushButton Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color colour, Action onClick, float fontSize = 36)
    {
        var rect = UiParts.Rect(parent, name, anchor, position, size);
        rect.Image(colour);
        var button = rect.SceneObject.AddComponent<UiPushButton>();
        UiParts.Fill(rect.Transform, "Text").Label(caption, fontSize, White);
        button.OnClick.AddListener(onClick);
        return button;
    }

    private static UiLabel Text(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color colour, TextAlign alignment = TextAlign.Centre) =>
        UiParts.Rect(parent, name, anchor, position, size).Label(text, fontSize, colour, alignment);

    private static UiImage Picture(Transform parent, string name, Vector2 anchor, Vector2 position, float size, string? sprite = null)
    {
        var image = UiParts.Rect(parent, name, anchor, position, new Vector2(size, size)).Image(White);
        image.BlocksPointer = false;
        if (sprite is not null)
        {
            image.Sprite = image.Device.Resources.Load<Sprite>(sprite);
        }
        return image;
    }
}
