namespace StarDuel.Engine.Timing;

/// <summary>
/// A device's clock. <see cref="Time"/> is game time in seconds, constant within a frame and advanced by the
/// scaled frame time; inside a fixed step <see cref="DeltaTime"/> is the fixed step. <see cref="UnscaledTime"/>
/// is the running time since the device started, the sum of unscaled frame times (so a virtual clock in tests
/// drives it too).
/// </summary>
public sealed class GameTime
{
    /// <summary>Longest frame the fixed steps catch up on; a longer stall is dropped rather than replayed.</summary>
    private const float MaxCatchUp = 0.25f;

    private double fixedAccumulator;
    private bool inFixedStep;
    private float frameDelta;

    public double Time { get; private set; }

    /// <summary>Game time as float, for per-frame arithmetic.</summary>
    public float TimeF => (float)Time;

    public float DeltaTime => inFixedStep ? FixedDeltaTime : frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    public double UnscaledTime { get; private set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    public float TimeScale { get; set; } = 1f;

    public long FrameCount { get; private set; }

    internal void BeginFrame(float unscaledDelta)
    {
        unscaledDelta = Math.Max(0, unscaledDelta);
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        frameDelta = Math.Min(unscaledDelta, MaxCatchUp) * Math.Max(0, TimeScale);
        Time += frameDelta;
        fixedAccumulator += frameDelta;
    }

    internal int TakeFixedSteps()
    {
        int steps = (int)Math.Floor((fixedAccumulator + 1e-9) / FixedDeltaTime);
        fixedAccumulator -= steps * (double)FixedDeltaTime;
        return steps;
    }

    internal void EnterFixedStep() => inFixedStep = true;

    internal void LeaveFixedStep() => inFixedStep = false;
}
