using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;
using StarDuel.Engine.UI;
using StarDuel.Game.Scripts;

namespace StarDuel.Game.Scenes;

/// <summary>The battle screen's on-screen controls, as built by <see cref="BattleControls.Build"/>.</summary>
public sealed record BattleControlSet(UIJoystick Joystick, UIButton FireButton, UIButton SkillButton);

/// <summary>
/// Adds the touch controls to a battle canvas laid out for a landscape 1920 × 1080 reference: the joystick
/// bottom left (background with its pivot in the centre, knob as its first child), the "Fire" button bottom
/// right and the "Skill" button beside it. Buttons are built each inside its own build, so their names are
/// set before they enter the button registry.
/// </summary>
public static class BattleControls
{
    private const string CircleSprite = "UI_Circle";

    public static BattleControlSet Build(UiCanvas canvas)
    {
        var templates = canvas.Device.Templates;
        var circle = canvas.Device.Resources.Load<Sprite>(CircleSprite);

        UIJoystick? joystick = null;
        templates.Build("Joystick", o =>
        {
            var rect = o.AddComponent<UiRect>();
            rect.AnchorMin = rect.AnchorMax = UiAnchors.BottomLeft;
            rect.Pivot = UiAnchors.Centre;
            rect.At(260, 260).Sized(320, 320);
            Picture(o, circle, new Color(1, 1, 1, 0.22f));
            var knob = UiFactory.Image(rect, "Knob", new Color(1, 1, 1, 0.65f));
            knob.Sprite = circle;
            knob.Rect().Sized(140, 140);
            joystick = o.AddComponent<UIJoystick>();
        }, canvas.Transform);

        var fire = HoldButton(canvas, circle, "Fire", "FIRE", new Color(0.9f, 0.25f, 0.2f, 0.85f), new Vector2(-230, 230), 240);
        var skill = HoldButton(canvas, circle, "Skill", "SKILL", new Color(0.25f, 0.55f, 1f, 0.85f), new Vector2(-490, 170), 170);
        return new BattleControlSet(joystick!, fire, skill);
    }

    private static UIButton HoldButton(UiCanvas canvas, Sprite? circle, string name, string caption, Color colour, Vector2 position, float size)
    {
        UIButton? button = null;
        canvas.Device.Templates.Build(name + "Button", o =>
        {
            var rect = o.AddComponent<UiRect>();
            rect.AnchorMin = rect.AnchorMax = UiAnchors.BottomRight;
            rect.Pivot = UiAnchors.Centre;
            rect.AnchoredPosition = position;
            rect.Sized(size, size);
            Picture(o, circle, colour);
            var label = UiFactory.Label(rect, "Text", caption, size * 0.2f);
            label.Rect().Stretch(Vector2.Zero, Vector2.One);
            button = o.AddComponent<UIButton>();
            button.buttonName = name;
        }, canvas.Transform);
        return button!;
    }

    private static void Picture(SceneObject o, Sprite? sprite, Color colour)
    {
        var image = o.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Color = colour;
    }
}
