using System.Net;
using System.Text.Json.Nodes;
using AutoFare.Services.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace AutoFare.Services.Tests;

public sealed class HostingTests
{
    [Fact]
    public async Task The_services_bind_loopback_on_an_ephemeral_port_with_every_prefix_under_the_base()
    {
        await using var s = await TestServices.StartAsync();
        var b = s.Running.BaseAddress;
        Assert.Equal("127.0.0.1", b.Host);
        Assert.NotEqual(0, b.Port);
        foreach (var prefix in new[] { s.Running.BackendBase, s.Running.WalletBase, s.Running.WorldTimeBase, s.Running.PublisherBase, s.Running.ImageHostBase, s.Running.RealtimeDbBase, s.Running.AdNetworkBase })
        {
            Assert.StartsWith(b.ToString(), prefix.ToString(), StringComparison.Ordinal);
            Assert.EndsWith("/", prefix.ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task The_data_file_is_private_in_wal_mode_and_survives_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "autofare-services-tests", Guid.NewGuid().ToString("N"));
        string playerId;
        await using (var first = await TestServices.StartAsync(dataDir: dir))
        {
            var backend = new Backend(first);
            var (ticket, id) = await backend.LoginAsync("restart-device");
            playerId = id;
            await backend.AddPointsAsync(ticket, 9);
            var file = Path.Combine(dir, DataFolder.DatabaseFileName);
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
            }
            await using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", (string?)await command.ExecuteScalarAsync());
        }
        await using var second = await TestServices.StartAsync(dataDir: dir);
        var again = new Backend(second);
        var (ticket2, id2) = await again.LoginAsync("restart-device");
        Assert.Equal(playerId, id2);
        Assert.Equal(9, await again.PointsAsync(ticket2));
        await second.DisposeAsync();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task The_log_holds_no_ticket_code_verifier_token_or_secret()
    {
        await using var s = await TestServices.StartAsync(o => o.RealtimeDbToken = "operator-log-token");
        var backend = new Backend(s);
        var (ticket, _) = await backend.LoginAsync("log-device");
        var (verifier, challenge) = WalletFlow.NewPkce();
        var back = await WalletFlow.SignInAsync(s, challenge, "log-state", "logger", "logger@example.com");
        var code = WalletFlow.Query(back, "code")!;
        Assert.True((await backend.ResultAsync(ticket, "getUserData", WalletFlow.ExchangeArgs(s, code, verifier))).Success);
        // A reused code makes the exchange fail: failures are logged too, still without secrets.
        Assert.False((await backend.ResultAsync(ticket, "getUserData", WalletFlow.ExchangeArgs(s, code, verifier))).Success);
        await backend.AddPointsAsync(ticket, 3);
        await backend.ResultAsync(ticket, "withdraw", Backend.Amount(3));
        using var put = await s.Http.PutAsync(new Uri(s.Running.RealtimeDbBase, "logger.json?auth=" + s.Options.RealtimeDbToken), new StringContent("{}"));
        using var own = await s.Http.PutAsync(new Uri(s.Running.RealtimeDbBase, "logger.json?auth=" + Uri.EscapeDataString(ticket)), new StringContent("{\"a\":1}"));
        Assert.Equal(HttpStatusCode.OK, own.StatusCode);

        var log = s.Log.All;
        Assert.Contains("linked a wallet", log, StringComparison.Ordinal);
        foreach (var secret in new[] { ticket, code, verifier, s.Options.WalletClientSecret, s.Options.WalletApiKey, s.Options.RealtimeDbToken })
        {
            Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_port_in_use_fails_the_start_and_leaves_the_running_services_alone()
    {
        await using var first = await TestServices.StartAsync();
        var port = first.Running.BaseAddress.Port;
        await Assert.ThrowsAnyAsync<IOException>(() => TestServices.StartAsync(o => o.Port = port));
        var (_, reply) = await new Backend(first).CallAsync("GetAccountInfo", new JsonObject(), "none");
        BackendEnvelopeTests.AssertError(reply, 401, "NotAuthenticated", 1074);
    }

    [Fact]
    public void Configured_lists_replace_the_defaults_instead_of_adding_to_them()
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Services:Port"] = "5099",
            ["Services:WalletRedirectUris:0"] = "http://127.0.0.1/other/callback",
            ["Services:GamesList:0:packageName"] = "com.x.only",
            ["Services:GamesList:0:sno"] = "7",
        }).Build();
        var options = OptionsBinding.Bind(configuration);
        Assert.Equal(5099, options.Port);
        Assert.Equal(["http://127.0.0.1/other/callback"], options.WalletRedirectUris);
        Assert.Equal("com.x.only", Assert.Single(options.GamesList).PackageName);
        Assert.Single(options.GameSettings);
        Assert.Equal(200, options.DailyWithdrawAllowance);

        // The same through a section of the game's own configuration.
        var game = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["LocalServices:GamesList:0:packageName"] = "com.x.only",
        }).Build();
        Assert.Equal("com.x.only", Assert.Single(ServicesOptions.FromConfiguration(game.GetSection("LocalServices")).GamesList).PackageName);
    }

    [Fact]
    public async Task The_status_page_shows_players_and_withdrawals_with_their_texts_encoded()
    {
        await using var s = await TestServices.StartAsync();
        var backend = new Backend(s);
        var (ticket, id) = await backend.LoginAsync("status-device");
        await backend.CallAsync("UpdateUserTitleDisplayName", new JsonObject { ["DisplayName"] = "<b>Bold</b>" }, ticket);
        await backend.AddPointsAsync(ticket, 12);
        using var response = await s.Http.GetAsync(s.Running.BaseAddress);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var html = await response.Content.ReadAsStringAsync();
        Assert.Contains(id, html, StringComparison.Ordinal);
        Assert.Contains("&lt;b&gt;Bold&lt;/b&gt;", html, StringComparison.Ordinal);
        Assert.DoesNotContain("<b>Bold</b>", html, StringComparison.Ordinal);
        Assert.Contains("1 players, 12 points", html, StringComparison.Ordinal);
        using var post = await s.Http.PostAsync(s.Running.BaseAddress, new StringContent(""));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }
}

public sealed class SettingsCheckTests
{
    public static TheoryData<string, Action<ServicesOptions>> BadSettings => new()
    {
        { "DailyWithdrawAllowance", o => o.DailyWithdrawAllowance = 0 },
        { "AddPointDailyLimit", o => o.AddPointDailyLimit = 5 },
        { "fill rates", o => o.AdFillRate = 1.5 },
        { "WorldTimeZone", o => o.WorldTimeZone = "Mars/Olympus_Mons" },
        { "WalletApiBaseUrl", o => o.WalletApiBaseUrl = "http://127.0.0.1:9/wallet" },
        { "Port", o => o.Port = 70000 },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task Settings_the_services_cannot_honour_stop_the_start_with_their_name(string named, Action<ServicesOptions> spoil)
    {
        var error = await Assert.ThrowsAsync<ArgumentException>(() => TestServices.StartAsync(spoil));
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }
}

public sealed class FunctionTableTests
{
    /// <summary>docs/services.md names every server function the services register, and no other.</summary>
    [Fact]
    public async Task The_documented_table_of_server_functions_is_the_registered_set()
    {
        await using var s = await TestServices.StartAsync();
        var registered = s.Running.Services.GetServices<AutoFare.Services.Backend.Functions.ICloudFunction>().Select(f => f.Name).Order(StringComparer.Ordinal).ToArray();

        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "AutoFare.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var doc = File.ReadAllLines(Path.Combine(dir!.FullName, "docs", "services.md"));
        var head = Array.FindIndex(doc, l => l.StartsWith("| Function | Argument | Result |", StringComparison.Ordinal));
        Assert.True(head >= 0, "no table of server functions in docs/services.md");
        var documented = doc.Skip(head + 2).TakeWhile(l => l.StartsWith('|'))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\| `([^`]+)` \|").Groups[1].Value)
            .Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(registered, documented);
    }
}
