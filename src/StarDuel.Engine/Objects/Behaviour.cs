using System.Collections;
using StarDuel.Engine.Diagnostics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Physics;
using StarDuel.Engine.Timing;

namespace StarDuel.Engine.Objects;

/// <summary>
/// A component that runs code. Its steps, in the order the engine calls them:
/// <list type="bullet">
/// <item><see cref="OnCreate"/> once, as soon as the object is active in the hierarchy (synchronously inside
/// the add or create; for templates and scenes after every component of the build exists), whether or not
/// the behaviour is enabled;</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled and active, <see cref="OnDisable"/> each time it stops being so;</item>
/// <item><see cref="OnStart"/> once, just before its first frame step (the first frame in which it is enabled and active);</item>
/// <item><see cref="OnFixedUpdate"/> each fixed step, <see cref="OnUpdate"/> each frame, <see cref="OnLateUpdate"/> after all
/// per-frame work, while enabled and active and after <see cref="OnStart"/>;</item>
/// <item><see cref="OnTriggerEnter"/>, <see cref="OnTriggerStay"/> and <see cref="OnTriggerExit"/> after each fixed step's
/// physics, for trigger contacts of a collider on its object, while enabled and active (see <see cref="Collider"/>);</item>
/// <item><see cref="OnDestroy"/> once, when the destroy is carried out (only if <see cref="OnCreate"/> ran).</item>
/// </list>
/// An exception thrown by a step is logged as an error and does not stop the frame.
/// Routines and delayed calls belong to the behaviour and end when it is destroyed; they keep running while it is disabled.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool Live { get; set; }
    internal bool AwaitingCreate { get; set; }
    internal BehaviourTraits Traits { get; }

    protected Behaviour() => Traits = BehaviourTraits.Of(GetType());

    /// <summary>Whether the behaviour runs; a disabled behaviour keeps its data but skips its steps.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (!IsDestroyed)
            {
                Device.World.Refresh(this);
            }
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    protected GameTime Time => Device.Time;
    protected DebugLog Log => Device.Log;
    protected DeviceRandom Random => Device.Random;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>Starts a routine: it runs at once up to its first wait. Yield <c>null</c> to wait one frame, a <see cref="WaitSeconds"/> to wait game time, or another enumerator to run it to its end first.</summary>
    public Routine StartRoutine(IEnumerator routine) => Device.World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Device.World.Routines.StopAll(this);

    /// <summary>Calls the parameterless method named <paramref name="methodName"/> on this behaviour after <paramref name="delaySeconds"/> of game time. An unknown name is logged and ignored.</summary>
    public void Invoke(string methodName, float delaySeconds) => Device.World.DelayedCalls.Schedule(this, methodName, delaySeconds);

    /// <summary>Cancels every pending delayed call of this behaviour under <paramref name="methodName"/>.</summary>
    public void CancelInvoke(string methodName) => Device.World.DelayedCalls.Cancel(this, methodName);

    /// <summary>Cancels every pending delayed call of this behaviour.</summary>
    public void CancelInvoke() => Device.World.DelayedCalls.Cancel(this, null);

    public bool IsInvoking(string methodName) => Device.World.DelayedCalls.IsPending(this, methodName);

    /// <summary>Destroys an object (end of frame, or after a delay).</summary>
    protected static void Destroy(SceneObject? target, float delaySeconds = 0)
    {
        if (target.IsAlive())
        {
            target.Destroy(delaySeconds);
        }
    }

    /// <summary>Destroys a single component at the end of the frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    protected static void Destroy(Component? target, float delaySeconds = 0)
    {
        if (target.IsAlive())
        {
            target.Device.World.RequestDestroy(target, delaySeconds);
        }
    }

    internal void RunCreate() => OnCreate();
    internal void RunEnable() => OnEnable();
    internal void RunStart() => OnStart();
    internal void RunFixedUpdate() => OnFixedUpdate();
    internal void RunUpdate() => OnUpdate();
    internal void RunLateUpdate() => OnLateUpdate();
    internal void RunDisable() => OnDisable();
    internal void RunDestroy() => OnDestroy();

    internal void RunTrigger(ContactPhase phase, Collider other)
    {
        switch (phase)
        {
            case ContactPhase.Enter:
                OnTriggerEnter(other);
                break;
            case ContactPhase.Stay:
                OnTriggerStay(other);
                break;
            default:
                OnTriggerExit(other);
                break;
        }
    }

    internal override void ActivityChanged() => Device.World.Refresh(this);
}
