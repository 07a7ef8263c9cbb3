using System.Net;
using AutoFare.Game.Outcome;
using AutoFare.Platform.Backend;
using AutoFare.Rewards.Wiring;
using AutoFare.TimeGates;
using Microsoft.Extensions.Configuration;

namespace AutoFare.Rewards.Tests;

/// <summary>With nothing configured the game runs its own services on loopback; the return listener takes its path only.</summary>
public sealed class WiringTests
{
    [Fact]
    public async Task No_outside_service_configured_starts_the_local_services_and_points_every_address_at_them()
    {
        // The folder is removed by the test itself: a file still held open by what it started fails it.
        var host = new TestHost(seed: null) { KeepData = true };
        var dir = host.DataDir;
        try
        {
            var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Rewards:RedirectPort"] = "0",
                ["Rewards:SatsRedeemedValue"] = "300",
            }).Build();
            await using (var connection = await RewardsWiring.StartAsync(config, host.Rt))
            {
                host.Rt.MakeCurrent();
                var s = connection.Settings;
                var services = connection.Services!;
                Assert.Equal(300, s.SatsRedeemedValue);
                Assert.Equal(services.BackendBase.ToString(), BackendClient.Settings.BaseUrl);
                Assert.Equal(services.WalletBase.ToString(), s.WalletBaseUrl);
                Assert.Equal(services.WorldTimeBase.ToString(), WorldTime.BaseUrl);
                Assert.Equal(services.RealtimeDbBase.ToString(), s.RealtimeDbBaseUrl);
                Assert.Equal(services.AdNetworkBase.ToString(), connection.AdNetworkBaseUrl);
                Assert.Equal("127.0.0.1", services.BaseAddress.Host);
                Assert.StartsWith("http://127.0.0.1:", s.RedirectUrl, StringComparison.Ordinal);
                Assert.EndsWith("/zbd/callback", s.RedirectUrl, StringComparison.Ordinal);
                Assert.True(File.Exists(Path.Combine(dir, "services", "services.db")));
                Assert.NotNull(OutcomeHooks.AddPoint);

                // The game logs in against them.
                host.Rt.Scenes.Register("Menu", _ => RewardsRoot.Create(RewardsWiring.Settings));
                host.Rt.Scenes.LoadNow("Menu");
                Assert.True(host.WaitUntil(() => host.LoggedPart("Successfully logged in to PlayFab."), 15) is not null);
                Assert.Equal(300, PlayfabGameController.Instance!.satsRedeemedValue);
            }
        }
        finally
        {
            host.Dispose();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task Local_services_that_cannot_start_leave_the_account_offline_and_never_on_the_hosted_address()
    {
        // The folder is removed by the test itself: a file still held open by what it started fails it.
        var host = new TestHost(seed: null) { KeepData = true };
        var dir = host.DataDir;
        try
        {
            // A file where the services' folder should be: the database cannot open.
            File.WriteAllText(Path.Combine(dir, "blocked"), "");
            var local = new AutoFare.Services.ServicesOptions { DataDir = Path.Combine(dir, "blocked") };
            // The start-up code catches this kind and plays on offline.
            await Assert.ThrowsAnyAsync<IOException>(() => RewardsWiring.StartAsync(new RewardsSettings { RedirectPort = 0 }, host.Rt, local));
            host.Rt.MakeCurrent();
            Assert.True(BackendClient.Settings.Offline);
            BackendError? error = null;
            BackendClient.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "x", CreateAccount = true }, _ => { }, e => error = e);
            host.Frame();
            Assert.Contains("offline", error!.GenerateErrorReport(), StringComparison.Ordinal);
        }
        finally
        {
            host.Dispose();
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("GET /zbd/callback?code=a&state=b HTTP/1.1", 200, true)]
    [InlineData("GET /zbd/callback HTTP/1.1", 200, true)]
    [InlineData("GET /zbd/callbackx?code=a HTTP/1.1", 404, false)]
    [InlineData("GET / HTTP/1.1", 404, false)]
    [InlineData("POST /zbd/callback?code=a HTTP/1.1", 400, false)]
    [InlineData("GET http://evil.example/zbd/callback HTTP/1.1", 400, false)]
    [InlineData("garbage", 400, false)]
    public async Task The_return_listener_answers_its_path_alone_and_hands_the_link_to_the_game(string requestLine, int status, bool queued)
    {
        // The folder is removed by the test itself: a file still held open by what it started fails it.
        var host = new TestHost(seed: null) { KeepData = true };
        var dir = host.DataDir;
        try
        {
            var links = new List<string>();
            host.Rt.App.DeepLinkActivated += links.Add;
            await using var listener = ReturnLinkListener.Start(host.Rt, "/zbd/callback", 0);
            using var tcp = new System.Net.Sockets.TcpClient();
            await tcp.ConnectAsync(IPAddress.Loopback, listener.Port);
            var stream = tcp.GetStream();
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(requestLine + "\r\nHost: 127.0.0.1\r\n\r\n"));
            var answer = await new StreamReader(stream).ReadToEndAsync();
            Assert.StartsWith("HTTP/1.1 " + status, answer, StringComparison.Ordinal);
            Assert.DoesNotContain("code=a", answer, StringComparison.Ordinal);
            host.Frames(2);
            Assert.Equal(queued ? ["http://127.0.0.1:" + listener.Port + requestLine.Split(' ')[1]] : Array.Empty<string>(), links);
        }
        finally
        {
            host.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
