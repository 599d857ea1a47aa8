/*
 * Builds the lobby's main panel and connects it to the LobbyManager: the ship card's picture and
 * texts go into manager fields so they can be updated, and the menu buttons call manager methods.
 * The card starts with fixed sample values that stand until the manager's fields are used to
 * replace them. Unlike the builders of the hangar, rooms and overlays, this one does not
 * deactivate its panel at the end.
 */
using System.Numerics;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Text;
using StarDuel.Engine.UI;
using StarDuel.Game.Scripts.Managers;

namespace StarDuel.Game.Scenes;

// The main panel: the equipped ship's card on the left, the game's title and the play buttons on the right.
public static partial class LobbyScene
{
    private static void MainPanel(Transform canvas, LobbyManager manager)
    {
        var panel = Panel(canvas, "MainPanel");
        manager.mainPanel = panel.SceneObject;

        var card = Card(panel.Transform, "ShipCard", UiAnchors.Left, new Vector2(100, 0), new Vector2(620, 760));
        var c = card.Transform;
        Text(c, "Title", UiAnchors.Top, new Vector2(0, -24), new Vector2(560, 44), "EQUIPPED SHIP", 30, Soft);
        // Starts with the same picture as the hangar's tab 0, so the card and the name and stats
        // below it agree from the start.
        manager.shipImage = Picture(c, "ShipImage", UiAnchors.Top, new Vector2(0, -90), 300, "Images/ship1");
        manager.shipNameText = Text(c, "ShipNameText", UiAnchors.Top, new Vector2(0, -410), new Vector2(560, 60), "Nebula Ghost", 46, White);
        // The rows step down by 56 units and are 46 high, leaving 10 between them; a further row
        // needs the same step and room within the card's 760.
        manager.shipHPText = Text(c, "ShipHPText", UiAnchors.Top, new Vector2(0, -490), new Vector2(520, 46), "HP: 70", 34, Soft, TextAlign.Left);
        manager.shipATKText = Text(c, "ShipATKText", UiAnchors.Top, new Vector2(0, -546), new Vector2(520, 46), "ATK: 0.8", 34, Soft, TextAlign.Left);
        manager.shipSPDText = Text(c, "ShipSPDText", UiAnchors.Top, new Vector2(0, -602), new Vector2(520, 46), "SPD: 7.5", 34, Soft, TextAlign.Left);
        manager.shipSkillText = Text(c, "ShipSkillText", UiAnchors.Top, new Vector2(0, -658), new Vector2(520, 46), "", 30, Accent, TextAlign.Left);

        // A plain rectangle without an image, used to position the title and buttons as a group.
        // It has the card's height of 760 and the same vertical offset, so the two line up.
        var menu = UiParts.Rect(panel.Transform, "Menu", UiAnchors.Right, new Vector2(-120, 0), new Vector2(900, 760)).Transform;
        Text(menu, "GameTitle", UiAnchors.Top, new Vector2(0, 0), new Vector2(900, 110), "STAR DUEL", 96, Accent);
        Text(menu, "Subtitle", UiAnchors.Top, new Vector2(0, -110), new Vector2(900, 50), "1 VS 1 Space Battle", 34, Soft);

        manager.playButton = Button(menu, "PlayButton", UiAnchors.Top, new Vector2(0, -200), new Vector2(640, 130), "QUICK MATCH", Green, manager.OnPlayButtonClicked, 52);
        manager.createRoomButton = Button(menu, "CreateRoomButton", UiAnchors.Top, new Vector2(0, -350), new Vector2(640, 110), "CREATE / JOIN ROOM", Blue, manager.OnCreateRoomClicked, 42);
        // Interactive only once the lobby is joined.
        manager.playButton.Interactable = false;
        manager.createRoomButton.Interactable = false;

        // The paired buttons are centred at x = -165 and 165 and are 310 wide, so they span -320
        // to -10 and 10 to 320: together as wide as the 640-unit buttons above, with 20 between
        // them.
        manager.inventoryButton = Button(menu, "InventoryButton", UiAnchors.Top, new Vector2(-165, -490), new Vector2(310, 100), "HANGAR", Steel, manager.ShowInventoryPanel);
        manager.settingsButton = Button(menu, "SettingsButton", UiAnchors.Top, new Vector2(165, -490), new Vector2(310, 100), "SETTINGS", Steel, manager.OnSettingsClicked);
        // The returned button is not kept, because the click handler is its sole link to the
        // manager.
        Button(menu, "TutorialButton", UiAnchors.Top, new Vector2(-165, -610), new Vector2(310, 100), "HOW TO PLAY", Steel, manager.OnTutorialClicked);
        manager.logoutButton = Button(menu, "LogoutButton", UiAnchors.Top, new Vector2(165, -610), new Vector2(310, 100), "LOGOUT", Red, manager.OnLogoutButtonClicked);
    }
}
