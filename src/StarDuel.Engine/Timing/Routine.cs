/*
 * Runs a behaviour's iterator in slices: Advance steps it to its next wait and records in
 * ResumeFrame and ResumeTime when it may go on, which RoutineScheduler checks before advancing it
 * again.
 */
using System.Collections;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.Timing;

/// <summary>A running routine of a behaviour; stop it with <see cref="Stop"/>.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    internal Behaviour Owner { get; }
    internal long ResumeFrame { get; set; }
    internal double ResumeTime { get; set; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>
    /// Only clears the flag, so a body that stops its own routine still runs on to its next yield.
    /// </summary>
    public void Stop() => IsRunning = false;

    /// <summary>Runs the routine up to its next wait; false when it has finished.</summary>
    internal bool Advance(GameTime time)
    {
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    // The nested iterator starts at once, and the outer one continues in the same
                    // call that finishes it.
                    stack.Push(nested);
                    continue;
                case WaitSeconds wait:
                    // Even a wait of 0 seconds entered in frame 10 resumes no earlier than frame
                    // 11.
                    ResumeFrame = time.FrameCount + 1;
                    ResumeTime = time.Time + wait.Seconds;
                    return true;
                default:
                    ResumeFrame = time.FrameCount + 1;
                    // Any other yielded value, null included, waits one frame: negative infinity
                    // lets every time check pass.
                    ResumeTime = double.NegativeInfinity;
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }
}
