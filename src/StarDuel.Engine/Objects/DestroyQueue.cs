namespace StarDuel.Engine.Objects;

/// <summary>
/// Destroys asked for during a frame. They are carried out at the end of the frame (or, with a delay, at the
/// end of the first frame whose game time has reached it), so everything that runs in the frame still sees
/// the target. Asking twice is harmless.
/// </summary>
internal sealed class DestroyQueue(Device device, World world)
{
    private readonly List<(object Target, double Due)> requests = [];

    public void Request(object target, float delaySeconds)
    {
        requests.Add((target, device.Time.Time + Math.Max(0, delaySeconds)));
    }

    public void CarryOutDue()
    {
        if (requests.Count == 0)
        {
            return;
        }
        double now = device.Time.Time;
        bool any = false;
        // Destruction callbacks may ask for more destroys; those due now are carried out in this pass too.
        for (int i = 0; i < requests.Count; i++)
        {
            var (target, due) = requests[i];
            if (due > now)
            {
                continue;
            }
            requests.RemoveAt(i--);
            DestroyNow(target);
            any = true;
        }
        if (any)
        {
            world.Compact();
        }
    }

    public void DestroyNow(object target)
    {
        switch (target)
        {
            case SceneObject sceneObject:
                world.Dismantle(sceneObject);
                break;
            case Transform transform:
                world.Dismantle(transform.SceneObject);
                break;
            case Component component:
                world.Dismantle(component, fromObject: false);
                break;
        }
    }
}
