using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;
using StarDuel.Engine.Text;
using StarDuel.Engine.UI;
using StarDuel.Game.Scripts;
using StarDuel.Game.Scripts.Managers;

namespace StarDuel.Game.Scenes;

/// <summary>
/// The battle HUD canvas, laid out for a 16:9 landscape screen: the local ship's bar top-left with the ping
/// and player lines under it, the opponent's bar top-right beside the radar's corner, the clock and score in
/// the top centre (built by the match manager), the controls along the bottom, and a red low hit-point
/// vignette over everything that lets touches through.
/// </summary>
internal static class BattleHud
{
    /// <summary>Canvas units of the layout; the canvas scales it to the window.</summary>
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);

    private static readonly Color Panel = new(0.05f, 0.07f, 0.15f, 0.75f);
    private static readonly Color BarBack = new(0.1f, 0.1f, 0.12f, 0.9f);
    private static readonly Color Soft = new(0.8f, 0.85f, 0.95f, 1);

    public static UiCanvas Build(Device device, GameplayManager manager)
    {
        var root = new SceneObject(device, "HUDCanvas");
        var canvas = root.AddComponent<UiCanvas>();
        root.AddComponent<UiScaler>().ReferenceResolution = ReferenceResolution;
        var parent = root.Transform;

        HitPointWidget(parent, "Player1HUD", UiAnchors.TopLeft, new Vector2(30, -24), "YOU", new Color(0.4f, 0.9f, 1f, 1), TextAlign.Left);
        // The radar takes the top-right 110 units; the opponent's bar sits just left of it.
        HitPointWidget(parent, "Player2HUD", UiAnchors.TopRight, new Vector2(-130, -24), "ENEMY", new Color(1f, 0.5f, 0.5f, 1), TextAlign.Right);

        manager.pingText = UiParts.Rect(parent, "PingText", UiAnchors.TopLeft, new Vector2(30, -126), new Vector2(450, 36))
            .Label("Ping: -- ms", 24, Soft, TextAlign.Left);
        manager.playerInfoText = UiParts.Rect(parent, "PlayerInfoText", UiAnchors.TopLeft, new Vector2(30, -162), new Vector2(720, 36))
            .Label("", 24, Soft, TextAlign.Left);

        var warning = UiParts.Fill(parent, "LowHPWarning");
        var vignette = warning.Image(new Color(1, 0, 0, 0.45f));
        vignette.BlocksPointer = false;
        warning.SceneObject.AddComponent<UiAlphaGroup>();
        warning.SceneObject.SetActive(false);
        manager.lowHPWarning = warning.SceneObject;
        return canvas;
    }

    /// <summary>The skill's icon on the skill button, under a dark radial overlay that empties as the cooldown runs out.</summary>
    public static void SkillIndicator(UIButton skillButton, GameplayManager manager)
    {
        var icon = UiParts.Fill(skillButton.Transform, "SkillIcon");
        icon.Size = new Vector2(-24, -24);
        var iconImage = icon.Image(new Color(1, 1, 1, 1));
        iconImage.BlocksPointer = false;
        manager.skillIconImage = iconImage;

        var cooldown = UiParts.Fill(skillButton.Transform, "SkillCooldown");
        cooldown.Size = new Vector2(-24, -24);
        var overlay = cooldown.Image(new Color(0, 0, 0, 0.65f));
        overlay.BlocksPointer = false;
        overlay.Sprite = skillButton.Device.Resources.Load<Sprite>("UI_Circle");
        overlay.Filled = true;
        overlay.FillMethod = UiFillMethod.Radial;
        overlay.FillAmount = 0;
        manager.skillCooldownImage = overlay;
    }

    /// <summary>A titled bar: "HP_BG" holds the fill (scaled in x from the widget's outer side) and the "73 / 120" text.</summary>
    private static void HitPointWidget(Transform parent, string name, Vector2 corner, Vector2 position, string title, Color titleColor, TextAlign side)
    {
        var widget = UiParts.Rect(parent, name, corner, position, new Vector2(540, 93));
        widget.Image(Panel);
        UiParts.Rect(widget.Transform, "Title", new Vector2(side == TextAlign.Left ? 0 : 1, 1), new Vector2(side == TextAlign.Left ? 18 : -18, -6), new Vector2(300, 33))
            .Label(title, 24, titleColor, side);

        var back = UiParts.Rect(widget.Transform, "HP_BG", UiAnchors.Bottom, new Vector2(0, 12), new Vector2(504, 39));
        back.Image(BarBack);
        var fill = UiParts.Fill(back.Transform, "HP_Fill");
        fill.Pivot = new Vector2(side == TextAlign.Left ? 0 : 1, 0.5f);
        fill.Image(new Color(0, 1, 0, 1));
        UiParts.Fill(back.Transform, "HP_Text").Label("", 27, new Color(1, 1, 1, 1));
    }
}
