using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;
using StarDuel.Engine.UI;
using StarDuel.Game.Contract;
using StarDuel.Game.Templates;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Scripts.Managers;

/// <summary>
/// The battle scene's match manager: spawns the local ship, runs the shared match clock and kill score,
/// builds the arena walls, drives the HUD, shows the result when the clock runs out, and leaves for the lobby.
/// </summary>
/// <remarks>
/// Split by concern: start-up and the per-frame pass here; the clock and score, the result, the HUD and the
/// walls in their own files. Fields marked "scene" are set by the battle scene and never assigned here.
/// </remarks>
public sealed partial class GameplayManager : NetBehaviour
{
    private static readonly DeviceSingleton<GameplayManager> instance = new();

    private static readonly Vector3 MasterStart = new(0, -6, 0);
    private static readonly Vector3 OtherStart = new(0, 6, 0);

    // Scene: HUD controls.
    public UIButton? skillButton;
    public UiImage? skillCooldownImage;
    public UiImage? skillIconImage;
    public UiLabel? pingText;
    public UiLabel? playerInfoText;

    public PlayerController? localPlayer;
    public PlayerController? remotePlayer;

    /// <summary>Match length in seconds.</summary>
    public float matchDuration = 180;

    /// <summary>Time left, recomputed each frame from the shared clock.</summary>
    public float matchTimer;

    /// <summary>Set once, when the clock reaches zero.</summary>
    public bool isMatchEnding;

    public UiLabel? matchTimerText;
    public UiLabel? scoreText;

    // Scene: the result panel (inactive until the match ends).
    public SceneObject? resultPanel;
    public UiLabel? resultRoomNumber;
    public UiOutline? localResultOutline;
    public UiLabel? localResultName;
    public UiImage? localResultShip;
    public UiLabel? localResultStatus;
    public UiLabel? localResultCoins;
    public UiOutline? remoteResultOutline;
    public UiLabel? remoteResultName;
    public UiImage? remoteResultShip;
    public UiLabel? remoteResultStatus;
    public UiLabel? remoteResultCoins;
    public UiPushButton? btnReturnToMenu;

    /// <summary>Scene, else the object "BackgroundMap" found at start-up.</summary>
    public SpriteRenderer? backgroundSprite;

    public SceneObject? lowHPWarning;

    // Found at start-up: "Player1HUD" is always the local ship's widget, "Player2HUD" the opponent's.
    public UiLabel? p1HpText;
    public UiLabel? p2HpText;
    public UiRect? p1HpFill;
    public UiRect? p2HpFill;

    private bool wallsBuilt;

    /// <summary>The battle's match manager, the latest one created; null outside the battle, once its scene is gone.</summary>
    public static GameplayManager? Instance
    {
        get => instance.Value;
        private set => instance.Value = value;
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        AudioManager.Instance?.PlayBGM("BGM_Battle");
        CreateMatchUI();
        SceneObject.AddComponent<RadarMinimap>();
        var camera = Camera.Main ?? Device.Scenes.FindFirst<Camera>();
        if (camera is not null && camera.GetComponent<CameraFollow>() is null)
        {
            camera.SceneObject.AddComponent<CameraFollow>();
        }
        (p1HpText, p1HpFill) = FindHitPointWidget("Player1HUD");
        (p2HpText, p2HpFill) = FindHitPointWidget("Player2HUD");

        // Without a room there is nothing to join: no ship, no background change, no "Kills", no start time.
        // Connected and ready is not enough: the steps below need the room (its master, properties and players).
        var client = Client;
        if (!client.IsReady || client.Room is not { } room)
        {
            return;
        }
        string template = ShipTemplates.TemplateName(client.LocalMember.Properties.GetOr(PropertyKeys.ShipType, 0));
        ShowMapBackground(room);
        client.LocalMember.UpdateProperties(new PropertyTable { { PropertyKeys.Kills, 0 } });
        bool isMaster = client.LocalMember.IsRoomMaster;
        if (isMaster)
        {
            room.UpdateProperties(new PropertyTable { { PropertyKeys.StartTime, client.ServerSeconds } });
        }
        var rotation = isMaster ? Quaternion.Identity : GameMath.ZRotation(180);
        Session.CreateObject(template, isMaster ? MasterStart : OtherStart, rotation);
        if (playerInfoText is not null)
        {
            playerInfoText.Text = "Player: " + client.LocalMember.Nickname;
        }
    }

    protected override void OnUpdate()
    {
        UpdatePing();
        FindOpponent();
        if (!wallsBuilt)
        {
            wallsBuilt = true;
            GenerateMapObstacles();
        }
        UpdateMatchTimerAndScore();
        UpdateHealthBars();
        UpdateSkillUI();
    }

    private (UiLabel? text, UiRect? fill) FindHitPointWidget(string hud) =>
        (Device.Scenes.Find(hud + "/HP_BG/HP_Text")?.GetComponent<UiLabel>(),
         Device.Scenes.Find(hud + "/HP_BG/HP_Fill")?.GetComponent<UiRect>());

    private void ShowMapBackground(ActiveRoom room)
    {
        if (backgroundSprite is null)
        {
            backgroundSprite = Device.Scenes.Find("BackgroundMap")?.GetComponent<SpriteRenderer>();
        }
        if (backgroundSprite is null)
        {
            return;
        }
        if (room.Properties.TryGet<int>(PropertyKeys.MapIndex, out int mapIndex) && Maps.IsMap(mapIndex) &&
            Device.Resources.Load<Sprite>(Maps.All[mapIndex].Background) is { } sprite)
        {
            backgroundSprite.Sprite = sprite;
        }
        backgroundSprite.Transform.LocalScale = new Vector3(10, 10, 1);
    }

    /// <summary>While no opponent is known, takes the last ship in the scene that this device does not own.</summary>
    private void FindOpponent()
    {
        if (remotePlayer.IsAlive() || Client.Room is not { PlayerCount: >= 2 })
        {
            return;
        }
        foreach (var ship in Device.Scenes.FindAll<PlayerController>())
        {
            if (ship.GetComponent<NetView>() is { IsOwnedLocally: false })
            {
                remotePlayer = ship;
            }
        }
    }
}
