using System.Diagnostics;
using StarDuel.Engine;
using StarDuel.Engine.Rendering;

namespace StarDuel.Bench.Engine;

/// <summary>Headless cost of one engine frame (60 frames per second, 50 fixed steps per second) and its steady-state allocation.</summary>
internal static class EngineFrameBench
{
    private const float FrameTime = 1f / 60;

    public static void Run(int frames)
    {
        Measure("engine frame, no drawing", frames, withDrawList: false);
        Measure("engine frame + draw list", frames, withDrawList: true);
    }

    private static void Measure(string what, int frames, bool withDrawList)
    {
        using var device = new Device("bench");
        device.Log.WriteToConsole = false;
        if (withDrawList)
        {
            device.Renderer = new HeadlessRenderer();
        }
        device.Scenes.Register("Bench", BenchScene.Build);
        using (device.Enter())
        {
            device.Scenes.Load("Bench");
        }
        for (int i = 0; i < 600; i++)
        {
            device.Step(FrameTime);
        }

        GC.Collect();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            device.Step(FrameTime);
        }
        clock.Stop();
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / frames;
        double microseconds = clock.Elapsed.TotalMilliseconds * 1000 / frames;
        Console.WriteLine($"{what}: {microseconds:F1} µs per frame, {perFrame} bytes allocated per frame ({frames} frames)");
    }
}
