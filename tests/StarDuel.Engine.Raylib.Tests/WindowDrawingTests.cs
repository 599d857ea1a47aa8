using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;

namespace StarDuel.Engine.Raylib.Tests;

/// <summary>Draws a known scene in a real window and reads the saved frame back.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowDrawingTests : IDisposable
{
    private static readonly Color Pink = new(1, 0.4f, 0.7f);
    private static readonly Color Backdrop = new(0.1f, 0.1f, 0.3f);
    private readonly string directory = Directory.CreateTempSubdirectory("starduel-draw-").FullName;

    [Fact]
    public void Sprites_appear_where_the_camera_puts_them_in_sorting_order_with_overlays_on_top()
    {
        using var device = new Device("window");
        using (device.Enter())
        {
            var camera = new SceneObject("Main Camera") { Tag = Camera.MainTag };
            camera.Transform.Position = new Vector3(2, 0, -10);
            var lens = camera.AddComponent<Camera>();
            lens.OrthographicSize = 10;
            lens.Background = Backdrop;

            var sprite = new Sprite(Texture.Solid(Color.White), pixelsPerUnit: 1);
            // Drawn in this order despite being created the other way round.
            Box("top", sprite, new Vector3(7, 0, 0), Pink, order: 0);
            Box("under", sprite, new Vector3(7, 0, 0), Color.Green, order: -2);
            Box("half", sprite, new Vector3(-2, 5, 0), Color.Blue.WithAlpha(0.5f), order: 1);
        }
        string shot = Path.Combine(directory, "scene.png");
        var host = new WindowHost(device, new WindowOptions { Frames = 3, ScreenshotPath = shot, TargetFps = 0 });
        host.Renderer.Passes.Add(new CornerOverlay());

        Assert.Equal(0, host.Run());

        var png = PngFile.Load(shot);
        // 36 pixels per unit; the camera sits at x = 2, so world (7, 0) is 180 px right of the centre.
        PngFile.AssertClose(Pink, png.At(640 + 180, 360));
        PngFile.AssertClose(Pink, png.At(640 + 180 + 30, 360 + 30));
        PngFile.AssertClose(Backdrop, png.At(640 + 180 + 40, 360));
        PngFile.AssertClose(Backdrop, png.At(640, 360));
        // Half-transparent blue over the backdrop, 5 units up (y grows upward).
        PngFile.AssertClose(Color.Lerp(Backdrop, Color.Blue, 0.5f), png.At(640 - 144, 360 - 180));
        PngFile.AssertClose(Color.Yellow, png.At(5, 5));
    }

    private static void Box(string name, Sprite sprite, Vector3 position, Color color, int order)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(2, 2, 1);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = color;
        renderer.SortingOrder = order;
    }

    /// <summary>A second pass drawn over the world, as the screen UI is.</summary>
    private sealed class CornerOverlay : IDrawPass
    {
        public void Draw(Device device) => Raylib_cs.Raylib.DrawRectangle(0, 0, 20, 20, Color.Yellow.ToRaylib());
    }

    public void Dispose() => Directory.Delete(directory, recursive: true);
}
