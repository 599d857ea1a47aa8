/*
 * Builds the lobby's waiting room while the lobby scene is being built, and leaves it switched
 * off. WaitingRoomPanel lays everything out under one panel and stores references in the
 * LobbyManager it is given, so that manager must exist first; the three buttons are bound to that
 * same instance's methods. PlayerCard makes both player cards from one layout, so they differ only
 * in object name, place and name colour. No live room data is filled in here: the labels on the
 * cards start empty.
 */
using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.UI;
using StarDuel.Game.Contract;
using StarDuel.Game.Scripts.Managers;

namespace StarDuel.Game.Scenes;

// The waiting room: the room's name on top, player 1's card on the left and player 2's on the right, the
// room's map between them ("Center/MapNameText" and "Center/MapImage"), and the ready, leave and start buttons.
public static partial class LobbyScene
{
    private static void WaitingRoomPanel(Transform canvas, LobbyManager manager)
    {
        var panel = Panel(canvas, "WaitingRoomPanel");
        manager.waitingRoomPanel = panel.SceneObject;
        var p = panel.Transform;
        manager.waitRoomNumberText = Text(p, "RoomNumberText", UiAnchors.Top, new Vector2(0, -10), new Vector2(900, 70), "Room: ", 52, Gold);

        var one = PlayerCard(p, "Player1Card", new Vector2(100, 20), new Color(0.4f, 0.85f, 1f, 1));
        (manager.waitP1NameText, manager.waitP1ShipImage, manager.waitP1ShipNameText, manager.waitP1StatsText, manager.waitP1SkillText, manager.waitP1ReadyText) = one;
        // Both cards hang from the left anchor, so x is the card's left edge. On the 1920-unit
        // layout the first covers 100 to 700 and this one 1220 to 1820, which leaves exactly the
        // 520 units that "Center" is wide.
        var two = PlayerCard(p, "Player2Card", new Vector2(1920 - 100 - 600, 20), new Color(1f, 0.55f, 0.55f, 1));
        (manager.waitP2NameText, manager.waitP2ShipImage, manager.waitP2ShipNameText, manager.waitP2StatsText, manager.waitP2SkillText, manager.waitP2ReadyText) = two;

        // A quick-match room carries no map and is fought on the first map, which the panel shows until a room says otherwise.
        var centre = UiParts.Rect(p, "Center", UiAnchors.Centre, new Vector2(0, 40), new Vector2(520, 560)).Transform;
        Text(centre, "VsText", UiAnchors.Top, Vector2.Zero, new Vector2(520, 120), "VS", 110, Accent);
        var map = UiParts.Rect(centre, "MapImage", UiAnchors.Centre, new Vector2(0, -20), new Vector2(400, 240)).Image(White);
        map.Sprite = map.Device.Resources.Load<Engine.Rendering.Sprite>(Maps.Default.Background);
        map.BlocksPointer = false;
        // Name and picture both come from Maps.Default, so they agree; neither is stored in a
        // manager field here, which leaves the object names to identify them.
        Text(centre, "MapNameText", UiAnchors.Bottom, new Vector2(0, 60), new Vector2(520, 60), Maps.Default.Name, 36, White);

        // The buttons are 320 wide with centres 340 apart, leaving gaps of 20; a wider button
        // needs a larger step.
        manager.waitReadyButton = Button(p, "ReadyButton", UiAnchors.Bottom, new Vector2(-340, 10), new Vector2(320, 110), "Ready", Green, manager.OnReadyButtonClicked, 38);
        manager.waitCancelButton = Button(p, "LeaveButton", UiAnchors.Bottom, new Vector2(0, 10), new Vector2(320, 110), "Leave Room", Red, manager.OnLeaveWaitingRoom, 40);
        manager.waitStartButton = Button(p, "StartButton", UiAnchors.Bottom, new Vector2(340, 10), new Vector2(320, 110), "Start Game", new Color(0.85f, 0.6f, 0.1f, 1), manager.OnStartGameClicked, 42);
        panel.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The caller unpacks this tuple by position into six manager fields. Five of the six are
    /// UiLabel, so swapping two labels here or there still compiles and sends text to the wrong
    /// place.
    /// </summary>
    private static (UiLabel Name, UiImage Ship, UiLabel ShipName, UiLabel Stats, UiLabel Skill, UiLabel Ready) PlayerCard(Transform parent, string name, Vector2 position, Color nameColour)
    {
        var c = Card(parent, name, UiAnchors.Left, position, new Vector2(600, 680)).Transform;
        var playerName = Text(c, "NameText", UiAnchors.Top, new Vector2(0, -24), new Vector2(560, 60), "", 44, nameColour);
        var ship = Picture(c, "ShipImage", UiAnchors.Top, new Vector2(0, -100), 240, "Images/ship1");
        var shipName = Text(c, "ShipNameText", UiAnchors.Top, new Vector2(0, -360), new Vector2(560, 56), "", 40, White);
        var stats = Text(c, "StatsText", UiAnchors.Top, new Vector2(0, -426), new Vector2(560, 44), "", 30, Soft);
        var skill = Text(c, "SkillText", UiAnchors.Top, new Vector2(0, -486), new Vector2(560, 44), "", 34, Accent);
        var ready = Text(c, "ReadyText", UiAnchors.Bottom, new Vector2(0, 30), new Vector2(560, 60), "", 44, Gold);
        return (playerName, ship, shipName, stats, skill, ready);
    }
}
