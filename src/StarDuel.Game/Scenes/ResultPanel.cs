/*
 * Builds the end-of-match overlay in one pass and hands its parts to the GameplayManager, which
 * must already exist because Build writes straight into its fields. Build makes a canvas, a
 * dimming layer that fills it and a framed window on top; Side lays out the same block twice, for
 * the local and the remote player, and returns the pieces as a SideParts record. Names, ship
 * pictures, status and reward are left blank here, and everything from the dimming layer down is
 * then switched off.
 */
using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Text;
using StarDuel.Engine.UI;
using StarDuel.Game.Scripts.Managers;

namespace StarDuel.Game.Scenes;

/// <summary>
/// The result panel, inactive until the match ends: the room's name on top, the local side on the left and
/// the opponent's on the right (frame, name, ship picture, status and reward), the return button below.
/// It sits on a canvas of its own above the HUD, so it also takes touches before the controls.
/// </summary>
internal static class ResultPanel
{
    private static readonly Color Backdrop = new(0, 0, 0, 0.55f);
    private static readonly Color PanelColor = new(0.07f, 0.09f, 0.2f, 0.96f);
    private static readonly Color SideColor = new(0.12f, 0.15f, 0.3f, 1);
    private static readonly Color White = new(1, 1, 1, 1);

    public static void Build(Engine.Device device, GameplayManager manager)
    {
        var root = new SceneObject(device, "ResultCanvas");
        root.AddComponent<UiCanvas>().SortOrder = 10;
        // Sharing the HUD's reference resolution keeps sizes here in the same layout units as the
        // HUD's.
        root.AddComponent<UiScaler>().ReferenceResolution = BattleHud.ReferenceResolution;

        var panelRoot = UiParts.Fill(root.Transform, "ResultPanel");
        panelRoot.Image(Backdrop);
        var panel = UiParts.Rect(panelRoot.Transform, "Frame", UiAnchors.Centre, Vector2.Zero, new Vector2(1290, 780));
        panel.Image(PanelColor);
        panel.SceneObject.AddComponent<UiOutline>().EffectColor = new Color(0.5f, 0.6f, 1f, 0.8f);

        UiParts.Rect(panel.Transform, "Title", UiAnchors.Top, new Vector2(0, -27), new Vector2(900, 66)).Label("MATCH OVER", 51, White);
        manager.resultRoomNumber = UiParts.Rect(panel.Transform, "RoomNumber", UiAnchors.Top, new Vector2(0, -93), new Vector2(900, 42))
            .Label("", 27, new Color(0.7f, 0.75f, 0.9f, 1));

        // Each side is 510 wide and centred 300 from the middle, so the two span -555 to -45 and
        // 45 to 555. That leaves 90 units between them and 90 to each edge of the 1290-wide frame.
        var local = Side(panel.Transform, "LocalSide", new Vector2(-300, 15));
        manager.localResultOutline = local.Outline;
        manager.localResultName = local.Name;
        manager.localResultShip = local.Ship;
        manager.localResultStatus = local.Status;
        manager.localResultCoins = local.Coins;

        var remote = Side(panel.Transform, "RemoteSide", new Vector2(300, 15));
        manager.remoteResultOutline = remote.Outline;
        manager.remoteResultName = remote.Name;
        manager.remoteResultShip = remote.Ship;
        manager.remoteResultStatus = remote.Status;
        manager.remoteResultCoins = remote.Coins;

        var button = UiParts.Rect(panel.Transform, "ReturnButton", UiAnchors.Bottom, new Vector2(0, 36), new Vector2(450, 96));
        button.Image(new Color(0.2f, 0.55f, 1f, 1));
        manager.btnReturnToMenu = button.SceneObject.AddComponent<UiPushButton>();
        UiParts.Fill(button.Transform, "Text").Label("Return to Lobby", 36, White);

        // The manager gets the dimming layer, not the canvas object, so one switch shows or hides
        // backdrop and window together while the canvas itself stays active.
        manager.resultPanel = panelRoot.SceneObject;
        panelRoot.SceneObject.SetActive(false);
    }

    private static SideParts Side(Transform parent, string name, Vector2 position)
    {
        var side = UiParts.Rect(parent, name, UiAnchors.Centre, position, new Vector2(510, 480));
        side.Image(SideColor);
        var outline = side.SceneObject.AddComponent<UiOutline>();
        outline.EffectDistance = new Vector2(6, 6);
        var nameLabel = UiParts.Rect(side.Transform, "Name", UiAnchors.Top, new Vector2(0, -21), new Vector2(480, 51)).Label("", 36, White);
        var ship = UiParts.Rect(side.Transform, "Ship", UiAnchors.Centre, new Vector2(0, 24), new Vector2(225, 225)).Image(White);
        // "ชัยชนะ +" and "190" read as one line: the status ends where the reward begins.
        var status = UiParts.Rect(side.Transform, "Status", UiAnchors.Bottom, new Vector2(-60, 33), new Vector2(360, 66))
            .Label("", 45, White, TextAlign.Right);
        // The status box is centred at -60 and 360 wide, so its right edge is at 120; this one is
        // centred at 180 and 120 wide, so it starts at 120. Moving or resizing one means adjusting
        // the other.
        var coins = UiParts.Rect(side.Transform, "Coins", UiAnchors.Bottom, new Vector2(180, 33), new Vector2(120, 66))
            .Label("", 45, new Color(1, 0.85f, 0.3f, 1), TextAlign.Left);
        return new SideParts(outline, nameLabel, ship, status, coins);
    }

    /// <summary>
    /// Carries one side's pieces back to Build, which copies them by member name; three are
    /// UiLabel, so the names are what keeps them apart.
    /// </summary>
    private sealed record SideParts(UiOutline Outline, UiLabel Name, UiImage Ship, UiLabel Status, UiLabel Coins);
}
