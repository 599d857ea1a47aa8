/*
 * Builds the lobby's rooms panel and fills the LobbyManager's fields for it. The create card holds
 * the number, mode and map texts, whose buttons call the manager; the join card holds the search
 * field and the scroll list. RoomRowTemplate supplies the row that the manager gets as
 * roomItemPrefab, next to roomListContent, the transform where the copies belong. No rooms are
 * listed here: the list starts empty, and the panel is deactivated once it is complete.
 */
using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Text;
using StarDuel.Engine.UI;
using StarDuel.Game.Contract;
using StarDuel.Game.Scripts.Managers;

namespace StarDuel.Game.Scenes;

// The rooms panel: create a room by number with a map on the left; on the right, join by typed number and the
// list of open rooms, whose rows are copies of an inactive row template kept outside the list.
public static partial class LobbyScene
{
    /// <summary>
    /// Height of one list row in canvas units. Five rows take 480, more than the list's 460, so a
    /// fifth room already needs scrolling.
    /// </summary>
    private const float RowHeight = 96;

    private static void RoomPanel(Transform canvas, LobbyManager manager)
    {
        var panel = Panel(canvas, "RoomPanel");
        manager.roomPanel = panel.SceneObject;
        var p = panel.Transform;

        var create = Card(p, "CreateRoom", UiAnchors.Left, new Vector2(100, 0), new Vector2(760, 760)).Transform;
        Text(create, "Title", UiAnchors.Top, new Vector2(0, -24), new Vector2(700, 60), "CREATE ROOM", 46, Accent);
        Text(create, "NumberCaption", UiAnchors.Top, new Vector2(0, -110), new Vector2(700, 40), "Room Number", 30, Soft);
        manager.roomNumberText = Text(create, "RoomNumberText", UiAnchors.Top, new Vector2(0, -150), new Vector2(700, 90), "", 76, Gold);
        manager.roomModeText = Text(create, "RoomModeText", UiAnchors.Top, new Vector2(0, -260), new Vector2(700, 50), "", 34, White);
        Text(create, "MapCaption", UiAnchors.Top, new Vector2(0, -360), new Vector2(700, 40), "Map", 30, Soft);
        // The arrows are 90 wide and centred at -300 and 300, so their inner edges are at -255 and
        // 255; the 480-wide map name between them reaches -240 and 240, leaving 15 on each side.
        Button(create, "PrevMapButton", UiAnchors.Top, new Vector2(-300, -410), new Vector2(90, 90), "<", Steel, manager.PrevMap, 48);
        Button(create, "NextMapButton", UiAnchors.Top, new Vector2(300, -410), new Vector2(90, 90), ">", Steel, manager.NextMap, 48);
        // The map choice starts at the first map.
        manager.createRoomMapNameText = Text(create, "MapNameText", UiAnchors.Top, new Vector2(0, -410), new Vector2(480, 90), Maps.Default.Name, 36, White);
        manager.createRoomConfirmButton = Button(create, "CreateRoomConfirmButton", UiAnchors.Bottom, new Vector2(0, 40), new Vector2(460, 110), "Create Room", Green, manager.OnCreateRoomConfirm, 44);

        var join = Card(p, "JoinRoom", UiAnchors.Right, new Vector2(-100, 0), new Vector2(860, 760)).Transform;
        Text(join, "Title", UiAnchors.Top, new Vector2(0, -24), new Vector2(800, 60), "JOIN ROOM", 46, Accent);
        var search = UiFactory.TextField(join, "RoomSearchInput", "Enter room number", new Color(0.04f, 0.05f, 0.12f, 1), 34);
        search.Rect().Anchor(UiAnchors.Top).At(-120, -110).Sized(540, 84);
        // OnSearchRoom takes no argument, so the manager needs this reference to read the typed
        // number.
        manager.roomSearchInput = search;
        manager.searchRoomButton = Button(join, "SearchRoomButton", UiAnchors.Top, new Vector2(290, -110), new Vector2(220, 84), "Join", Blue, manager.OnSearchRoom, 36);

        Text(join, "ListCaption", UiAnchors.Top, new Vector2(0, -220), new Vector2(800, 44), "Open Rooms", 32, Soft);
        var list = UiFactory.ScrollList(join, "RoomList", new Color(0.03f, 0.04f, 0.1f, 0.9f));
        list.Rect().Anchor(UiAnchors.Top).At(0, -270).Sized(800, 460);
        // Rows belong under the list's content, not under the list itself. The "!" relies on the
        // factory having set Content; a null would throw here, while the lobby is being built.
        manager.roomListContent = list.Content!.Transform;
        // The template's parent is the join card, so clearing the content's children does not
        // remove it.
        manager.roomItemPrefab = RoomRowTemplate(join);

        manager.backFromRoomButton = Button(p, "BackButton", UiAnchors.BottomLeft, new Vector2(100, -8), new Vector2(240, 80), "BACK", Red, manager.ShowMainPanel, 34);
        panel.SceneObject.SetActive(false);
    }

    /// <summary>The inactive row the room list copies: a button with the room's name on the left and its player count on the right.</summary>
    private static SceneObject RoomRowTemplate(Transform parent)
    {
        var template = parent.Device.Templates.Build("RoomItem", row =>
        {
            // At 760 wide, a row leaves 20 units on each side within the 800-wide list.
            var rect = row.AddComponent<UiRect>().Sized(760, RowHeight);
            rect.Image(new Color(0.14f, 0.2f, 0.4f, 1));
            // The button gets no click handler here, so each copy needs one that joins its own
            // room.
            row.AddComponent<UiPushButton>();
            // The name and player texts are blank and no reference to them is returned; in a copy
            // they have to be found by object name or position, so check the code that fills the
            // rows before renaming or reordering them.
            UiParts.Rect(row.Transform, "RoomNameText", UiAnchors.Left, new Vector2(24, 0), new Vector2(480, 60)).Label("", 34, White, TextAlign.Left);
            UiParts.Rect(row.Transform, "RoomPlayersText", UiAnchors.Right, new Vector2(-150, 0), new Vector2(140, 60)).Label("", 34, Gold, TextAlign.Right);
            UiParts.Rect(row.Transform, "JoinText", UiAnchors.Right, new Vector2(-24, 0), new Vector2(110, 60)).Label("JOIN", 30, Accent, TextAlign.Right);
        }, parent);
        // Keeps the blank row itself from showing on the join card.
        template.SetActive(false);
        return template;
    }
}
