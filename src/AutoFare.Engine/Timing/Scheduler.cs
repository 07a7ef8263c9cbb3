using System.Collections;
using AutoFare.Engine.Diagnostics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Engine.Timing;

/// <summary>Delayed calls and routines. Timed waits count scaled time, so time scale 0 stops them.</summary>
public sealed class Scheduler
{
    readonly Clock clock;
    // Room to start with, so the first calls of a ride grow no list.
    readonly List<ScheduledCall> calls = new(16);
    // Room for a level's routines at once, so a routine starting mid-ride grows nothing.
    readonly List<Routine> routines = new(16);
    readonly List<ScheduledCall> dueCalls = new(16);

    internal Scheduler(Clock clock) => this.clock = clock;

    internal Logger? Log { get; set; }

    public int PendingCalls => calls.Count;
    public int RunningRoutines => routines.Count;

    public ScheduledCall Schedule(Component? owner, Action action, float delay, float repeat = -1f)
    {
        var call = new ScheduledCall(owner, action, clock.Time + Math.Max(0f, delay), repeat);
        calls.Add(call);
        return call;
    }

    public void CancelAll(Component owner)
    {
        foreach (var c in calls)
            if (ReferenceEquals(c.Owner, owner)) c.Cancel();
    }

    public void Cancel(Component owner, Action action)
    {
        foreach (var c in calls)
            if (ReferenceEquals(c.Owner, owner) && c.Action.Equals(action)) c.Cancel();
    }

    public bool IsScheduled(Component owner, Action? action = null)
    {
        foreach (var c in calls)
            if (!c.Cancelled && !c.Done && ReferenceEquals(c.Owner, owner) && (action is null || c.Action.Equals(action)))
                return true;
        return false;
    }

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine Start(Component? owner, IEnumerator body) => Run(new Routine(owner, body));

    /// <summary>Starts a routine made beforehand (<see cref="Routine.Prepare"/>), as <see cref="Start(Component?, IEnumerator)"/> would start its body.</summary>
    public Routine Start(Routine prepared)
    {
        // Stryker disable once String : exception text
        if (prepared.Listed) throw new InvalidOperationException("The routine is still running (or was stopped in this frame); start it again once it has ended.");
        prepared.Rewind();
        return Run(prepared);
    }

    Routine Run(Routine r)
    {
        r.ResumedFrame = clock.FrameCount;
        if (r.Step(this))
        {
            routines.Add(r);
            r.Listed = true;
        }
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    /// <summary>Routines of a deactivated object stop, as they do in every engine of this kind.</summary>
    internal void StopAllOf(GameObject go)
    {
        foreach (var r in routines)
            if (r.Owner is not null && ReferenceEquals(r.Owner.GameObject, go)) r.Stop();
    }

    internal void Arm(Routine r, Wait w)
    {
        r.Waiting = w.Kind;
        switch (w)
        {
            case WaitForSeconds s: r.WakeAt = clock.Time + s.Seconds; break;
            case WaitForSecondsRealtime s: r.WakeAt = clock.UnscaledTime + s.Seconds; break;
            case WaitUntil u: r.Until = u.Condition; break;
            case WaitForTask t: r.Task = t.Task; break;
        }
    }

    /// <summary>Step 4 of the frame: due calls, then routines waiting on time, frames or conditions.</summary>
    internal void RunDue()
    {
        var now = clock.Time;
        dueCalls.Clear();
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.Cancelled && c.Due <= now) dueCalls.Add(c);
        }
        // Earliest first, in scheduling order for equal times.
        // Stryker disable once Equality : sorting one call changes nothing
        if (dueCalls.Count > 1) dueCalls.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        for (var i = 0; i < dueCalls.Count; i++)
        {
            var c = dueCalls[i];
            // Stryker disable once Statement : a destroyed owner's calls are cancelled when it is destroyed; the flag is set already
            if (c.Cancelled || (c.Owner is not null && c.Owner.IsDestroyed)) { c.Cancel(); continue; }
            if (c.Repeat > 0f) c.Due += c.Repeat; else c.Done = true;
            try
            {
                c.Action();
            }
            catch (Exception e)
            {
                // Stryker disable once String : log text
                Log?.Error("engine", $"Delayed call {c.Action.Method.Name} failed: {e}");
            }
        }
        calls.RemoveAll(static c => c.Cancelled || c.Done);
        ResumeWhere(static (r, s) => r.Waiting switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Seconds => s.clock.Time >= r.WakeAt,
            WaitKind.SecondsRealtime => s.clock.UnscaledTime >= r.WakeAt,
            WaitKind.Until => SafeCheck(r, s),
            WaitKind.Task => r.Task!.IsCompleted,
            _ => false,
        });
    }

    static bool SafeCheck(Routine r, Scheduler s)
    {
        try
        {
            return r.Until!();
        }
        catch (Exception e)
        {
            s.ReportRoutineFailure(r, e);
            r.Stop();
            return false;
        }
    }

    internal void RunFixed() => ResumeWhere(static (r, _) => r.Waiting == WaitKind.FixedStep);

    internal void RunEndOfFrame() => ResumeWhere(static (r, _) => r.Waiting == WaitKind.EndOfFrame);

    void ResumeWhere(Func<Routine, Scheduler, bool> ready)
    {
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.Alive) continue;
            // A routine resumes at most once per phase and never in the frame it was started or last resumed
            // for next-frame waits.
            if (r.Waiting == WaitKind.NextFrame && r.ResumedFrame == clock.FrameCount) continue;
            if (!ready(r, this)) continue;
            r.ResumedFrame = clock.FrameCount;
            r.Step(this);
        }
        routines.RemoveAll(static r =>
        {
            if (r.Alive) return false;
            r.Listed = false;
            return true;
        });
    }

    internal void ReportRoutineFailure(Routine r, Exception e) =>
        // Stryker disable once String,NullCoalescing : log text
        Log?.Error("engine", $"Routine of {r.Owner?.GetType().Name ?? "(none)"} failed: {e}");
}
