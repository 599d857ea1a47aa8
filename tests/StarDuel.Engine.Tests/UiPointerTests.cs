/*
 * Checks which element gets a press, what happens to it until the release, and what is drawn,
 * since both depend on the same tree of canvases and graphics. Tests queue pointer events on the
 * scripted input of a UiTestScene and run a frame, then look at click counts, at the events a
 * PointerProbe noted, or at the draw list from UiTree.Collect. That list runs from back to front,
 * so tests read both colours and stacking from it.
 */
using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.UI;

namespace StarDuel.Engine.Tests;

public class UiPointerTests
{
    [Fact]
    public void The_topmost_blocking_graphic_takes_the_press_and_labels_pass_it_to_their_button()
    {
        using var scene = new UiTestScene();
        var clicks = new List<string>();
        var (back, front, panel) = scene.On(() =>
        {
            var back = UiFactory.Button(scene.Canvas, "back", "Back", Color.Gray);
            back.Rect().Sized(200, 100);
            var front = UiFactory.Button(scene.Canvas, "front", "Front", Color.Gray);
            front.Rect().At(50, 0).Sized(200, 100); // overlaps the right half of back
            back.OnClick.AddListener(() => clicks.Add("back"));
            front.OnClick.AddListener(() => clicks.Add("front"));
            var panel = UiFactory.Image(scene.Canvas, "panel", Color.Black); // drawn last, no handler
            panel.Rect().At(-300, 0).Sized(100, 100);
            return (back, front, panel);
        });

        // The back button spans x 400..600 and the front one 450..650, so 500 lies in both and 420
        // only in the first.
        scene.Click(500, 250); // over both buttons and both captions: the later one is on top
        scene.Click(420, 250); // only back
        scene.Click(200, 250); // the panel blocks and has no handler: nothing
        Assert.Equal(["front", "back"], clicks);

        // Moved to the centre, the 100 wide panel spans 450..550. It swallows the press although
        // it has nothing to do with it, so neither button beneath hears a click.
        scene.On(() => panel.Rect().At(0, 0));
        scene.Click(500, 250); // the panel now covers both buttons
        Assert.Equal(["front", "back"], clicks);
    }

    [Fact]
    public void A_later_canvas_or_a_higher_sort_order_is_on_top()
    {
        using var scene = new UiTestScene();
        var clicks = new List<string>();
        scene.On(() =>
        {
            var overlay = UiFactory.Canvas("Overlay", sortOrder: 10);
            UiFactory.Button(overlay, "settings", "", Color.White).OnClick.AddListener(() => clicks.Add("overlay"));
            // The main button is created after the overlay's, so creation order among the buttons
            // cannot be what puts the overlay's on top; the order of their canvases decides.
            UiFactory.Button(scene.Canvas, "play", "", Color.White).OnClick.AddListener(() => clicks.Add("main"));
            var order = UiTree.CanvasesInDrawOrder(scene.Device).Select(c => c.Name);
            Assert.Equal(["Canvas", "Overlay"], order);
            return 0;
        });
        scene.Click(500, 250);
        Assert.Equal(["overlay"], clicks);
    }

    [Fact]
    public void Drag_and_release_go_to_the_pressed_element_even_outside_it_and_each_pointer_keeps_its_own()
    {
        using var scene = new UiTestScene();
        var (stick, fire) = scene.On(() =>
        {
            var stick = UiFactory.Image(scene.Canvas, "stick", Color.White);
            stick.Rect().Anchor(UiAnchors.BottomLeft).At(0, 0).Sized(200, 200);
            var fire = UiFactory.Image(scene.Canvas, "fire", Color.White);
            fire.Rect().Anchor(UiAnchors.BottomRight).Sized(100, 100);
            return (stick.SceneObject.AddComponent<PointerProbe>(), fire.SceneObject.AddComponent<PointerProbe>());
        });

        // The stick covers x 0..200, y 300..500 and the other image x 900..1000, y 400..500, so
        // the two presses start on different elements. All five events are queued before the one
        // frame that handles them, which also checks that their order is kept.
        scene.Input.PointerDown(new Vector2(100, 400), pointerId: 0);
        scene.Input.PointerDown(new Vector2(950, 450), pointerId: 1);
        scene.Input.PointerMove(new Vector2(600, 100), pointerId: 0); // far outside the stick
        scene.Input.PointerUp(new Vector2(950, 450), pointerId: 1);
        scene.Input.PointerUp(new Vector2(700, 50), pointerId: 0);
        scene.Step();

        Assert.Equal(["down 0 100,400", "drag 0 600,100", "up 0 700,50"], stick.Events);
        // Pointer 1 never moved, so this probe sees no drag, and nothing of pointer 0 reaches it.
        Assert.Equal(["down 1 950,450", "up 1 950,450"], fire.Events);
    }

    [Fact]
    public void A_button_clicks_only_when_released_over_it_while_interactable_and_dims_when_not()
    {
        using var scene = new UiTestScene();
        int clicks = 0;
        var button = scene.On(() =>
        {
            var b = UiFactory.Button(scene.Canvas, "b", "Go", new Color(0.2f, 0.7f, 0.3f));
            b.OnClick.AddListener(() => clicks++);
            return b;
        });

        scene.Input.PointerDown(new Vector2(500, 250));
        scene.Step();
        Assert.True(button.IsHeld);
        // The held look scales red, green and blue by 0.78 and leaves alpha alone. It is read from
        // the draw list, so it is the colour that would reach the screen.
        Assert.Equal(new Color(0.2f * 0.78f, 0.7f * 0.78f, 0.3f * 0.78f), ImageColour(scene, "b"), ColourComparer.Instance);
        // Holding ends with the release wherever it happens, but the click needs the pointer to be
        // over the button at that moment.
        scene.Input.PointerUp(new Vector2(10, 10)); // released elsewhere
        scene.Step();
        Assert.False(button.IsHeld);
        Assert.Equal(0, clicks);

        scene.Click(500, 250);
        Assert.Equal(1, clicks);

        scene.On(() => button.Interactable = false);
        scene.Click(500, 250);
        Assert.Equal(1, clicks);
        Assert.False(button.IsHeld);
        // Dimming halves the alpha of the image and, as the next check shows, of the caption,
        // which is a graphic of its own.
        Assert.Equal(0.5f, ImageColour(scene, "b").A, 3);
        Assert.Equal(0.5f, scene.On(() => UiTree.Collect(scene.Device)).Single(i => i.Graphic is UiLabel).Color.A, 3);

        scene.On(() =>
        {
            button.OnClick.RemoveAllListeners();
            button.Interactable = true;
            return 0;
        });
        // The button takes input again, so an unchanged count can only come from the removed
        // listener.
        scene.Click(500, 250);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hidden_or_inactive_elements_are_neither_drawn_nor_hit()
    {
        using var scene = new UiTestScene();
        int clicks = 0;
        var (button, panel) = scene.On(() =>
        {
            var panel = UiFactory.Element(scene.Canvas, "panel");
            panel.Stretch(Vector2.Zero, Vector2.One);
            var b = UiFactory.Button(panel, "b", "Go", Color.White);
            b.OnClick.AddListener(() => clicks++);
            return (b, panel);
        });
        scene.Do(() => panel.SceneObject.SetActive(false));
        scene.Click(500, 250);
        // Switching off the parent removes the button's image and its caption from the draw list,
        // not just the panel.
        Assert.Empty(scene.On(() => UiTree.Collect(scene.Device)));

        scene.On(() =>
        {
            panel.SceneObject.SetActive(true);
            // Only the image is hidden here; the button stays active and interactable. It still
            // gets no click, because a graphic that is not visible offers nothing to hit.
            button.Image!.Visible = false;
            return 0;
        });
        scene.Click(500, 250);
        Assert.Equal(0, clicks);
        scene.On(() => button.Image!.Visible = true);
        scene.Click(500, 250);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Alpha_groups_multiply_and_outlines_draw_four_copies_beneath()
    {
        using var scene = new UiTestScene();
        var items = scene.On(() =>
        {
            var warning = UiFactory.Element(scene.Canvas, "warning");
            warning.SceneObject.AddComponent<UiAlphaGroup>().Alpha = 0.5f;
            var inner = UiFactory.Element(warning, "inner");
            inner.SceneObject.AddComponent<UiAlphaGroup>().Alpha = 0.5f;
            UiFactory.Image(inner, "red", new Color(1, 0, 0, 0.8f));
            var frame = UiFactory.Image(scene.Canvas, "frame", Color.White);
            var outline = frame.SceneObject.AddComponent<UiOutline>();
            outline.EffectColor = new Color(0.2f, 0.8f, 0.4f, 1);
            outline.EffectDistance = new Vector2(3, 2);
            return UiTree.Collect(scene.Device);
        });

        // The groups on both ancestors apply to the image's own alpha: 0.8 × 0.5 × 0.5 = 0.2.
        Assert.Equal(0.2f, items[0].Color.A, 4);
        // Item 0 is the red image, the next four are the outline copies and item 5 is the frame
        // itself, which is drawn after them and so covers them.
        var copies = items.Skip(1).Take(4).ToList();
        Assert.All(copies, c => Assert.True(c.IsOutlineCopy && c.Color == new Color(0.2f, 0.8f, 0.4f, 1)));
        // The effect distance (3, 2) is used with both signs on both axes, one copy per diagonal.
        Assert.Equal(["3,-2", "-3,-2", "3,2", "-3,2"], copies.Select(c => $"{c.Offset.X},{c.Offset.Y}"));
        Assert.False(items[5].IsOutlineCopy);
    }

    [Fact]
    public void Dragging_a_list_from_a_row_button_scrolls_it_cancels_the_click_and_rows_outside_are_clipped()
    {
        using var scene = new UiTestScene();
        var joined = new List<int>();
        var list = scene.On(() =>
        {
            var l = UiFactory.ScrollList(scene.Canvas, "rooms", Color.Black);
            l.Rect().Sized(400, 200); // screen y 150..350
            l.Padding = 0;
            l.Spacing = 0;
            for (int i = 0; i < 5; i++)
            {
                // A for loop shares its variable among closures, so without this copy every
                // listener would add 5, the value after the loop.
                int room = i;
                var row = UiFactory.Button(l.Content!, $"row{i}", $"Room {i}", Color.Gray);
                row.Rect().Sized(0, 100);
                row.OnClick.AddListener(() => joined.Add(room));
            }
            l.Arrange();
            return l;
        });

        scene.Click(500, 200); // row 0 (150..250)
        scene.Click(500, 300); // row 1
        scene.Click(500, 400); // would be row 2, but it is below the viewport
        Assert.Equal([0, 1], joined);

        scene.Input.PointerDown(new Vector2(500, 300));
        scene.Input.PointerMove(new Vector2(500, 295)); // under the threshold: no scroll yet
        scene.Input.PointerMove(new Vector2(500, 150));
        scene.Input.PointerUp(new Vector2(500, 150));
        scene.Step();
        // Once past the threshold, scrolling counts the whole way from the press: 300 - 150 = 150,
        // with the first 5 pixels included. The release lies on a row as well, yet the drag has
        // taken the click away.
        Assert.Equal(150f, list.ScrollOffset, 3);
        Assert.Equal([0, 1], joined);

        scene.Click(500, 250); // scrolled by 150: row 2 now spans 200..300
        Assert.Equal([0, 1, 2], joined);

        scene.Input.PointerDown(new Vector2(500, 300));
        scene.Input.PointerMove(new Vector2(500, -1000));
        scene.Input.PointerUp(new Vector2(500, -1000));
        scene.Step();
        Assert.Equal(300f, list.ScrollOffset, 3); // 500 high content in a 200 high view

        // Removing the last row leaves 400 units of content, so the furthest offset is 400 - 200 =
        // 200. The frame in between lets the destroy take effect before the rows are arranged
        // again and the old offset of 300 is pulled back.
        scene.Do(() => list.Content!.Transform.GetChild(4).SceneObject.Destroy());
        scene.Step();
        scene.Do(() => list.Arrange());
        Assert.Equal(200f, list.ScrollOffset, 3);
    }

    /// <summary>
    /// Takes the colour from the draw list, with tint and dimming applied, not the one set on the
    /// image. It throws when no image of that name is drawn.
    /// </summary>
    private static Color ImageColour(UiTestScene scene, string name) =>
        scene.On(() => UiTree.Collect(scene.Device)).First(i => i.Graphic is UiImage && i.Graphic.Name == name).Color;

    /// <summary>
    /// Compares colours channel by channel with a small tolerance, since a tinted channel is a
    /// float product that need not match to the last bit.
    /// </summary>
    private sealed class ColourComparer : IEqualityComparer<Color>
    {
        public static readonly ColourComparer Instance = new();

        public bool Equals(Color a, Color b) =>
            MathF.Abs(a.R - b.R) < 1e-4f && MathF.Abs(a.G - b.G) < 1e-4f && MathF.Abs(a.B - b.B) < 1e-4f && MathF.Abs(a.A - b.A) < 1e-4f;

        /// <summary>
        /// Colours that count as equal may differ in their bits, so a hash of the channels could
        /// tell them apart. One constant keeps the rule that equal values have equal hashes.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
