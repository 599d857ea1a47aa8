namespace StarDuel.Engine.Audio;

/// <summary>
/// A device's sound: the output sources play through, and the clock that moves playing sources on at the start
/// of every frame by the frame's unscaled time. One per device, added on first use by <see cref="Of"/> with a
/// <see cref="SilentAudioOutput"/>; the window backend sets a real <see cref="Output"/> before anything plays.
/// </summary>
public sealed class AudioSystem : IDeviceSystem, IDisposable
{
    private readonly List<SoundSource> playing = [];

    public IAudioOutput Output { get; set; } = new SilentAudioOutput();

    public static AudioSystem Of(Device device)
    {
        var system = device.GetSystem<AudioSystem>();
        if (system is null)
        {
            system = new AudioSystem();
            device.AddSystem(system);
        }
        return system;
    }

    internal void Playing(SoundSource source)
    {
        if (!playing.Contains(source))
        {
            playing.Add(source);
        }
    }

    void IDeviceSystem.EarlyUpdate(Device device)
    {
        float seconds = device.Time.UnscaledDeltaTime;
        playing.RemoveAll(source => !source.Advance(seconds));
        Output.Update();
    }

    public void Dispose()
    {
        foreach (var source in playing)
        {
            source.Stop();
        }
        playing.Clear();
        Output.Dispose();
    }
}
