/*
 * Writes an entry for every lifecycle call of its object, so tests can compare the order of calls.
 * Several recorders can share one Journal, with Label telling them apart. The optional actions run
 * after their entry is written, so anything they trigger is logged later.
 */
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.Tests;

/// <summary>A behaviour that writes each of its steps to a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string> Journal { get; set; } = [];
    public string Label { get; set; } = "";
    public Action<Recorder>? OnCreateAction { get; set; }
    public Action<Recorder>? OnStartAction { get; set; }
    public Action<Recorder>? OnUpdateAction { get; set; }

    protected override void OnCreate()
    {
        // The object's name is used unless a label was set before creation.
        Label = Label == "" ? SceneObject.Name : Label;
        Journal.Add($"{Label}.create");
        OnCreateAction?.Invoke(this);
    }

    protected override void OnEnable() => Journal.Add($"{Label}.enable");
    protected override void OnStart()
    {
        Journal.Add($"{Label}.start");
        OnStartAction?.Invoke(this);
    }

    protected override void OnFixedUpdate() => Journal.Add($"{Label}.fixed");
    protected override void OnUpdate()
    {
        Journal.Add($"{Label}.update");
        OnUpdateAction?.Invoke(this);
    }

    protected override void OnLateUpdate() => Journal.Add($"{Label}.late");
    protected override void OnDisable() => Journal.Add($"{Label}.disable");
    protected override void OnDestroy() => Journal.Add($"{Label}.destroy");
}
