/*
 * Checks what reaches the renderer: draw order, camera mapping, the geometry of sprite quads,
 * world text and texture pixels. WithCamera sets up a device with a HeadlessRenderer and one
 * camera; tests add objects on the device, step a frame and read the commands in LastFrame. World
 * coordinates count y upwards and window pixels count it downwards, so most expected values flip
 * the sign of y. The texture test needs neither device nor frame.
 */
using System.Numerics;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;

namespace StarDuel.Engine.Tests;

public class RenderingTests
{
    /// <summary>
    /// At one pixel per unit a square covers one world unit, so its size in pixels equals the
    /// camera's scale.
    /// </summary>
    private static readonly Sprite Square = new(Texture.Solid(Color.White), pixelsPerUnit: 1);

    /// <summary>
    /// The size is half the visible height: 10 shows 20 units, or 36 pixels per unit in a window
    /// 720 high. The camera is built during device setup, before any frame runs.
    /// </summary>
    private static (DeviceHarness, Device, HeadlessRenderer) WithCamera(float size = 10, Vector3? at = null, string tag = Camera.MainTag)
    {
        var harness = new DeviceHarness(0.02f);
        var renderer = new HeadlessRenderer();
        var device = harness.AddDevice("d", d =>
        {
            d.Renderer = renderer;
            var camera = new SceneObject("Main Camera") { Tag = tag };
            camera.Transform.Position = at ?? new Vector3(0, 0, -10);
            camera.AddComponent<Camera>().OrthographicSize = size;
        });
        return (harness, device, renderer);
    }

    /// <summary>
    /// Must run on the device, as it creates an object. The "is var r" pattern matches any value
    /// and merely names the component, so that a single expression can pass it to Configure.
    /// </summary>
    private static SpriteRenderer Sprite(string name, int order, Vector3 position = default) =>
        new SceneObject(name) { Transform = { Position = position } }.AddComponent<SpriteRenderer>() is var r
            ? Configure(r, order)
            : throw new InvalidOperationException();

    private static SpriteRenderer Configure(SpriteRenderer renderer, int order)
    {
        renderer.Sprite = Square;
        renderer.SortingOrder = order;
        return renderer;
    }

    [Fact]
    public void Sprites_draw_by_sorting_order_then_creation_order_and_hidden_ones_are_skipped()
    {
        var (harness, device, renderer) = WithCamera();
        var colours = new Dictionary<string, Color>();
        DeviceHarness.On(device, () =>
        {
            string[] names = ["ship", "wall1", "background", "bullet", "wall2", "hidden", "off"];
            // Orders pair with names by index. The two hidden sprites have the highest order, so
            // they would end up last in the list if they were drawn.
            int[] orders = [0, -2, -5, 0, -2, 3, 3];
            for (int i = 0; i < names.Length; i++)
            {
                var sprite = Sprite(names[i], orders[i]);
                // The expected names are looked up by colour, so each sprite needs its own shade
                // of red.
                sprite.Color = new Color(i / 10f, 0, 0);
                colours[names[i]] = sprite.Color;
            }
            // Covers both ways to hide a sprite: an inactive object and a disabled component.
            device.Scenes.Find("hidden")!.SetActive(false);
            device.Scenes.Find("off")!.GetComponent<SpriteRenderer>()!.Enabled = false;
        });
        harness.Step();

        var drawn = renderer.LastFrame.Commands.ToArray().Select(c => colours.First(kv => kv.Value == c.Color).Key);
        Assert.Equal(["background", "wall1", "wall2", "ship", "bullet"], drawn);
    }

    /// <summary>
    /// The expected pixel is half the window plus x times the scale, and minus y times the scale.
    /// For (−5, −2.5) that is 640 − 180 = 460 and 360 + 90 = 450.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 0f, 640f, 360f)]
    [InlineData(1280, 720, 10f, 10f, 640f + 360f, 0f)]     // size 10: 36 pixels per unit, y up
    [InlineData(1280, 720, -5f, -2.5f, 640f - 180f, 360f + 90f)]
    [InlineData(800, 800, 10f, -10f, 800f, 800f)]          // a square window shows 20 × 20 units
    public void The_camera_maps_world_points_to_window_pixels(int width, int height, float x, float y, float sx, float sy)
    {
        var (harness, device, renderer) = WithCamera(at: new Vector3(0, 0, -10));
        device.Screen.Resize(width, height);
        DeviceHarness.On(device, () => Sprite("dot", 0, new Vector3(x, y, 0)));
        harness.Step();

        var command = Assert.Single(renderer.LastFrame.Commands.ToArray());
        Assert.Equal(new Vector2(sx, sy), command.Position);
        // The height alone sets the scale. A window 800 high has 40 pixels per unit, so 10 units
        // reach its edge at 400 + 400.
        float pixelsPerUnit = height / 20f;
        Assert.Equal(new Vector2(pixelsPerUnit), command.Size);
    }

    [Fact]
    public void The_view_follows_the_camera_object_and_round_trips_screen_points()
    {
        var (harness, device, renderer) = WithCamera(size: 5, at: new Vector3(3, 4, -10));
        var camera = DeviceHarness.On(device, () => Camera.Main)!;
        Assert.NotNull(camera);

        // The point is one unit right of and above the camera, and size 5 gives 72 pixels per
        // unit. No frame has been stepped, so the conversion must not depend on one.
        var screen = camera.WorldToScreenPoint(new Vector3(4, 5, 0));
        Assert.Equal(new Vector2(640 + 72, 360 - 72), new Vector2(screen.X, screen.Y));
        Assert.Equal(new Vector3(4, 5, 0), camera.ScreenToWorldPoint(new Vector2(screen.X, screen.Y)));
        harness.Dispose();
    }

    [Fact]
    public void Rotation_pivot_and_mirroring_reach_the_quad()
    {
        var (harness, device, renderer) = WithCamera();
        var texture = new Texture(8, 4);
        // The rectangle takes 4 × 2 pixels from the bottom rows, which is 2 × 1 units at 2 pixels
        // per unit, with the pivot at its lower left corner.
        var sprite = new Sprite(texture, new PixelRect(2, 0, 4, 2), new Vector2(0, 0), pixelsPerUnit: 2);
        DeviceHarness.On(device, () =>
        {
            var ship = new SceneObject("ship");
            ship.Transform.EulerZ = 90;
            ship.Transform.LocalScale = new Vector3(-1, 1, 1);
            ship.AddComponent<SpriteRenderer>().Sprite = sprite;
        });
        harness.Step();

        var quad = Assert.Single(renderer.LastFrame.Commands.ToArray());
        // Bottom rows of the texture are its last rows from the top; a negative x scale mirrors the source.
        Assert.Equal(new PixelRect(2, 2, -4, 2), quad.Source);
        Assert.Equal(new Vector2(2, 1) * 36, quad.Size);
        // Mirroring moves the left pivot to the right edge at 72, and the bottom edge is at 36
        // because y counts downwards in the quad.
        Assert.Equal(new Vector2(72, 36), quad.Origin);
        // A counterclockwise quarter turn changes sign when y points down.
        Assert.Equal(-90f, quad.Rotation, 0.01f);
    }

    [Fact]
    public void Without_a_camera_nothing_is_drawn_and_any_camera_serves_without_a_main_one()
    {
        var (harness, device, renderer) = WithCamera(tag: "Untagged");
        DeviceHarness.On(device, () => Sprite("dot", 0));
        harness.Step();
        // Camera.Main finds no camera with the main tag, yet the next line shows that the untagged
        // one still draws.
        Assert.Null(DeviceHarness.On(device, () => Camera.Main));
        Assert.Equal(1, renderer.LastFrame.Count);

        DeviceHarness.On(device, () => device.Scenes.Find("Main Camera")!.Destroy());
        // Destruction takes effect at the end of the frame, so a second frame is needed to see
        // drawing without a camera.
        harness.Step(2);
        Assert.Equal(0, renderer.LastFrame.Count);
    }

    [Fact]
    public void World_text_is_placed_at_its_object_and_sized_in_world_units()
    {
        var (harness, device, renderer) = WithCamera();
        DeviceHarness.On(device, () =>
        {
            var label = new SceneObject("FloatingText") { Transform = { Position = new Vector3(1, 0.5f, 0) } }.AddComponent<TextLabel>();
            label.Text = "25";
            label.Size = 0.5f;
            label.Color = Color.Yellow;
        });
        harness.Step();

        var text = Assert.Single(renderer.LastFrame.Commands.ToArray());
        Assert.Equal(DrawKind.Text, text.Kind);
        Assert.Equal("25", text.Text);
        // At 36 pixels per unit the label sits 36 right and 18 up from the centre, and its size of
        // 0.5 becomes 18 pixels.
        Assert.Equal(new Vector2(640 + 36, 360 - 18), text.Position);
        Assert.Equal(18f, text.FontSize);
    }

    [Fact]
    public void Pixels_count_rows_from_the_bottom_and_are_stored_top_row_first()
    {
        var texture = new Texture(2, 2);
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(1, 1, new Color(0, 0, 1, 0.5f));
        texture.Apply();

        Assert.Equal(Color.Red, texture.GetPixel(0, 0));
        Assert.Equal(1, texture.Version);
        // The top row comes first, with an empty pixel and then the blue one, whose alpha of 0.5
        // is stored as 128. The bottom row follows with red and an empty pixel.
        Assert.Equal<byte>([0, 0, 0, 0, 0, 0, 255, 128, 255, 0, 0, 255, 0, 0, 0, 0], texture.PixelData.ToArray());
        // Valid columns are 0 and 1, so x = 2 must throw instead of wrapping into the next row.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixel(2, 0, Color.Red));
    }
}
