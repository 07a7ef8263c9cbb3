namespace AutoFare.Engine.Hosting;

/// <summary>
/// The one place that blocks a thread on a task: start-up before the first frame (the service clients
/// need their addresses before the first scene builds them) and shut-down after the last. Everywhere
/// else a task is awaited or its completion handed to the main thread, and the analyzer refuses
/// GetResult; inside a frame this refuses too, since a frame that blocks stops the whole game.
/// </summary>
public static class StartupWait
{
    public static T For<T>(Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        RefuseInFrame();
#pragma warning disable RS0030 // the deliberate wait; see the summary
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    public static void For(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        RefuseInFrame();
#pragma warning disable RS0030 // the deliberate wait; see the summary
        task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    static void RefuseInFrame()
    {
        // Stryker disable once String : the text of a programming error's exception
        if (FrameLoop.InFrame) throw new InvalidOperationException("A frame may not block on a task: await it, or wait for it in a routine with WaitForTask.");
    }
}
