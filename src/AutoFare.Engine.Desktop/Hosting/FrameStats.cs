namespace AutoFare.Engine.Desktop.Hosting;

/// <summary>Times of the last frames, in milliseconds: the whole frame (start to start) and the work before the swap.</summary>
public sealed class FrameStats
{
    readonly double[] frame;
    readonly double[] work;
    int next;

    public FrameStats(int capacity)
    {
        frame = new double[Math.Max(1, capacity)];
        work = new double[frame.Length];
    }

    public int Capacity => frame.Length;
    /// <summary>Frames recorded so far (all of them, not only those kept).</summary>
    public long Total { get; private set; }
    public int Count => (int)Math.Min(Total, frame.Length);

    internal void Add(double frameMs, double workMs)
    {
        frame[next] = frameMs;
        work[next] = workMs;
        next = (next + 1) % frame.Length;
        Total++;
    }

    public void Clear()
    {
        next = 0;
        Total = 0;
    }

    /// <summary>The kept frame times, oldest first.</summary>
    public double[] FrameTimes() => Copy(frame);
    public double[] WorkTimes() => Copy(work);

    double[] Copy(double[] source)
    {
        var n = Count;
        var result = new double[n];
        var start = Total > source.Length ? next : 0;
        for (var i = 0; i < n; i++) result[i] = source[(start + i) % source.Length];
        return result;
    }

    /// <summary>The p-th percentile (0 to 100) of the values, nearest rank; 0 when empty.</summary>
    public static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return 0;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(Math.Clamp(p, 0, 100) / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
