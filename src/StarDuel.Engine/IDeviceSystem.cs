namespace StarDuel.Engine;

/// <summary>A part of the platform that takes part in a device's frame; see <see cref="Device"/> for the order.</summary>
public interface IDeviceSystem
{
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
