namespace AutoFare.Engine.Timing;

/// <summary>Something a routine can yield to wait on. <c>yield return null</c> waits one frame.</summary>
public abstract class Wait
{
    internal abstract WaitKind Kind { get; }
}

internal enum WaitKind { NextFrame, Seconds, FixedStep, EndOfFrame, Until, Task, SecondsRealtime }

/// <summary>Waits the given seconds of scaled (simulation) time.</summary>
public sealed class WaitForSeconds : Wait
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    internal override WaitKind Kind => WaitKind.Seconds;
}

/// <summary>Waits the given seconds of unscaled time (runs while the game is paused).</summary>
public sealed class WaitForSecondsRealtime : Wait
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    internal override WaitKind Kind => WaitKind.SecondsRealtime;
}

/// <summary>Waits for the next fixed step, after physics.</summary>
public sealed class WaitForFixedUpdate : Wait
{
    public static readonly WaitForFixedUpdate Instance = new();
    internal override WaitKind Kind => WaitKind.FixedStep;
}

/// <summary>Waits until the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : Wait
{
    public static readonly WaitForEndOfFrame Instance = new();
    internal override WaitKind Kind => WaitKind.EndOfFrame;
}

/// <summary>Waits until the condition holds; checked once a frame.</summary>
public sealed class WaitUntil : Wait
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
    internal override WaitKind Kind => WaitKind.Until;
}

/// <summary>Waits until a background task completes; the routine resumes on the main thread.</summary>
public sealed class WaitForTask : Wait
{
    public WaitForTask(Task task) => Task = task;
    public Task Task { get; }
    internal override WaitKind Kind => WaitKind.Task;

    /// <summary>
    /// The outcome of a task the routine has already waited for: its result, or its own exception
    /// rethrown. It never blocks: a task still running is refused.
    /// </summary>
    public static T ResultOf<T>(Task<T> task)
    {
        // Stryker disable once Statement : a null task fails either way, only the exception differs
        ArgumentNullException.ThrowIfNull(task);
        // Stryker disable once String : exception text
        if (!task.IsCompleted) throw new InvalidOperationException("The task is still running: yield a WaitForTask on it first.");
#pragma warning disable RS0030 // finished: GetResult returns at once
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }
}
