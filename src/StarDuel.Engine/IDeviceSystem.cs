namespace StarDuel.Engine;

/// <summary>A part of the platform that takes part in a device's frame; see <see cref="Device"/> for the order.</summary>
public interface IDeviceSystem
{
    /// <summary>
    /// Where the system runs within each phase: lower first, equal orders in the order added. Input is sampled
    /// first (<see cref="Orders.Input"/>), then what arrived from the network is applied (<see cref="Orders.Network"/>),
    /// then the rest (pointer routing, physics, audio) — so a frame's clicks never race its network dispatch.
    /// </summary>
    int Order => Orders.Default;

    /// <summary>After posted actions, before any behaviour runs: sample input, route pointer events.</summary>
    void EarlyUpdate(Device device) { }

    /// <summary>After the behaviours' fixed steps, once per fixed step: physics and its contact callbacks.</summary>
    void FixedStep(Device device, float fixedDeltaTime) { }

    /// <summary>After the after-frame steps, before destroys are carried out.</summary>
    void AfterFrame(Device device) { }
}

/// <summary>Draws a device's frame (window backend); headless devices have none.</summary>
public interface IFrameRenderer
{
    void Render(Device device);
}

/// <summary>The orders of the platform's own systems (see <see cref="IDeviceSystem.Order"/>).</summary>
public static class Orders
{
    public const int Input = -300;
    public const int Network = -200;
    public const int Default = 0;
}
