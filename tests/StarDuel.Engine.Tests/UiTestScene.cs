using System.Numerics;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Input;
using StarDuel.Engine.Objects;
using StarDuel.Engine.UI;

namespace StarDuel.Engine.Tests;

/// <summary>A device with a 1000 × 500 screen, scripted input and one unscaled canvas (1 unit = 1 pixel).</summary>
internal sealed class UiTestScene : IDisposable
{
    public UiTestScene()
    {
        Device = Harness.AddDevice("ui");
        Device.Screen.Resize(1000, 500);
        Device.Input.Source = Input;
        using (Device.Enter())
        {
            Canvas = new SceneObject("Canvas").AddComponent<UiCanvas>();
        }
    }

    public DeviceHarness Harness { get; } = new();
    public Device Device { get; }
    public ScriptedInput Input { get; } = new();
    public UiCanvas Canvas { get; }

    /// <summary>Runs <paramref name="build"/> with the device current.</summary>
    public T On<T>(Func<T> build) => DeviceHarness.On(Device, build);

    public void Do(Action action) => DeviceHarness.On(Device, action);

    public void Step(int frames = 1) => Harness.Step(frames);

    public void Click(float x, float y, int pointer = 0)
    {
        Input.Click(new Vector2(x, y), pointer);
        Step();
    }

    public void Dispose() => Harness.Dispose();
}

/// <summary>Records the pointer events it is told about, as the on-screen joystick would take them.</summary>
public sealed class PointerProbe : Behaviour, IUiPointerDown, IUiPointerDrag, IUiPointerUp
{
    public List<string> Events { get; } = [];

    public void PointerDown(UiPointerEvent e) => Events.Add($"down {e.PointerId} {e.Position.X},{e.Position.Y}");

    public void PointerDrag(UiPointerEvent e) => Events.Add($"drag {e.PointerId} {e.Position.X},{e.Position.Y}");

    public void PointerUp(UiPointerEvent e) => Events.Add($"up {e.PointerId} {e.Position.X},{e.Position.Y}");
}
