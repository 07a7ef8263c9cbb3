using System.Text.RegularExpressions;
using AutoFare.EndToEnd.Tests.Rig;
using Xunit.Abstractions;

namespace AutoFare.EndToEnd.Tests;

/// <summary>
/// Three installations on one set of services (one database folder): the first wins a ride and finds
/// itself on the leaderboard, then shares its invite; a second installation opened with the link is
/// counted, and the same device opened with it again is not.
/// </summary>
[Collection(Lane.One)]
public sealed partial class LeaderboardInviteTests(VirtualScreen screen, ITestOutputHelper output)
{
    [GeneratedRegex("autofare://invite\\?from=[0-9A-Fa-f]+")]
    private static partial Regex InviteLink();

    [Fact]
    public async Task A_won_ride_puts_the_player_on_the_board_and_a_new_installation_opened_with_the_invite_counts_once()
    {
        var artifacts = Paths.ArtifactsFor(nameof(LeaderboardInviteTests));
        output.WriteLine("Screenshots and logs: " + artifacts);
        var shared = Path.Combine(Path.GetTempPath(), "autofare-e2e-services-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(shared);
        var services = "--LocalServices:DataDir=" + shared;
        try
        {
            using var host = new DataFolder();
            const string name = "inviter" + "A";
            var first = Journey.ToNamePanel("") + $"""
                click Rewards/UserNamePanel/Card/NameField
                type {name}
                click Rewards/UserNamePanel/Card/Confirm
                wait 2

                """ + Journey.ToMenu("") + $"""
                click Menu/Play
                wait 4
                click Garage/Next
                wait 4
                click EpisodeSelection/Board/_Episode_Container/Episode1
                wait 96
                expect-scene GameOver
                {Journey.AdClose}
                wait 1.5
                expect-pref GameOver MissionCompleted
                click GameOver/Menu
                wait 5
                expect-scene Menu
                click Menu/RewardsHeader/Leaderboard
                wait 3
                screenshot {GameSession.Shots}leaderboard.png
                click Rewards/LeaderboardPanel/Card/Close
                wait 0.5
                click Menu/RewardsHeader/Invite
                wait 2
                screenshot {GameSession.Shots}invite-before.png
                click Rewards/SharePanel/Card/Share
                wait 1
                screenshot {GameSession.Shots}share-dialog.png
                quit
                """;
            var ride = await Journey.RunAsync(screen, host, artifacts, "ride-and-share", first, TimeSpan.FromMinutes(4), "--autopilot", services);
            var log = host.Log();
            // The ride's sat went up as the score, and the board's own row came back with it: first place, 1.
            Assert.Contains("Score posted to leaderboard: PlayerScore", log, StringComparison.Ordinal);
            Assert.Contains("Position: 0, Name: " + name + ", Score: 1", log, StringComparison.Ordinal);
            Assert.Contains("Invited friends: 0", log, StringComparison.Ordinal);
            var link = InviteLink().Match(log);
            Assert.True(link.Success, "No invite link in the shared text.");
            foreach (var shot in new[] { "leaderboard.png", "invite-before.png", "share-dialog.png" }) Journey.AssertDrawn(ride, shot);

            // A new installation opened with the link: counted after its login.
            using var friend = new DataFolder();
            var join = Journey.FirstStart("friend-") + "wait 3\nquit\n";
            await Journey.RunAsync(screen, friend, artifacts, "friend-joins", join, TimeSpan.FromMinutes(2), services, link.Value);
            Assert.Contains("Opened with an invite", friend.Log(), StringComparison.Ordinal);
            Assert.Contains("Invite: Invite counted", friend.Log(), StringComparison.Ordinal);

            // The same device opened with the same link again: not counted a second time.
            var again = $"""
                wait 4
                click VexaOverlay/BigAdL/Close
                wait 4
                {Journey.AdClose}
                wait 5
                expect-scene Menu
                quit
                """;
            await Journey.RunAsync(screen, friend, artifacts, "friend-again", again, TimeSpan.FromMinutes(2), services, link.Value);
            Assert.Contains("Invite: This account was already invited", friend.Log(), StringComparison.Ordinal);

            // The inviter's panel reads the count from the services: one friend, the first tier open.
            var back = $"""
                wait 4
                click VexaOverlay/BigAdL/Close
                wait 4
                {Journey.AdClose}
                wait 4
                expect-scene Menu

                """ + Journey.ToMenu("back-") + $"""
                click Menu/RewardsHeader/Invite
                wait 3
                screenshot {GameSession.Shots}invite-after.png
                quit
                """;
            var session = await Journey.RunAsync(screen, host, artifacts, "inviter-back", back, TimeSpan.FromMinutes(2), services);
            var after = host.Log();
            Assert.Contains("Invited friends: 1", after, StringComparison.Ordinal);
            Assert.DoesNotContain("Invited friends: 2", after, StringComparison.Ordinal);
            Assert.Equal(1, host.Store().Int("TotalInvited"));
            Journey.AssertChanged(session, "invite-before.png", "invite-after.png");
        }
        finally
        {
            try { Directory.Delete(shared, true); } catch (IOException) { }
        }
    }
}
