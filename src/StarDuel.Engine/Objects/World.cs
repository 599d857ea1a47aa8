/*
 * Tracks a device's scene objects and drives each behaviour through create, enable, start, frame
 * steps, disable and destroy. SceneObject and Transform report new objects, added components and
 * changes of parent; Refresh compares a behaviour's flags with its object's activity and runs the
 * steps that are due. Each step goes through Run, which logs an exception instead of passing it
 * on. The frame phases visit only behaviours that are live and started, so RunPendingStarts has to
 * come before a new behaviour's first update. Dismantle marks things destroyed, and Compact later
 * drops them from the lists.
 */
using StarDuel.Engine.Timing;

namespace StarDuel.Engine.Objects;

/// <summary>
/// A device's live objects and behaviours, in creation order, and the frame phases that visit them.
/// Lists grow during a phase (objects created in a step) but a phase visits only what existed when it began;
/// destroyed entries are dropped when destroys are carried out.
/// </summary>
internal sealed class World
{
    private readonly Device device;
    private readonly List<SceneObject> objects = [];
    private readonly List<SceneObject> roots = [];
    private readonly List<Behaviour> behaviours = [];
    /// <summary>
    /// May hold the same behaviour twice or hold destroyed ones; RunPendingStarts checks the flags
    /// before running anything.
    /// </summary>
    private readonly List<Behaviour> pendingStarts = [];
    private readonly List<Behaviour> startBatch = [];
    private readonly List<Component> awaitingCreate = [];
    private readonly DestroyQueue destroys;
    /// <summary>
    /// Number of open build scopes; above zero, added behaviours are parked in awaitingCreate.
    /// </summary>
    private int buildDepth;

    public World(Device device)
    {
        this.device = device;
        Routines = new RoutineScheduler(device);
        DelayedCalls = new DelayedCallScheduler(device);
        destroys = new DestroyQueue(device, this);
    }

    public RoutineScheduler Routines { get; }
    public DelayedCallScheduler DelayedCalls { get; }

    /// <summary>Live objects in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>Root objects in hierarchy order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>
    /// Each object enters as a root; when its constructor is given a parent, SetParent then takes
    /// it out again through RootChanged.
    /// </summary>
    public void Register(SceneObject sceneObject)
    {
        objects.Add(sceneObject);
        roots.Add(sceneObject);
    }

    public int RootIndexOf(SceneObject sceneObject) => roots.IndexOf(sceneObject);

    /// <summary>
    /// A move from one parent to another has both flags false and leaves the roots alone; an object
    /// that becomes a root goes last.
    /// </summary>
    public void RootChanged(SceneObject sceneObject, bool wasRoot, bool isRoot)
    {
        if (wasRoot && !isRoot)
        {
            roots.Remove(sceneObject);
        }
        else if (!wasRoot && isRoot)
        {
            roots.Add(sceneObject);
        }
    }

    /// <summary>While a build runs, "when created" steps wait until the outermost build has finished.</summary>
    public BuildScope BeginBuild()
    {
        buildDepth++;
        return new BuildScope(this);
    }

    private void EndBuild()
    {
        if (--buildDepth > 0)
        {
            return;
        }
        // The list is copied and cleared first because a create step may open a build of its own,
        // which parks more behaviours here.
        while (awaitingCreate.Count > 0)
        {
            var batch = awaitingCreate.ToArray();
            awaitingCreate.Clear();
            foreach (var component in batch)
            {
                if (component is Behaviour behaviour)
                {
                    // Cleared one by one, so a Refresh of a later behaviour in the batch,
                    // triggered by an earlier one's step, still returns early.
                    behaviour.AwaitingCreate = false;
                    if (!behaviour.IsDestroyed)
                    {
                        Refresh(behaviour);
                    }
                }
            }
        }
    }

    public void ComponentAdded(Component component)
    {
        // Other components, such as colliders, are told of their activity at once, even during a
        // build.
        if (component is not Behaviour behaviour)
        {
            component.ActivityChanged();
            return;
        }
        behaviours.Add(behaviour);
        if (buildDepth > 0)
        {
            behaviour.AwaitingCreate = true;
            awaitingCreate.Add(behaviour);
            return;
        }
        Refresh(behaviour);
    }

    /// <summary>Brings a behaviour's lifecycle in line with its enabled switch and its object's activity.</summary>
    public void Refresh(Behaviour behaviour)
    {
        if (behaviour.AwaitingCreate || behaviour.IsDestroyed)
        {
            return;
        }
        // An inactive object's behaviour is not created yet; that waits for a Refresh after the
        // object becomes active.
        if (!behaviour.SceneObject.ActiveInHierarchy)
        {
            SetLive(behaviour, false);
            return;
        }
        if (!behaviour.Created)
        {
            // Set before the step runs, so a Refresh re-entered from it cannot create the
            // behaviour twice. Creation ignores Enabled: a disabled behaviour on an active object
            // is created but not made live.
            behaviour.Created = true;
            Run(behaviour, static b => b.RunCreate());
            // The create step may have destroyed the behaviour or switched its object off.
            if (behaviour.IsDestroyed || !behaviour.SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }
        SetLive(behaviour, behaviour.Enabled);
    }

    private void SetLive(Behaviour behaviour, bool live)
    {
        if (behaviour.Live == live)
        {
            return;
        }
        behaviour.Live = live;
        if (live)
        {
            // Enabling, disabling and enabling again before the first start queues the behaviour
            // twice; the first entry sets Started and the second is then skipped.
            if (!behaviour.Started)
            {
                pendingStarts.Add(behaviour);
            }
            Run(behaviour, static b => b.RunEnable());
        }
        else
        {
            Run(behaviour, static b => b.RunDisable());
        }
    }

    /// <summary>Runs "before first frame" for every behaviour waiting for it, including ones created by these steps.</summary>
    public void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            // Starts run from a separate batch, so behaviours they bring to life can join
            // pendingStarts without disturbing the loop; the outer loop picks them up next.
            startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            foreach (var behaviour in startBatch)
            {
                // One that is no longer live loses its place here and is queued again when it next
                // goes live.
                if (behaviour.Live && !behaviour.Started && !behaviour.IsDestroyed)
                {
                    behaviour.Started = true;
                    Run(behaviour, static b => b.RunStart());
                }
            }
            startBatch.Clear();
        }
    }

    public void RunFixedUpdates()
    {
        // Behaviours added by a step land beyond this count and wait for the next pass. The list
        // must not shrink during the loop, or the index could run past its end.
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var behaviour = behaviours[i];
            if (behaviour.Traits.HasFixedUpdate && behaviour.Live && behaviour.Started)
            {
                Run(behaviour, static b => b.RunFixedUpdate());
            }
        }
    }

    public void RunUpdates()
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var behaviour = behaviours[i];
            if (behaviour.Traits.HasUpdate && behaviour.Live && behaviour.Started)
            {
                Run(behaviour, static b => b.RunUpdate());
            }
        }
    }

    public void RunRoutinesAndDelayedCalls()
    {
        Routines.ResumeDue();
        DelayedCalls.RunDue();
    }

    public void RunLateUpdates()
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var behaviour = behaviours[i];
            if (behaviour.Traits.HasLateUpdate && behaviour.Live && behaviour.Started)
            {
                Run(behaviour, static b => b.RunLateUpdate());
            }
        }
    }

    public void RequestDestroy(SceneObject target, float delaySeconds) => destroys.Request(target, delaySeconds);

    public void RequestDestroy(Component target, float delaySeconds) => destroys.Request(target, delaySeconds);

    public void CarryOutDestroys() => destroys.CarryOutDue();

    /// <summary>Destroys at once every root object that is not kept across scene loads.</summary>
    public void DestroyAllExcept(IReadOnlySet<SceneObject> kept)
    {
        // Copied because dismantling removes roots from the list. Only roots are compared with the
        // kept set, so a kept object below another root gets no protection.
        foreach (var root in roots.ToArray())
        {
            if (!kept.Contains(root))
            {
                destroys.DestroyNow(root);
            }
        }
        Compact();
    }

    /// <summary>Runs the destroy steps of one object's subtree: disable, destruction callback, then mark absent.</summary>
    public void Dismantle(SceneObject sceneObject)
    {
        if (sceneObject.IsDestroyed)
        {
            return;
        }
        // Children go before their parent, and each removes itself from the parent's child list,
        // hence the copy.
        foreach (var child in sceneObject.Transform.Children.ToArray())
        {
            Dismantle(child.SceneObject);
        }
        foreach (var component in sceneObject.Components.ToArray())
        {
            Dismantle(component, fromObject: true);
        }
        // Set after the components are dismantled, so their disable and destroy steps still see
        // the object as not destroyed.
        sceneObject.IsDestroyed = true;
        sceneObject.Transform.Parent?.RemoveChild(sceneObject.Transform);
        roots.Remove(sceneObject);
    }

    public void Dismantle(Component component, bool fromObject)
    {
        if (component.IsDestroyed)
        {
            return;
        }
        if (component is Behaviour behaviour)
        {
            if (behaviour.Live)
            {
                behaviour.Live = false;
                Run(behaviour, static b => b.RunDisable());
            }
            // A behaviour that was never created gets no destroy step, but its routines and
            // delayed calls are still cancelled below.
            if (behaviour.Created)
            {
                Run(behaviour, static b => b.RunDestroy());
            }
            Routines.StopAll(behaviour);
            DelayedCalls.Cancel(behaviour, null);
        }
        // A transform cannot be destroyed by itself; it goes only with its object.
        if (component is Transform && !fromObject)
        {
            return;
        }
        // Marked before Detached, so GetComponent no longer finds this component while it lets go
        // of its resources.
        component.IsDestroyed = true;
        component.Detached();
        if (!fromObject)
        {
            component.SceneObject.RemoveComponent(component);
        }
    }

    /// <summary>Drops destroyed entries from the lists (after destroys, so phases never see holes).</summary>
    public void Compact()
    {
        // The roots need no sweep, since Dismantle removes them directly.
        objects.RemoveAll(static o => o.IsDestroyed);
        behaviours.RemoveAll(static b => b.IsDestroyed);
    }

    /// <summary>
    /// A failing step does not stop the phase, and flags set before it stay set: a create step that
    /// throws still counts as done.
    /// </summary>
    private void Run(Behaviour behaviour, Action<Behaviour> step)
    {
        try
        {
            step(behaviour);
        }
        catch (Exception e)
        {
            device.Log.Error($"{behaviour.GetType().Name} on '{SafeName(behaviour)}' failed", e);
        }
    }

    private static string SafeName(Component component)
    {
        try
        {
            return component.SceneObject.Name;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }

    /// <summary>
    /// Dispose each scope exactly once, since every call lowers the build depth.
    /// </summary>
    public readonly struct BuildScope(World world) : IDisposable
    {
        public void Dispose() => world.EndBuild();
    }
}
