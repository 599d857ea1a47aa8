/*
 * Drives a slider, a text field and a scroll list on the 1000 × 500 canvas of UiTestScene.
 * Scripted input takes effect when a frame runs, through scene.Step or the step inside
 * scene.Click, so the checks on it come after that. Code that builds or changes controls goes
 * through scene.On to have the device current.
 */
using System.Numerics;
using StarDuel.Engine.Input;
using StarDuel.Engine.Maths;
using StarDuel.Engine.UI;

namespace StarDuel.Engine.Tests;

public class UiControlsTests
{
    [Fact]
    public void Slider_follows_the_pointer_and_tells_every_change_once()
    {
        using var scene = new UiTestScene();
        var seen = new List<float>();
        var slider = scene.On(() =>
        {
            var s = UiFactory.Slider(scene.Canvas, "volume", Color.Gray, Color.Green, Color.White);
            s.Rect().Sized(400, 20); // x 300..700
            s.Value = 1; // set before the listener, as a settings screen does: nobody hears it
            s.ValueChanged.AddListener(seen.Add);
            return s;
        });

        scene.Input.PointerDown(new Vector2(400, 250));
        scene.Input.PointerMove(new Vector2(1500, 260)); // dragged past the right end
        scene.Input.PointerMove(new Vector2(1600, 260)); // still past it: no change, no call
        scene.Input.PointerUp(new Vector2(1600, 260));
        scene.Step();
        // The press gives (400 - 300) / 400 = 0.25; the drag beyond 700 is held at 1, so the
        // second move brings no new value.
        Assert.Equal([0.25f, 1f], seen);

        scene.On(() =>
        {
            slider.Value = 0.4f;
            slider.Value = 0.4f;
            // The value is clamped to 0 before the listener hears it, and the repeated 0.4 above
            // is not told again.
            slider.Value = -3;
            return 0;
        });
        Assert.Equal([0.25f, 1f, 0.4f, 0f], seen);
        Assert.Equal(0f, slider.Fill!.AnchorMax.X);

        scene.On(() => slider.Value = 0.75f);
        Assert.Equal(new Vector2(0.75f, 0), slider.Handle!.AnchorMin);
        Assert.Equal(0.75f, slider.Fill.AnchorMax.X);
        // The track starts at 300 and is 400 wide, so the fill ends at 300 + 0.75 × 400 = 600.
        UiLayoutTests.AssertBox(new(new(300, 240), new(600, 260)), scene.On(() => slider.Fill.ScreenRect));

        scene.On(() => slider.Interactable = false);
        // A press at the left end would set 0 if the slider still took input.
        scene.Click(300, 250);
        Assert.Equal(0.75f, slider.Value);
    }

    [Fact]
    public void Text_field_takes_focus_typing_paste_and_editing_keys_and_loses_focus_on_a_press_elsewhere()
    {
        using var scene = new UiTestScene();
        var field = scene.On(() =>
        {
            UiSystem.Of(scene.Device).Clipboard = () => "34\n5";
            return UiFactory.TextField(scene.Canvas, "search", "Room number", Color.White);
        });
        Assert.True(field.Placeholder!.Visible);

        scene.Input.Type("ignored"); // no focus yet
        scene.Step();
        scene.Click(500, 250);
        Assert.True(field.IsFocused);
        scene.Input.Type("12");
        scene.Step();
        scene.Input.Hold(Key.LeftControl);
        scene.Input.Tap(Key.V);
        scene.Input.Release(Key.LeftControl);
        scene.Step();
        // The paste loses its line break, so the clipboard adds 345 to the typed 12.
        Assert.Equal("12345", field.Text);
        Assert.False(field.Placeholder.Visible);
        Assert.Equal("12345", field.TextLabel!.Text);
        Assert.Equal(5, field.TextLabel.CaretIndex);

        // The input system reports keys per frame, so each edit gets its own frame.
        foreach (var key in (Key[])[Key.Backspace, Key.Home, Key.Delete, Key.Right])
        {
            scene.Input.Tap(key);
            scene.Step();
        }
        // Backspace left 1234, Home and Delete made it 234, and Right put the caret after the 2.
        // The Thai word is four chars, its tone mark included, so the caret ends at 1 + 4 = 5.
        scene.Input.Type("ห้อง");
        scene.Step();
        Assert.Equal("2ห้อง34", field.Text);
        Assert.Equal(5, field.Caret);

        scene.Click(10, 10);
        Assert.False(field.IsFocused);
        scene.Step(); // the caret goes with the focus
        Assert.Null(field.TextLabel.CaretIndex);
        scene.Input.Type("x");
        scene.Input.Tap(Key.Backspace);
        scene.Step();
        Assert.Equal("2ห้อง34", field.Text);
    }

    [Fact]
    public void Text_field_removes_whole_surrogate_pairs_and_keeps_control_characters_out()
    {
        using var scene = new UiTestScene();
        var field = scene.On(() => UiFactory.TextField(scene.Canvas, "name", "", Color.White));
        scene.On(() =>
        {
            field.Focus();
            field.Insert("a🚀\tb");
            // With the tab dropped, the text is four chars long because the rocket takes two. The
            // caret goes from 4 to 3, just behind the pair, and Backspace must remove both halves,
            // which leaves it at 1.
            field.MoveCaret(-1);
            field.Backspace();
            return 0;
        });
        Assert.Equal("ab", field.Text);
        Assert.Equal(1, field.Caret);
    }

    [Fact]
    public void Scroll_list_stacks_active_rows_from_the_top_with_padding_and_spacing()
    {
        using var scene = new UiTestScene();
        var rows = scene.On(() =>
        {
            var list = UiFactory.ScrollList(scene.Canvas, "rooms", Color.Black);
            list.Rect().Sized(400, 300); // y 100..400
            list.Padding = 10;
            list.Spacing = 5;
            var made = Enumerable.Range(0, 3).Select(i => UiFactory.Element(list.Content!, $"row{i}").Sized(0, 40)).ToList();
            made[1].SceneObject.SetActive(false);
            list.Arrange();
            // The inactive middle row takes neither height nor spacing: 105 units, where three
            // active rows would need 150.
            Assert.Equal(10 + 40 + 5 + 40 + 10, list.Content!.RectSize.Y);
            return made;
        });
        UiLayoutTests.AssertBox(new(new(310, 110), new(690, 150)), scene.On(() => rows[0].ScreenRect));
        UiLayoutTests.AssertBox(new(new(310, 155), new(690, 195)), scene.On(() => rows[2].ScreenRect));
    }
}
