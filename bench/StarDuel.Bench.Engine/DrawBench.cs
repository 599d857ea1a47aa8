using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Raylib;
using StarDuel.Engine.Rendering;
using RaylibApi = Raylib_cs.Raylib;

namespace StarDuel.Bench.Engine;

/// <summary>
/// Frames per second at 1280 × 720 of 200 textured sprites and 20 text labels that move every frame: first a
/// bare loop calling the window library directly, then the engine drawing the same content through its
/// camera and draw list. Needs a display (run under Xvfb).
/// </summary>
internal static class DrawBench
{
    private const int Sprites = 200;
    private const int Labels = 20;
    private const int Warmup = 100;
    private const float PixelsPerUnit = 36;

    public static void Run(int frames)
    {
        double bare = BareLoop(frames);
        double engine = EngineLoop(frames);
        Console.WriteLine($"bare window loop: {bare:F0} frames per second");
        Console.WriteLine($"engine drawing:   {engine:F0} frames per second ({engine / bare:F2} × the bare loop)");
    }

    /// <summary>Where sprite or label i is at time t, in world units (a camera of size 10 at the origin).</summary>
    private static Vector2 Place(int i, float t) =>
        new(MathF.Cos(i * 0.37f + t) * (4 + i % 13), MathF.Sin(i * 0.53f + t * 0.7f) * (2 + i % 7));

    private static double BareLoop(int frames)
    {
        RaylibApi.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RaylibApi.InitWindow(1280, 720, "bare loop");
        RaylibApi.SetTargetFPS(0);
        var picture = MakePicture();
        var gpu = RaylibTextures.Get(picture);
        var clock = new Stopwatch();
        string[] texts = Enumerable.Range(0, Labels).Select(i => (i * 7).ToString(CultureInfo.InvariantCulture)).ToArray();
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        for (int frame = 0; frame < frames + Warmup; frame++)
        {
            if (frame == Warmup)
            {
                clock.Start();
            }
            float t = frame / 60f;
            RaylibApi.BeginDrawing();
            RaylibApi.ClearBackground(new Raylib_cs.Color(5, 8, 20, 255));
            for (int i = 0; i < Sprites; i++)
            {
                var screen = ToScreen(Place(i, t));
                RaylibApi.DrawTexturePro(gpu, new Raylib_cs.Rectangle(0, 0, picture.Width, picture.Height),
                    new Raylib_cs.Rectangle(screen.X, screen.Y, PixelsPerUnit, PixelsPerUnit),
                    new Vector2(PixelsPerUnit / 2), i * 3 + t * 40, white);
            }
            for (int i = 0; i < Labels; i++)
            {
                var screen = ToScreen(Place(i + Sprites, t));
                RaylibApi.DrawText(texts[i], (int)screen.X, (int)screen.Y, 18, white);
            }
            RaylibApi.EndDrawing();
        }
        clock.Stop();
        picture.Dispose();
        RaylibApi.CloseWindow();
        return frames / clock.Elapsed.TotalSeconds;
    }

    private static Vector2 ToScreen(Vector2 world) => new(640 + world.X * PixelsPerUnit, 360 - world.Y * PixelsPerUnit);

    private static double EngineLoop(int frames)
    {
        using var device = new Device("draw-bench");
        device.Log.WriteToConsole = false;
        var clock = new Stopwatch();
        using (device.Enter())
        {
            var camera = new SceneObject("Main Camera") { Tag = Camera.MainTag };
            camera.AddComponent<Camera>().OrthographicSize = 10;
            var sprite = new Sprite(MakePicture(), pixelsPerUnit: 32);
            var animator = new SceneObject("Animator").AddComponent<Animator>();
            animator.Clock = clock;
            for (int i = 0; i < Sprites; i++)
            {
                var obj = new SceneObject($"Sprite{i}");
                obj.AddComponent<SpriteRenderer>().Sprite = sprite;
                animator.Moved.Add(obj.Transform);
            }
            for (int i = 0; i < Labels; i++)
            {
                var label = new SceneObject($"Label{i}").AddComponent<TextLabel>();
                label.Text = (i * 7).ToString(CultureInfo.InvariantCulture);
                animator.Moved.Add(label.Transform);
            }
        }
        new WindowHost(device, new WindowOptions { Frames = frames + Warmup, TargetFps = 0, Title = "engine loop" }).Run();
        return frames / clock.Elapsed.TotalSeconds;
    }

    private static Texture MakePicture()
    {
        var texture = new Texture(32, 32);
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                texture.SetPixel(x, y, new Color(x / 31f, y / 31f, 1, (x + y) % 5 == 0 ? 0.5f : 1));
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>Moves every object as the bare loop does, and times the frames after the warm-up.</summary>
    private sealed class Animator : Behaviour
    {
        public List<Transform> Moved { get; } = [];
        public Stopwatch Clock { get; set; } = null!;

        protected override void OnUpdate()
        {
            long frame = Time.FrameCount - 1;
            if (frame == Warmup)
            {
                Clock.Start();
            }
            float t = frame / 60f;
            for (int i = 0; i < Moved.Count; i++)
            {
                Moved[i].Position = new Vector3(Place(i, t), 0);
                if (i < Sprites)
                {
                    Moved[i].EulerZ = -(i * 3 + t * 40);
                }
            }
        }

        protected override void OnDestroy() => Clock.Stop();
    }
}
