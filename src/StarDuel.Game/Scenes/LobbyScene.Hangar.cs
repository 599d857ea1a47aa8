/*
 * Builds the lobby's hangar panel in code and wires it to the LobbyManager. InventoryPanel creates
 * the tabs and the two cards, stores the widgets that change later in the manager's fields, and
 * passes manager methods as click handlers. A press therefore runs into the manager, which can
 * reach the stored widgets from there. Hiding the panel is the last step, so it stays out of sight
 * until something activates it.
 */
using System.Numerics;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Text;
using StarDuel.Engine.UI;
using StarDuel.Game.Scripts.Managers;

namespace StarDuel.Game.Scenes;

// The hangar: a tab per ship on the left, the browsed ship's card with its buy / equip button in the middle,
// and the skill card with an icon per skill and its install button on the right.
public static partial class LobbyScene
{
    /// <summary>
    /// The position in this array is the index that SelectSkill receives, so reordering the icons
    /// changes which skill a press selects. A fifth entry would sit at x = -207 + 4 * 138 = 345,
    /// beyond the card's half width of 310.
    /// </summary>
    private static readonly string[] SkillIcons = ["Images/icon_stun", "Images/icon_shield", "Images/icon_nova", "Images/icon_seeker"];

    private static void InventoryPanel(Transform canvas, LobbyManager manager)
    {
        var panel = Panel(canvas, "InventoryPanel");
        manager.inventoryPanel = panel.SceneObject;
        var p = panel.Transform;
        Text(p, "Title", UiAnchors.Top, new Vector2(0, -10), new Vector2(800, 70), "HANGAR", 56, Accent);

        var tabs = new UiPushButton[3];
        for (int i = 0; i < tabs.Length; i++)
        {
            // The lambda captures the variable, not its value: with i itself, each tab would call
            // SelectShip(3) once the loop has ended.
            int index = i;
            var tab = Button(p, "ShipButton" + (i + 1), UiAnchors.Left, new Vector2(80, 220 - i * 220), new Vector2(200, 200), "", Steel, () => manager.SelectShip(index));
            // Ship indices start at 0 but picture names at 1, so tab 0 shows "Images/ship1".
            var picture = Picture(tab.Transform, "Picture", UiAnchors.Centre, Vector2.Zero, 160, "Images/ship" + (i + 1));
            // Lets a press on the picture reach the tab beneath it.
            picture.BlocksPointer = false;
            tabs[i] = tab;
        }
        manager.shipButtons = tabs;

        var card = Card(p, "ShipCard", UiAnchors.Centre, new Vector2(-250, -30), new Vector2(660, 700));
        var c = card.Transform;
        manager.inventoryShipImage = Picture(c, "ShipImage", UiAnchors.Top, new Vector2(0, -30), 260, "Images/ship1");
        manager.inventoryShipName = Text(c, "ShipName", UiAnchors.Top, new Vector2(0, -300), new Vector2(600, 60), "", 46, White);
        // The stat rows step down by 52 units and are 44 high, which leaves 8 between them; one
        // shared width makes their left-aligned texts start at the same x.
        manager.inventoryShipHP = Text(c, "ShipHP", UiAnchors.Top, new Vector2(0, -370), new Vector2(520, 44), "", 34, Soft, TextAlign.Left);
        manager.inventoryShipATK = Text(c, "ShipATK", UiAnchors.Top, new Vector2(0, -422), new Vector2(520, 44), "", 34, Soft, TextAlign.Left);
        manager.inventoryShipSPD = Text(c, "ShipSPD", UiAnchors.Top, new Vector2(0, -474), new Vector2(520, 44), "", 34, Soft, TextAlign.Left);
        manager.inventoryShipSkill = Text(c, "ShipSkill", UiAnchors.Top, new Vector2(0, -526), new Vector2(520, 40), "", 30, Accent, TextAlign.Left);
        manager.inventoryActionButton = Button(c, "ActionButton", UiAnchors.Bottom, new Vector2(0, 30), new Vector2(420, 100), "Equip", Green, manager.OnInventoryActionClicked, 42);
        manager.inventoryActionText = manager.inventoryActionButton.Label;

        var skills = Card(p, "SkillCard", UiAnchors.Right, new Vector2(-80, -30), new Vector2(620, 700));
        var s = skills.Transform;
        Text(s, "Title", UiAnchors.Top, new Vector2(0, -24), new Vector2(560, 50), "SKILL", 40, Soft);
        for (int i = 0; i < SkillIcons.Length; i++)
        {
            int index = i;
            // The x positions are -207, -69, 69 and 207, symmetric about the card's centre with 18
            // units between buttons.
            var icon = Button(s, "SkillButton" + (i + 1), UiAnchors.Top, new Vector2(-207 + i * 138, -100), new Vector2(120, 120), "", Steel, () => manager.SelectSkill(index));
            Picture(icon.Transform, "Icon", UiAnchors.Centre, Vector2.Zero, 96, SkillIcons[i]);
        }
        // The starting text describes the stun skill, which matches index 0 of SkillIcons.
        manager.skillDescText = Text(s, "SkillDescText", UiAnchors.Top, new Vector2(0, -270), new Vector2(540, 180), "STUN - Paralyze wave\nCooldown 12 sec", 36, White);
        manager.installSkillButton = Button(s, "InstallSkillButton", UiAnchors.Bottom, new Vector2(0, 30), new Vector2(420, 100), "Install", Blue, manager.OnInstallSkillClicked, 42);
        manager.installSkillText = manager.installSkillButton.Label;

        manager.backFromInventoryButton = Button(p, "BackButton", UiAnchors.BottomLeft, new Vector2(80, 0), new Vector2(240, 80), "BACK", Red, manager.ShowMainPanel, 34);
        panel.SceneObject.SetActive(false);
    }
}
