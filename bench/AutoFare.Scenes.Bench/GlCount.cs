using AutoFare.Engine.Hosting;
using System.Diagnostics;
using System.Globalization;

/// <summary>
/// What a process sends to OpenGL a frame (draw calls, vertices, state changes, uploads, pixels shaded),
/// counted by bench/AutoFare.Floor/glcount/glcount.c loaded with LD_PRELOAD. The counts do not depend on
/// the machine's load, so they show a change where the times of a shared machine cannot. The counting
/// runs are separate from the timed ones: counting costs a little time a call, the pixel count a stall.
/// </summary>
static class GlCount
{
    static string? library;
    static bool tried;

    /// <summary>The counter library, built with the C compiler on first use; null without one (the rows say so).</summary>
    public static string? Library(string dir)
    {
        if (tried) return library;
        tried = true;
        var source = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "AutoFare.Floor", "glcount", "glcount.c"));
        if (!File.Exists(source) || !OperatingSystem.IsLinux()) return null;
        var output = Path.Combine(dir, "libglcount.so");
        try
        {
            var psi = new ProcessStartInfo("cc") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-O2", "-shared", "-fPIC", "-o", output, source, "-ldl" }) psi.ArgumentList.Add(a);
            using var cc = Process.Start(psi)!;
            cc.StandardOutput.ReadToEnd();
            var errors = cc.StandardError.ReadToEnd();
            cc.WaitForExit();
            if (cc.ExitCode == 0 && File.Exists(output)) library = output;
            else Console.WriteLine("gl counts: the counter library did not build: " + errors.Split('\n')[0]);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("gl counts: no C compiler (cc), so no counts");
        }
        return library;
    }

    /// <summary>Runs the process with the counter loaded; the medians of its last frames, by name.</summary>
    public static Dictionary<string, double>? Run(ProcessStartInfo psi, string lib, string dir, int lastFrames)
    {
        var output = Path.Combine(dir, "glcount-" + Guid.NewGuid().ToString("N") + ".txt");
        psi.Environment["LD_PRELOAD"] = lib;
        psi.Environment["GLCOUNT_OUT"] = output;
        psi.Environment["GLCOUNT_LAST"] = lastFrames.ToString(CultureInfo.InvariantCulture);
        using (var p = Process.Start(psi)!)
        {
            var errors = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            StartupWait.For(errors);
        }
        if (!File.Exists(output)) return null;
        var counts = new Dictionary<string, double>();
        foreach (var line in File.ReadAllLines(output))
        {
            var parts = line.Split(' ');
            if (parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) counts[parts[0]] = v;
        }
        File.Delete(output);
        return counts;
    }

    public const string Header = "| gl a frame (median) | draws | vertices | texture binds | shader changes | scissor changes | blend changes | buffer uploads | upload KiB | uniform sets | pixels shaded |";
    public const string Rule = "|---|---|---|---|---|---|---|---|---|---|---|";
    static readonly string[] Names = ["draws", "vertices", "texture-binds", "shader-changes", "scissor-changes", "blend-changes", "buffer-uploads", "upload-kib", "uniform-sets", "pixels-shaded"];

    public static string Row(string label, Dictionary<string, double>? counts)
    {
        if (counts is null) return $"| {label} | no counts |";
        var inv = CultureInfo.InvariantCulture;
        return "| " + label + " | " + string.Join(" | ", Names.Select(n => counts.TryGetValue(n, out var v) ? v.ToString("0.#", inv) : "?")) + " |";
    }
}
