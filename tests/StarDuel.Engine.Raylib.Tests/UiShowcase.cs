/*
 * Fills one canvas with sample UI elements at fixed places, sizes and colours, so that
 * UiWindowTests can render it and compare single pixels with known values. Build creates its
 * objects on the current device, so the caller has to be inside device.Enter(). Elements come from
 * UiFactory under a parent and are then placed in layout units, which the test's 1280 × 720 frame
 * scales by 2/3. Moving, resizing or recolouring an element that the test samples means changing
 * the pixel positions or colours there too.
 */
using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Text;
using StarDuel.Engine.UI;

namespace StarDuel.Engine.Raylib.Tests;

/// <summary>A test screen with every kind of element: Latin and Thai labels with outlines, buttons, a filled image, a slider, a text field and a list.</summary>
internal static class UiShowcase
{
    /// <summary>
    /// The test compares pixels with these four colours by name; the other colours it checks are
    /// repeated there as literals.
    /// </summary>
    public static readonly Color Backdrop = new(0.08f, 0.1f, 0.2f);
    public static readonly Color ButtonGreen = new(0.2f, 0.7f, 0.3f);
    public static readonly Color FillOrange = new(1f, 0.55f, 0.1f);
    public static readonly Color SliderFill = new(0.2f, 0.6f, 1f);

    /// <summary>Builds the screen on the current device (1920 × 1080 layout units).</summary>
    public static void Build()
    {
        var canvas = UiFactory.Canvas("Canvas");
        UiFactory.Image(canvas, "Backdrop", Backdrop).Rect().Stretch(Vector2.Zero, Vector2.One);

        var title = UiFactory.Label(canvas, "Title", "เข้าสู่ระบบ  Sign in", 72);
        title.Rect().Anchor(UiAnchors.Top).At(0, -40).Sized(1400, 110);
        title.OutlineWidth = 0.2f;
        title.Color = Color.White;

        var online = UiFactory.Label(canvas, "Online", "ผู้เล่นออนไลน์: 12  Players Online: 12", 44, TextAlign.Left);
        online.Rect().Anchor(UiAnchors.TopLeft).At(80, -180).Sized(1200, 60);
        online.Color = new Color(1, 0.92f, 0.016f);
        online.OutlineWidth = 0.25f;

        var play = UiFactory.Button(canvas, "Play", "เล่น  Play", ButtonGreen, 40);
        play.Rect().Anchor(UiAnchors.Left).At(80, 60).Sized(420, 110);
        var disabled = UiFactory.Button(canvas, "Disabled", "Equipped", ButtonGreen, 40);
        disabled.Rect().Anchor(UiAnchors.Left).At(80, -90).Sized(420, 110);
        // Same green as Play, but the test expects it multiplied by DimmedTint and mixed half and
        // half with the backdrop behind it.
        disabled.Interactable = false;

        var icon = UiFactory.Image(canvas, "SkillIcon", new Color(0.3f, 0.3f, 0.35f));
        icon.Rect().Anchor(UiAnchors.Centre).At(0, 0).Sized(220, 220);
        // A child stretched over the icon, so the grey shows only where the orange is not filled.
        // At 0.25 the radial fill covers the top-right quarter.
        var cooldown = UiFactory.Image(icon, "Cooldown", FillOrange);
        cooldown.Rect().Stretch(Vector2.Zero, Vector2.One);
        cooldown.Filled = true;
        cooldown.FillMethod = UiFillMethod.Radial;
        cooldown.FillAmount = 0.25f;

        var slider = UiFactory.Slider(canvas, "Volume", new Color(0.25f, 0.25f, 0.3f), SliderFill, Color.White);
        slider.Rect().Anchor(UiAnchors.Bottom).At(0, 120).Sized(700, 40);
        // The track is centred and 700 units (467 px) wide, so 0.6 ends the fill about 47 px right
        // of the centre.
        slider.Value = 0.6f;

        var field = UiFactory.TextField(canvas, "Search", "หมายเลขห้อง / Room number", Color.White, 36);
        field.Rect().Anchor(UiAnchors.Right).At(-80, 120).Sized(620, 80);

        var frame = UiFactory.Image(canvas, "Result", new Color(0.1f, 0.1f, 0.15f));
        frame.Rect().Anchor(UiAnchors.Right).At(-120, -120).Sized(540, 260);
        var outline = frame.SceneObject.AddComponent<UiOutline>();
        outline.EffectColor = new Color(0.2f, 0.8f, 0.4f, 1);
        outline.EffectDistance = new Vector2(6, 6);
        var result = UiFactory.Label(frame, "Status", "ชัยชนะ +190\nVictory", 56);
        result.Rect().Stretch(Vector2.Zero, Vector2.One);
        result.Color = new Color(1, 0.8f, 0.2f);
        result.OutlineWidth = 0.2f;
    }
}
