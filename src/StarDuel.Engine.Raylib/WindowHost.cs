using System.Diagnostics;
using Raylib_cs;

namespace StarDuel.Engine.Raylib;

/// <summary>
/// Runs a device in a desktop window: opens a resizable window, steps the device once per displayed frame
/// with the real time since the last one (aiming at <see cref="WindowOptions.TargetFps"/>), feeds it the
/// window's keyboard and mouse and draws it through <see cref="Renderer"/>. Returns when the window is
/// closed or the asked number of frames has run; the window is always closed on return.
/// </summary>
public sealed class WindowHost
{
    private readonly Device device;
    private readonly WindowOptions options;

    public WindowHost(Device device, WindowOptions options)
    {
        this.device = device;
        this.options = options;
    }

    /// <summary>The device's window renderer; add draw passes (the screen UI) to it before <see cref="Run"/>.</summary>
    public WindowRenderer Renderer { get; } = new();

    /// <summary>
    /// Runs until closed; returns the process exit code (1 when an asked screenshot failed). A
    /// <paramref name="preparation"/> is set-up of the device running on another thread while the window opens
    /// (the first scene, fonts, the audio device): the first frame waits for it, and its failure ends the run.
    /// It may use the device but must not draw; the device gets the window's input and renderer only after it.
    /// </summary>
    public int Run(Task? preparation = null)
    {
        LibraryMessages.Configure(options.Verbose);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        try
        {
            // Escape belongs to the game, not to closing the window.
            Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
            Raylib_cs.Raylib.SetTargetFPS(options.TargetFps);
            var input = new RaylibInput();
            preparation?.GetAwaiter().GetResult();
            device.Input.Source = input;
            device.Renderer = Renderer;
            RunLoop();
            return Renderer.ScreenshotError is null ? 0 : 1;
        }
        finally
        {
            device.Renderer = null;
            device.Input.Source = null;
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    private void RunLoop()
    {
        long frames = options.Frames ?? long.MaxValue;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        for (long frame = 1; frame <= frames && !Raylib_cs.Raylib.WindowShouldClose(); frame++)
        {
            var now = clock.Elapsed;
            float delta = (float)(now - last).TotalSeconds;
            last = now;
            device.Screen.Resize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
            if (frame == frames && options.ScreenshotPath is { } path)
            {
                Renderer.CaptureNextFrame(path);
            }
            device.Step(frame == 1 ? 1f / Math.Max(1, options.TargetFps) : delta);
            if (frame == 1 && options.Verbose)
            {
                device.Log.Log($"First frame shown {StartUp.Elapsed.TotalMilliseconds:0} ms after the program started.");
            }
        }
        if (Renderer.ScreenshotError is { } error)
        {
            device.Log.Error(error);
        }
    }
}
