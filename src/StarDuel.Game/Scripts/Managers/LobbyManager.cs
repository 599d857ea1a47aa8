using StarDuel.Engine.Objects;
using StarDuel.Engine.UI;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Scripts.Managers;

/// <summary>
/// The lobby scene's controller: connects to the room service, shows the player's coins, ships and skill,
/// runs the hangar and shop, finds an opponent (quick match, room list, create or join by number) and seats
/// both players in the waiting room until the room's master client starts the battle for both devices.
/// </summary>
/// <remarks>
/// Split by concern: start-up and panels here; settings and tutorial, hangar and shop, matchmaking and the
/// waiting room in their own files. Public reference fields are set by the lobby scene and never assigned
/// here (except the two button captions, found on first use); every use skips a reference that is not set.
/// Everything runs on the device's main thread: clicks, room callbacks and profile answers alike.
/// </remarks>
public sealed partial class LobbyManager : NetBehaviour
{
    // Main lobby UI.
    public UiLabel? statusText;
    public UiLabel? playerNameText;
    public UiLabel? coinText;
    public UiLabel? winsText;
    public UiLabel? playersOnlineText;
    public UiLabel? shipNameText;
    public UiLabel? shipHPText;
    public UiLabel? shipATKText;
    public UiLabel? shipSPDText;
    public UiLabel? shipSkillText;
    public UiImage? shipImage;
    public UiPushButton? playButton;
    public UiPushButton? createRoomButton;
    public UiPushButton? inventoryButton;
    public UiPushButton? settingsButton;
    public UiPushButton? logoutButton;

    // Panels, each shown or hidden as a whole.
    public SceneObject? mainPanel;
    public SceneObject? inventoryPanel;
    public SceneObject? roomPanel;
    public SceneObject? settingsPanel;
    public SceneObject? waitingRoomPanel;
    public SceneObject? tutorialPanel;

    // Inventory UI.
    public UiPushButton[]? shipButtons;
    public UiLabel? inventoryShipName;
    public UiLabel? inventoryShipHP;
    public UiLabel? inventoryShipATK;
    public UiLabel? inventoryShipSPD;
    public UiLabel? inventoryShipSkill;
    public UiImage? inventoryShipImage;
    public UiPushButton? inventoryActionButton;

    /// <summary>The action button's caption; when not set, the first label inside the button, found at its first redraw.</summary>
    public UiLabel? inventoryActionText;

    public UiPushButton? backFromInventoryButton;

    // Room UI.
    public UiLabel? roomNumberText;
    public UiLabel? roomModeText;
    public UiTextField? roomSearchInput;
    public UiPushButton? searchRoomButton;
    public UiPushButton? createRoomConfirmButton;
    public UiPushButton? backFromRoomButton;
    public Transform? roomListContent;

    /// <summary>One room-list row, copied per room: labels "RoomNameText" and "RoomPlayersText" and a button. Must not be a child of <see cref="roomListContent"/>.</summary>
    public SceneObject? roomItemPrefab;

    // Settings UI.
    public UiPushButton? closeSettingsButton;
    public UiSlider? volumeSlider;
    public UiSlider? musicSlider;
    public UiSlider? sfxSlider;

    // Waiting room UI: player 1 is the room's lowest-numbered player, player 2 the next.
    public UiLabel? waitRoomNumberText;
    public UiLabel? waitP1NameText;
    public UiLabel? waitP1ShipNameText;
    public UiLabel? waitP1StatsText;
    public UiLabel? waitP1SkillText;
    public UiImage? waitP1ShipImage;
    public UiLabel? waitP1ReadyText;
    public UiLabel? waitP2NameText;
    public UiLabel? waitP2ShipNameText;
    public UiLabel? waitP2StatsText;
    public UiLabel? waitP2SkillText;
    public UiImage? waitP2ShipImage;
    public UiLabel? waitP2ReadyText;
    public UiPushButton? waitReadyButton;
    public UiPushButton? waitCancelButton;
    public UiPushButton? waitStartButton;
    public UiLabel? createRoomMapNameText;

    // Map choice and hangar state.
    private int selectedMapIndex;
    private int selectedShipIndex;
    private readonly ShipData[] ships;
    private List<int> unlockedShips = [0];
    private int equippedShipIndex;
    private int selectedSkillIndex;
    private int equippedSkillIndex;
    private readonly SkillData[] skills;

    // Skill UI.
    public UiLabel? skillDescText;
    public UiPushButton? installSkillButton;

    /// <summary>The install button's caption; when not set, the first label inside the button, found at the skill card's first redraw.</summary>
    public UiLabel? installSkillText;

    /// <summary>Set by logout: the disconnection it causes must not start a new connection.</summary>
    private bool loggingOut;

    public LobbyManager()
    {
        ships = ShipCatalog();
        skills = SkillCatalog();
    }

    /// <summary>The room master's scene loads are followed from now on (the switch stays on after the lobby).</summary>
    protected override void OnCreate() => Session.FollowRoomScene = true;

    protected override void OnStart()
    {
        ShowMainPanel();
        AudioManager.Instance?.PlayBGM("BGM_Lobby");
        StartProfileReads();
        WireVolumeSliders();
        Client.Nickname = Profile is { } profile
            ? profile.GetUsername()
            : "Player_" + Random.Range(1000, 9999);
        StartConnection();
    }

    protected override void OnUpdate()
    {
        if (playersOnlineText.IsAlive() && Client.IsConnected)
        {
            playersOnlineText.Text = "Players Online: " + Client.OnlineCount;
        }
    }

    public void ShowMainPanel()
    {
        SetPanel(mainPanel, true);
        SetPanel(inventoryPanel, false);
        SetPanel(roomPanel, false);
        SetPanel(settingsPanel, false);
        SetPanel(waitingRoomPanel, false);
        SetPanel(tutorialPanel, false);
    }

    /// <summary>Opens the hangar on the browsed ship's card; the tutorial overlay stays as it is.</summary>
    public void ShowInventoryPanel()
    {
        SetPanel(mainPanel, false);
        SetPanel(inventoryPanel, true);
        SetPanel(roomPanel, false);
        SetPanel(settingsPanel, false);
        SetPanel(waitingRoomPanel, false);
        UpdateInventoryDisplay(selectedShipIndex);
    }

    /// <summary>Leaves the room service and returns to the login screen at once; the profile keeps its signed-in player.</summary>
    public void OnLogoutButtonClicked()
    {
        loggingOut = true;
        if (Client.IsConnected)
        {
            Client.Disconnect();
        }
        Device.Scenes.Load("LoginScene");
    }

    private void StartConnection()
    {
        if (!Client.IsConnected)
        {
            UpdateStatus("Connecting to server...");
            Client.Connect();
            EnablePlayButtons(false);
        }
        else if (Client.InLobby)
        {
            UpdateStatus("Ready! Press button to enter room");
            EnablePlayButtons(true);
        }
        else
        {
            UpdateStatus("Entering Lobby...");
            Client.EnterLobby();
            EnablePlayButtons(false);
        }
    }

    /// <summary>The status line; every message also goes to the debug log.</summary>
    private void UpdateStatus(string msg)
    {
        Log.Log(msg);
        if (statusText.IsAlive())
        {
            statusText.Text = msg;
        }
    }

    /// <summary>Quick match and create room are always switched together.</summary>
    private void EnablePlayButtons(bool on)
    {
        if (playButton.IsAlive())
        {
            playButton.Interactable = on;
        }
        if (createRoomButton.IsAlive())
        {
            createRoomButton.Interactable = on;
        }
    }

    /// <summary>The profile service when one is alive.</summary>
    private static ProfileManager? Profile => ProfileManager.Instance;

    private static void SetPanel(SceneObject? panel, bool on)
    {
        if (panel.IsAlive())
        {
            panel.SetActive(on);
        }
    }

    private static void SetText(UiLabel? label, string text)
    {
        if (label.IsAlive())
        {
            label.Text = text;
        }
    }
}
