using System.Collections;
using AutoFare.Engine.Scenes;

namespace AutoFare.Engine.Timing;

/// <summary>A delayed call; cancel it, or it dies with its owner.</summary>
public sealed class ScheduledCall
{
    internal ScheduledCall(Component? owner, Action action, double due, float repeat)
    {
        Owner = owner;
        Action = action;
        Due = due;
        Repeat = repeat;
    }

    internal Component? Owner { get; }
    internal Action Action { get; }
    internal double Due { get; set; }
    internal float Repeat { get; }
    public bool Cancelled { get; private set; }
    public bool Done { get; internal set; }

    public void Cancel() => Cancelled = true;
}

/// <summary>A running routine (an iterator of waits) owned by a component.</summary>
public sealed class Routine
{
    // The running body, and the ones it waits on below it: most routines never nest, so no stack then.
    IEnumerator? top;
    Stack<IEnumerator>? below;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        top = body;
    }

    internal Component? Owner { get; }
    internal WaitKind Waiting { get; set; }
    internal double WakeAt { get; set; }
    internal Func<bool>? Until { get; set; }
    internal Task? Task { get; set; }
    internal Routine? Inner { get; set; }
    public bool Finished { get; private set; }
    public bool Stopped { get; private set; }
    // Stryker disable once Unary : Start sets it before the first step
    internal long ResumedFrame { get; set; } = -1;

    public void Stop() => Stopped = true;

    internal bool Alive => !Finished && !Stopped && (Owner is null || Owner.RoutinesMayRun);

    /// <summary>Runs the routine to its next wait. Returns false when it has ended.</summary>
    internal bool Step(Scheduler scheduler)
    {
        while (top is not null)
        {
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // A failing routine ends; the game goes on, as any engine does.
                scheduler.ReportRoutineFailure(this, e);
                Finished = true;
                return false;
            }
            // Stryker disable once Boolean : a routine no longer alive is dropped from the list at the end of the pass either way
            if (!Alive) return false;
            if (!more)
            {
                top = below is { Count: > 0 } ? below.Pop() : null;
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    Waiting = WaitKind.NextFrame;
                    return true;
                case IEnumerator nested:
                    (below ??= new Stack<IEnumerator>()).Push(top);
                    top = nested;
                    continue;
                case Routine other:
                    Waiting = WaitKind.Until;
                    // Stryker disable once Logical : !Alive already holds for a finished or stopped routine
                    Until = () => other.Finished || other.Stopped || !other.Alive;
                    return true;
                case Wait w:
                    scheduler.Arm(this, w);
                    return true;
                default:
                    Waiting = WaitKind.NextFrame;
                    return true;
            }
        }
        Finished = true;
        return false;
    }
}
