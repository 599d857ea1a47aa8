using System.Collections;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.Timing;

/// <summary>
/// Resumes routines once per frame after the per-frame steps. A routine waiting one frame resumes in the next
/// frame; one waiting seconds resumes in the first later frame whose game time has reached the end of the wait.
/// Routines resume in the order they were started.
/// </summary>
internal sealed class RoutineScheduler(Device device)
{
    private readonly List<Routine> running = [];

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        try
        {
            if (routine.Advance(device.Time))
            {
                running.Add(routine);
            }
        }
        catch (Exception e)
        {
            routine.Stop();
            device.Log.Error($"Routine of {owner.GetType().Name} failed", e);
        }
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var routine in running)
        {
            if (routine.Owner == owner)
            {
                routine.Stop();
            }
        }
    }

    public void ResumeDue()
    {
        var time = device.Time;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = running[i];
            if (!routine.IsRunning || routine.Owner.IsDestroyed)
            {
                routine.Stop();
                continue;
            }
            if (time.FrameCount < routine.ResumeFrame || time.Time < routine.ResumeTime)
            {
                continue;
            }
            try
            {
                routine.Advance(time);
            }
            catch (Exception e)
            {
                routine.Stop();
                device.Log.Error($"Routine of {routine.Owner.GetType().Name} failed", e);
            }
        }
        running.RemoveAll(static r => !r.IsRunning);
    }
}
