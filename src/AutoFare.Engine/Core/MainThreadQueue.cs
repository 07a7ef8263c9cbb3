using System.Collections.Concurrent;

namespace AutoFare.Engine.Core;

/// <summary>Completions of background work wait here until the main thread runs them at the start of a frame.</summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> queue = new();
    // Set by each post: an idle host waits on it so that a completion ends its wait at once.
    // Stryker disable once Boolean : WaitForWork resets it before it looks at the queue
    readonly ManualResetEventSlim posted = new(false);
    int mainThreadId = Environment.CurrentManagedThreadId;

    public void Post(Action action)
    {
        queue.Enqueue(action);
        posted.Set();
    }

    /// <summary>
    /// Idles until something is posted or the time is up; true when work is waiting. For a host
    /// between frames, never inside one.
    /// </summary>
    internal bool WaitForWork(TimeSpan timeout)
    {
        // Reset before looking: a post after the look sets it again and ends the wait.
        posted.Reset();
        if (!queue.IsEmpty) return true;
        return timeout > TimeSpan.Zero && posted.Wait(timeout);
    }

    public int Pending => queue.Count;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    internal void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal void Drain(Action<Exception> onError)
    {
        var n = queue.Count;
        for (var i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { onError(e); }
        }
    }
}
