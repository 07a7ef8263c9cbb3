namespace AutoFare.Engine.Tests;

/// <summary>The files this test process holds open (Linux: the links in /proc/self/fd).</summary>
static class OpenFiles
{
    public static int HandlesTo(string path)
    {
        var full = Path.GetFullPath(path);
        var n = 0;
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            try { if (new FileInfo(fd).LinkTarget == full) n++; }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return n;
    }
}
