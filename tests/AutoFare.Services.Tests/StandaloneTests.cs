using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace AutoFare.Services.Tests;

/// <summary>The services as their own process, configured from the command line.</summary>
public sealed partial class StandaloneTests
{
    [GeneratedRegex(@"listening at (http://127\.0\.0\.1:\d+/)")]
    private static partial Regex Listening();

    [Fact]
    public async Task A_standalone_run_takes_its_settings_from_the_command_line()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "AutoFare.Services.dll");
        var dataDir = Path.Combine(Path.GetTempPath(), "autofare-services-tests", Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { dll, "--Services:Port=0", "--Services:DataDir=" + dataDir, "--Services:WorldTimeZone=Asia/Kolkata", "--Services:TitleId=STANDALONE" })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        try
        {
            var address = await ReadAddressAsync(process).WaitAsync(TimeSpan.FromSeconds(30));
            using var http = new HttpClient { BaseAddress = address };
            var time = JsonNode.Parse(await http.GetStringAsync("worldtime/api/ip"))!;
            Assert.Equal("+05:30", time["utc_offset"]!.GetValue<string>());
            using var login = await http.PostAsync("backend/Client/LoginWithCustomID",
                new StringContent("""{"TitleId":"STANDALONE","CustomId":"cli","CreateAccount":true}""", System.Text.Encoding.UTF8, "application/json"));
            Assert.Equal(200, JsonNode.Parse(await login.Content.ReadAsStringAsync())!["code"]!.GetValue<int>());
            Assert.True(File.Exists(Path.Combine(dataDir, "services.db")));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static async Task<Uri> ReadAddressAsync(Process process)
    {
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            var match = Listening().Match(line);
            if (match.Success)
            {
                return new Uri(match.Groups[1].Value);
            }
        }
        throw new InvalidOperationException("The services ended without saying where they listen: " + await process.StandardError.ReadToEndAsync());
    }
}
