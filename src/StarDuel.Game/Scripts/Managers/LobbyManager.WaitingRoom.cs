using System.Globalization;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;
using StarDuel.Engine.UI;
using StarDuel.Game.Contract;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Scripts.Managers;

// The waiting room: both players' cards in player-number order, the room's map, the ready toggle, and the
// master client's start, which closes and hides the room and loads the battle for both devices. The panel is
// rebuilt whole from the room's players and properties at every in-room event.
public sealed partial class LobbyManager
{
    private const string BattleScene = "SampleScene";

    private static readonly Color NotReadyColour = new(0.2f, 0.7f, 0.3f, 1);
    private static readonly Color ReadyColour = new(0.8f, 0.5f, 0.2f, 1);
    private static readonly Color Faded = new(1, 1, 1, 0.2f);

    public override void OnRoomEntered()
    {
        UpdateStatus(string.Create(CultureInfo.InvariantCulture, $"Joined room! ({Client.Room?.PlayerCount ?? 0}/2)"));
        Client.LocalMember.UpdateProperties(new PropertyTable { { PropertyKeys.IsReady, false } });
        ShowWaitingRoom();
    }

    public override void OnMemberJoined(RoomMember member) => UpdateWaitingRoomUI();

    public override void OnMemberLeft(RoomMember member) => UpdateWaitingRoomUI();

    public override void OnMemberPropertiesChanged(RoomMember member, IReadOnlyDictionary<string, object?> changes) => UpdateWaitingRoomUI();

    public void ShowWaitingRoom()
    {
        SetPanel(mainPanel, false);
        SetPanel(inventoryPanel, false);
        SetPanel(roomPanel, false);
        SetPanel(settingsPanel, false);
        SetPanel(waitingRoomPanel, true);
        UpdateWaitingRoomUI();
    }

    /// <summary>
    /// Flips the local player's "IsReady" (absent counts as false). Nothing is redrawn here: the service's
    /// report of the change brings the redraw.
    /// </summary>
    public void OnReadyButtonClicked()
    {
        bool ready = Client.LocalMember.Properties.GetOr(PropertyKeys.IsReady, false);
        Client.LocalMember.UpdateProperties(new PropertyTable { { PropertyKeys.IsReady, !ready } });
    }

    /// <summary>
    /// On the master client: closes and hides the room, then loads the battle for the room. The start button's
    /// state enforces two ready players; the test is repeated here, so a press that raced a change (a player who
    /// just cancelled or left) starts nothing.
    /// </summary>
    public void OnStartGameClicked()
    {
        if (!Client.LocalMember.IsRoomMaster || Client.Room is not { } room || !EveryoneReady(room))
        {
            return;
        }
        room.SetOpen(false);
        room.SetVisible(false);
        Session.LoadSceneForRoom(BattleScene);
    }

    /// <summary>Leaves the room and goes back to the main panel with the play buttons on; the status line stays.</summary>
    public void OnLeaveWaitingRoom()
    {
        Client.ExitRoom();
        ShowMainPanel();
        EnablePlayButtons(true);
    }

    private void UpdateWaitingRoomUI()
    {
        if (!waitingRoomPanel.IsAlive() || !waitingRoomPanel.ActiveSelf)
        {
            return;
        }
        var room = Client.Room;
        if (room is not null)
        {
            SetText(waitRoomNumberText, "Room: " + Printable(room.Name));
        }
        IReadOnlyList<RoomMember> players = room?.Members ?? [];
        if (players.Count > 0)
        {
            DrawPlayerCard(players[0], waitP1NameText, waitP1ShipNameText, waitP1StatsText, waitP1SkillText, waitP1ShipImage, waitP1ReadyText);
        }
        if (players.Count > 1)
        {
            DrawPlayerCard(players[1], waitP2NameText, waitP2ShipNameText, waitP2StatsText, waitP2SkillText, waitP2ShipImage, waitP2ReadyText);
        }
        else
        {
            SetText(waitP2NameText, "Waiting...");
            SetText(waitP2ShipNameText, "");
            SetText(waitP2StatsText, "");
            SetText(waitP2SkillText, "");
            SetText(waitP2ReadyText, "");
            if (waitP2ShipImage.IsAlive())
            {
                waitP2ShipImage!.Color = Faded;
            }
        }
        if (room is not null)
        {
            ShowRoomMap(room);
        }
        if (waitStartButton.IsAlive())
        {
            waitStartButton.SceneObject.SetActive(Client.LocalMember.IsRoomMaster);
            waitStartButton.Interactable = room is not null && EveryoneReady(room);
        }
        DrawReadyButton();
    }

    /// <summary>
    /// One player's card. The values come from the other device: a ship or skill index outside the catalog
    /// leaves its labels as they were, and a value of another type than the lobby writes counts as absent.
    /// </summary>
    private void DrawPlayerCard(RoomMember player, UiLabel? name, UiLabel? shipName, UiLabel? stats, UiLabel? skill, UiImage? picture, UiLabel? ready)
    {
        SetText(name, Printable(player.Nickname));
        int shipIndex = player.Properties.GetOr(PropertyKeys.ShipType, 0);
        int skillIndex = player.Properties.GetOr(PropertyKeys.SkillType, 0);
        if (IsShip(shipIndex))
        {
            var ship = ships[shipIndex];
            SetText(shipName, ship.name);
            SetText(stats, ship.hp.ToString(CultureInfo.InvariantCulture) + " HP  |  ATK " + Number(ship.atk) + "  |  SPD " + Number(ship.spd));
            ShowSprite(picture, ship.spritePath);
        }
        if (IsSkill(skillIndex))
        {
            SetText(skill, skills[skillIndex].name);
        }
        SetText(ready, IsReady(player) ? "READY" : "NOT READY");
    }

    /// <summary>The room's map, when it has one the catalog knows; otherwise the panel keeps what it showed.</summary>
    private void ShowRoomMap(ActiveRoom room)
    {
        if (!room.Properties.TryGet<int>(PropertyKeys.MapIndex, out int map) || map < 0 || map >= Maps.All.Count)
        {
            return;
        }
        var panel = waitingRoomPanel!.Transform;
        SetText(panel.Find("Center/MapNameText")?.SceneObject.GetComponent<UiLabel>(), Maps.All[map].Name);
        if (panel.Find("Center/MapImage")?.SceneObject.GetComponent<UiImage>() is { } image
            && Device.Resources.Load<Sprite>(Maps.All[map].Background) is { } sprite)
        {
            image.Sprite = sprite;
        }
    }

    private void DrawReadyButton()
    {
        if (!waitReadyButton.IsAlive())
        {
            return;
        }
        bool ready = IsReady(Client.LocalMember);
        SetText(waitReadyButton.Label, ready ? "Cancel Ready" : "Ready");
        if (waitReadyButton.Image is { } image)
        {
            image.Color = ready ? ReadyColour : NotReadyColour;
        }
    }

    /// <summary>More than one player, and every player of the room (not only the two shown) ready.</summary>
    private static bool EveryoneReady(ActiveRoom room) => room.PlayerCount > 1 && room.Members.All(IsReady);

    private static bool IsReady(RoomMember player) => player.Properties.GetOr(PropertyKeys.IsReady, false);
}
