using StarDuel.Engine.Diagnostics;
using StarDuel.Engine.Input;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using StarDuel.Engine.Rendering;
using StarDuel.Engine.Resources;
using StarDuel.Engine.Scenes;
using StarDuel.Engine.Storage;
using StarDuel.Engine.Timing;

namespace StarDuel.Engine;

/// <summary>
/// One running copy of the game: its scene, objects, clock, random numbers, log, settings and services.
/// Everything the game treats as global lives on a device, so several devices can run in one process
/// without sharing state. A device is single-threaded: only the thread that steps it touches its objects;
/// other threads hand work over with <see cref="Post"/>.
/// </summary>
/// <remarks>
/// Frame order of <see cref="Step"/>: posted actions → early systems (input, pointer routing) →
/// pending "before first frame" steps → 0..n fixed steps (behaviours, then fixed systems such as physics
/// and its contact callbacks) → pending "before first frame" steps of objects created meanwhile →
/// per-frame steps → routines, then delayed calls → after-frame steps → destroys that are due →
/// a requested scene load → draw.
/// </remarks>
public sealed class Device : IDisposable
{
    [ThreadStatic] private static Device? current;

    private readonly MainThreadQueue posted = new();
    private readonly List<IDeviceSystem> systems = [];
    private readonly DeviceSynchronizationContext syncContext;

    public Device(string name, StoredSettings? settings = null, int? randomSeed = null)
    {
        Name = name;
        Log = new DebugLog(name);
        Settings = settings ?? StoredSettings.InMemory();
        Random = new DeviceRandom(randomSeed);
        Time = new GameTime();
        World = new World(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry(this);
        Resources = new ResourceStore();
        Screen = new Screen();
        Graphics = new Graphics(Screen);
        Input = new InputSystem();
        AddSystem(Input);
        Physics = new PhysicsWorld();
        AddSystem(Physics);
        syncContext = new DeviceSynchronizationContext(this);
    }

    /// <summary>The device whose frame is running on this thread, or null outside any frame or <see cref="Enter"/>.</summary>
    public static Device? Current => current;

    public string Name { get; }
    public DebugLog Log { get; }
    public StoredSettings Settings { get; }
    public DeviceRandom Random { get; }
    public GameTime Time { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public ResourceStore Resources { get; }
    public ServiceBag Services { get; } = new();

    /// <summary>Keys, axes and pointer events of the current frame; sampled first in every frame.</summary>
    public InputSystem Input { get; }

    /// <summary>2D bodies, colliders, trigger contacts and overlap queries; stepped after the behaviours' fixed steps.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Size of the drawing area in pixels.</summary>
    public Screen Screen { get; }

    /// <summary>Cameras and world drawables; builds the draw list a renderer executes.</summary>
    public Graphics Graphics { get; }

    /// <summary>Draws the frame; null on a headless device.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Per-device values behind statics (see <see cref="DeviceLocal{T}"/>).</summary>
    internal Dictionary<object, object?> Locals { get; } = [];

    internal World World { get; }

    /// <summary>Adds a system that takes part in every frame (input, physics, UI routing, audio).</summary>
    public void AddSystem(IDeviceSystem system)
    {
        int index = systems.Count;
        while (index > 0 && systems[index - 1].Order > system.Order)
        {
            index--;
        }
        systems.Insert(index, system);
    }

    public T? GetSystem<T>() where T : class, IDeviceSystem
    {
        foreach (var system in systems)
        {
            if (system is T match)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>Runs <paramref name="action"/> on this device's main thread at the start of its next frame. Thread-safe.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    /// <summary>Makes this device current on this thread until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = current;
        var previousContext = SynchronizationContext.Current;
        current = this;
        SynchronizationContext.SetSynchronizationContext(syncContext);
        return new Scope(previous, previousContext);
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds (unscaled).</summary>
    public void Step(float deltaTime)
    {
        using var scope = Enter();
        Time.BeginFrame(deltaTime);

        posted.RunAll(Log);
        foreach (var system in systems)
        {
            system.EarlyUpdate(this);
        }

        World.RunPendingStarts();
        int fixedSteps = Time.TakeFixedSteps();
        for (int i = 0; i < fixedSteps; i++)
        {
            Time.EnterFixedStep();
            World.RunFixedUpdates();
            foreach (var system in systems)
            {
                system.FixedStep(this, Time.FixedDeltaTime);
            }
            Time.LeaveFixedStep();
        }

        World.RunPendingStarts();
        World.RunUpdates();
        World.RunRoutinesAndDelayedCalls();
        World.RunLateUpdates();
        foreach (var system in systems)
        {
            system.AfterFrame(this);
        }
        World.CarryOutDestroys();
        Scenes.CarryOutPendingLoad();
        Renderer?.Render(this);
    }

    public void Dispose()
    {
        using var scope = Enter();
        foreach (var system in systems)
        {
            (system as IDisposable)?.Dispose();
        }
        Services.Dispose();
    }

    public readonly struct Scope(Device? previous, SynchronizationContext? previousContext) : IDisposable
    {
        public void Dispose()
        {
            current = previous;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }
}
