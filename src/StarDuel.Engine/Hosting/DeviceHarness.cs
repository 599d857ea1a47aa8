using System.Diagnostics;

namespace StarDuel.Engine.Hosting;

/// <summary>
/// Steps several devices in one process on a virtual clock: every frame advances each device by
/// <see cref="FrameTime"/> in the order they were added, switching the current device as it goes.
/// Used by tests and by headless runs. What the devices share moves on in <see cref="FrameStarting"/>, so a
/// network on the same virtual clock is stepped with them and a wait can be bounded in frames; replies that
/// come in real time (a real socket, a web service) are waited for with a real-time limit instead, the
/// waiting helpers stepping (and yielding the thread briefly) until their condition holds.
/// The engine catches and logs what a behaviour, routine or callback throws; under the harness such an
/// exception also makes the next <see cref="Step"/> throw, so a run cannot pass over one unnoticed.
/// </summary>
public sealed class DeviceHarness : IDisposable
{
    private readonly List<Device> devices = [];
    private Exception? passedOver;

    public DeviceHarness(float frameTime = 1f / 60f) => FrameTime = frameTime;

    public float FrameTime { get; }

    public IReadOnlyList<Device> Devices => devices;

    /// <summary>Runs at the start of every frame, before any device steps, on the stepping thread.</summary>
    public event Action? FrameStarting;

    /// <summary>Real time slept after each frame while waiting; keeps loopback traffic flowing without spinning.</summary>
    public TimeSpan PauseWhileWaiting { get; set; } = TimeSpan.FromMilliseconds(1);

    /// <summary>Creates a device and runs <paramref name="setup"/> with it current (register scenes, templates, services).</summary>
    public Device AddDevice(string name, Action<Device>? setup = null, int? randomSeed = null)
    {
        var device = new Device(name, randomSeed: randomSeed);
        device.Log.WriteToConsole = false;
        device.Log.ExceptionLogged += exception => Interlocked.CompareExchange(
            ref passedOver, new InvalidOperationException($"Device '{name}' logged an exception it passed over.", exception), null);
        using (device.Enter())
        {
            setup?.Invoke(device);
        }
        devices.Add(device);
        return device;
    }

    /// <summary>Asks a device to load a scene and steps all devices once, so the scene exists on return.</summary>
    public void LoadScene(Device device, string scene)
    {
        using (device.Enter())
        {
            device.Scenes.Load(scene);
        }
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            FrameStarting?.Invoke();
            foreach (var device in devices)
            {
                device.Step(FrameTime);
                if (Interlocked.Exchange(ref passedOver, null) is { } failure)
                {
                    throw failure;
                }
            }
        }
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds (checked before each frame), pausing <see cref="PauseWhileWaiting"/>
    /// after each; false when <paramref name="timeout"/> of real time passed first: for replies that come in real time.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout)
            {
                return false;
            }
            Step();
            if (PauseWhileWaiting > TimeSpan.Zero)
            {
#pragma warning disable RS0030 // Network replies come in real time; the harness yields the thread while it waits for them.
                Thread.Sleep(PauseWhileWaiting);
#pragma warning restore RS0030
            }
        }
        return true;
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds (checked before each frame); false when
    /// <paramref name="gameTime"/> of frames passed first. Real time plays no part: for devices whose every
    /// input moves with the frames, the same run ends on the same frame.
    /// </summary>
    public bool StepUntil(Func<bool> condition, TimeSpan gameTime)
    {
        int frames = (int)Math.Ceiling(gameTime.TotalSeconds / FrameTime);
        for (int frame = 0; !condition(); frame++)
        {
            if (frame == frames)
            {
                return false;
            }
            Step();
        }
        return true;
    }

    /// <summary>Steps for a span of virtual time.</summary>
    public void RunFor(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>Runs <paramref name="action"/> with <paramref name="device"/> current.</summary>
    public static T On<T>(Device device, Func<T> action)
    {
        using (device.Enter())
        {
            return action();
        }
    }

    /// <inheritdoc cref="On{T}(Device, Func{T})"/>
    public static void On(Device device, Action action)
    {
        using (device.Enter())
        {
            action();
        }
    }

    public void Dispose()
    {
        foreach (var device in devices)
        {
            device.Dispose();
        }
        devices.Clear();
    }
}
