/*
 * Builds the two overlays of the lobby and hands their root objects to the LobbyManager, which
 * needs them to open and close the overlays. Both builders follow one path: Overlay makes the
 * backdrop, a centred card on it holds the content, and the root is deactivated last. The settings
 * sliders also go into manager fields, while the tutorial's rows are fixed text made from
 * TutorialSteps.
 */
using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Text;
using StarDuel.Engine.UI;
using StarDuel.Game.Scripts.Managers;

namespace StarDuel.Game.Scenes;

// The settings overlay (three volume sliders) and the tutorial overlay. Each covers the whole screen with a
// dark backdrop that catches presses, so nothing underneath can be pressed while it is open.
public static partial class LobbyScene
{
    /// <summary>
    /// Each entry becomes one numbered row, in this order. The coin amounts are typed into the text
    /// and repeat MatchHistoryEntry.WinReward and LossReward (190 and 10), so a change there has to
    /// be made here too.
    /// </summary>
    private static readonly (string Heading, string Text)[] TutorialSteps =
    [
        ("Move", "Drag the joystick at the bottom left (or use the arrow keys / WASD)."),
        ("Fire", "Hold FIRE to shoot. Each hit lowers the enemy's HP."),
        ("Skill", "Press SKILL to use your installed skill; it recharges after its cooldown."),
        ("Win", "Score the most kills before the 3-minute clock runs out. Win: 190 coins, loss: 10."),
        ("Hangar", "Spend Kelvarite Coins on new ships and install any skill for free."),
    ];

    private static void SettingsPanel(Transform canvas, LobbyManager manager)
    {
        var overlay = Overlay(canvas, "SettingsPanel");
        manager.settingsPanel = overlay.SceneObject;
        var box = Card(overlay.Transform, "Box", UiAnchors.Centre, Vector2.Zero, new Vector2(900, 620)).Transform;
        Text(box, "Title", UiAnchors.Top, new Vector2(0, -30), new Vector2(800, 70), "SETTINGS", 56, Accent);
        // The three rows are 120 units apart, and the last caption ends at -390 - 60 = -450, above
        // the Close button, whose top is at -(620 - 36 - 90) = -494.
        manager.volumeSlider = VolumeSlider(box, "MasterVolumeSlider", "Master Volume", -150);
        manager.musicSlider = VolumeSlider(box, "MusicVolumeSlider", "Music Volume", -270);
        manager.sfxSlider = VolumeSlider(box, "SFXVolumeSlider", "Sound Effects", -390);
        manager.closeSettingsButton = Button(box, "CloseButton", UiAnchors.Bottom, new Vector2(0, 36), new Vector2(300, 90), "Close", Blue, manager.OnCloseSettingsClicked, 38);
        overlay.SceneObject.SetActive(false);
    }

    private static void TutorialPanel(Transform canvas, LobbyManager manager)
    {
        var overlay = Overlay(canvas, "TutorialPanel");
        manager.tutorialPanel = overlay.SceneObject;
        var box = Card(overlay.Transform, "Box", UiAnchors.Centre, Vector2.Zero, new Vector2(1300, 820)).Transform;
        Text(box, "Title", UiAnchors.Top, new Vector2(0, -30), new Vector2(1200, 70), "HOW TO PLAY", 56, Accent);
        Text(box, "Subtitle", UiAnchors.Top, new Vector2(0, -100), new Vector2(1200, 50), "วิธีเล่น", 36, Soft);
        for (int i = 0; i < TutorialSteps.Length; i++)
        {
            var (heading, text) = TutorialSteps[i];
            // Five steps give y from -180 to -580, and the last row ends at -660. The Close
            // button's top is at -(820 - 36 - 90) = -694, so a sixth row, from -680 to -760, would
            // run into it.
            float y = -180 - i * 100;
            Text(box, "Heading" + (i + 1), UiAnchors.TopLeft, new Vector2(60, y), new Vector2(220, 80), heading, 38, Gold, TextAlign.Left);
            var line = Text(box, "Step" + (i + 1), UiAnchors.TopLeft, new Vector2(280, y), new Vector2(960, 80), text, 32, White, TextAlign.Left);
            // The longer sentences need to break within the 960-unit column instead of running on
            // in one line.
            line.WordWrap = true;
        }
        Button(box, "CloseButton", UiAnchors.Bottom, new Vector2(0, 36), new Vector2(300, 90), "Close", Blue, manager.OnCloseTutorialClicked, 38);
        overlay.SceneObject.SetActive(false);
    }

    private static UiRect Overlay(Transform canvas, string name)
    {
        var overlay = UiParts.Fill(canvas, name);
        // The image keeps its pointer blocking, unlike the battle HUD's vignette, which switches
        // it off; that is what stops presses here.
        overlay.Image(new Color(0, 0, 0, 0.6f));
        return overlay;
    }

    private static UiSlider VolumeSlider(Transform parent, string name, string caption, float y)
    {
        Text(parent, name + "Caption", UiAnchors.Top, new Vector2(-220, y), new Vector2(340, 60), caption, 34, White, TextAlign.Left);
        var slider = UiFactory.Slider(parent, name, new Color(0.15f, 0.18f, 0.3f, 1), Accent, White);
        // The slider is 32 high and the caption 60, so it is lowered by (60 - 32) / 2 = 14 to
        // share the caption's centre line. Across, the caption spans -390 to -50 and the slider
        // -40 to 400.
        slider.Rect().Anchor(UiAnchors.Top).At(180, y - 14).Sized(440, 32);
        slider.Handle!.Size = new Vector2(36, 24);
        // The scene's position until the start-up places it at the stored volume.
        slider.Value = 1;
        return slider;
    }
}
