namespace AutoFare.EndToEnd.Tests.Rig;

/// <summary>Where the built game is and where a run keeps its screenshots and logs.</summary>
public static class Paths
{
    public static string RepoRoot { get; } = FindRoot();

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "AutoFare.sln"))) return d.FullName;
        throw new InvalidOperationException("The repository root (AutoFare.sln) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>The game built with the same configuration as these tests (the project reference builds it first).</summary>
    public static string GameDll
    {
        get
        {
            var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
            var dll = Path.Combine(RepoRoot, "src", "AutoFare", "bin", configuration, "net10.0", "AutoFare.dll");
            Assert.True(File.Exists(dll), $"The game is not built at {dll}.");
            return dll;
        }
    }

    /// <summary>One folder per suite run: AUTOFARE_E2E_ARTIFACTS, or TestResults/e2e/STAMP beside the project.</summary>
    public static string ArtifactsRoot { get; } = MakeArtifactsRoot();

    static string MakeArtifactsRoot()
    {
        var env = Environment.GetEnvironmentVariable("AUTOFARE_E2E_ARTIFACTS");
        var root = !string.IsNullOrEmpty(env)
            ? env
            : Path.Combine(RepoRoot, "tests", "AutoFare.EndToEnd.Tests", "TestResults", "e2e", DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(root);
        return root;
    }

    public static string ArtifactsFor(string test)
    {
        var dir = Path.Combine(ArtifactsRoot, test);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
