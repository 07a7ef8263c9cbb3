using System.Collections.Concurrent;

namespace AutoFare.Engine.Core;

/// <summary>Completions of background work wait here until the main thread runs them at the start of a frame.</summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> queue = new();
    int mainThreadId = Environment.CurrentManagedThreadId;

    public void Post(Action action) => queue.Enqueue(action);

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
