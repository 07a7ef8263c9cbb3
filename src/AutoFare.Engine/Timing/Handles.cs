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
    readonly IEnumerator body;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        this.body = body;
        top = body;
    }

    /// <summary>
    /// A routine made now and started later (<see cref="Component.StartCoroutine(Routine)"/>), so the start
    /// allocates nothing: a level makes its stops' routines while it is built, not when the car parks.
    /// Started again once it has ended, it rewinds its body first (<see cref="IEnumerator.Reset"/>).
    /// </summary>
    public static Routine Prepare(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        return new Routine(owner, body);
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
    // In the scheduler's list (a stopped routine stays there until the end of the pass).
    internal bool Listed { get; set; }
    internal bool Started { get; private set; }

    /// <summary>Back to its start before a start: its body rewound if it has run before.</summary>
    internal void Rewind()
    {
        if (Started)
        {
            body.Reset();
            top = body;
            below?.Clear();
        }
        Started = true;
        Finished = false;
        Stopped = false;
        Waiting = WaitKind.NextFrame;
        WakeAt = 0;
        Until = null;
        Task = null;
    }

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
                    Until = EndOf(other);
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

    // Its own method: a lambda in the switch would have every step allocate the captured variable's holder.
    static Func<bool> EndOf(Routine other) =>
        // Stryker disable once Logical : !Alive already holds for a finished or stopped routine
        () => other.Finished || other.Stopped || !other.Alive;
}
