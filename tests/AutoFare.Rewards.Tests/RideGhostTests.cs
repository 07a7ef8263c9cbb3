using System.Text.Json.Nodes;
using AutoFare.Engine.Physics;
using AutoFare.Game.Bot;
using AutoFare.Game.Flow;
using AutoFare.Game.Ride;
using AutoFare.Platform.Backend;
using AutoFare.Rewards;
using AutoFare.Rewards.Tests.Rig;
using AutoFare.Scenes;

namespace AutoFare.Rewards.Tests;

/// <summary>The leader's verified ride comes back from the services as a ghost that drives beside the player.</summary>
public sealed class RideGhostTests(VerifyingServices services) : IClassFixture<VerifyingServices>
{
    const int Episode = 0;

    async Task<JsonNode> GhostAsync(string? ticket, JsonObject? body = null) =>
        await services.PostAsync("GetRideGhost", body ?? new JsonObject { ["Episode"] = Episode }, ticket);

    [Fact]
    public async Task The_services_serve_the_best_verified_ride_of_an_episode_and_nothing_else()
    {
        var (reader, _) = await services.LoginAsync("ghost-reader-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(401, (await GhostAsync(null))["code"]!.GetValue<int>());
        Assert.Equal(400, (await GhostAsync(reader, new JsonObject()))["code"]!.GetValue<int>());
        Assert.Equal(400, (await GhostAsync(reader, new JsonObject { ["Episode"] = -1 }))["code"]!.GetValue<int>());

        var (leaderTicket, leader) = await services.LoginAsync("ghost-leader-" + Guid.NewGuid().ToString("N"));
        await services.PostAsync("UpdateUserTitleDisplayName", new JsonObject { ["DisplayName"] = "Ghosty" + Random.Shared.Next(10000, 99999) }, leaderTicket);
        var ride = RideCreditTests.RecordRide(leader);
        Assert.True((await services.SubmitAsync(leaderTicket, ride))["data"]!["Verified"]!.GetValue<bool>());
        var claim = RideRecording.Parse(ride, allowTruncated: false).Claim!.Value;

        // A faked ride that claims far more time left is refused, kept without its recording, never served.
        var (cheatTicket, cheat) = await services.LoginAsync("ghost-cheat-" + Guid.NewGuid().ToString("N"));
        var faked = RideRecording.Parse(RideCreditTests.RecordRide(cheat, seed: 11), allowTruncated: false);
        faked.Claim = faked.Claim!.Value with { TimeLeft = faked.Claim.Value.TimeLeft + 90f };
        Assert.False((await services.SubmitAsync(cheatTicket, faked.ToBytes()))["data"]!["Verified"]!.GetValue<bool>());
        Assert.Equal(0, services.Scalar("SELECT COUNT(*) FROM rides WHERE status = 'refused' AND recording IS NOT NULL"));

        var best = services.Scalar("SELECT id FROM rides WHERE episode = 0 AND status = 'verified' AND outcome = 'Completed' ORDER BY time_left DESC, id LIMIT 1");
        var answer = await GhostAsync(reader);
        Assert.Equal(200, answer["code"]!.GetValue<int>());
        var data = answer["data"]!.AsObject();
        Assert.True(data["Found"]!.GetValue<bool>());
        Assert.Equal(best.ToString(System.Globalization.CultureInfo.InvariantCulture), data["RideId"]!.GetValue<string>());
        // Only what the leaderboard shows of a player, the verified result and the recording: no ticket, no login id.
        Assert.Equal(["DisplayName", "Episode", "Fares", "Found", "PlayFabId", "Recording", "RideId", "TimeLeft"], data.Select(p => p.Key).Order(StringComparer.Ordinal));
        var served = Convert.FromBase64String(data["Recording"]!.GetValue<string>());
        var stored = services.Scalar("SELECT length(recording) FROM rides WHERE id = $id", ("$id", best));
        Assert.Equal(stored, served.Length);
        Assert.True(served.Length <= new AutoFare.Services.ServicesOptions().RideGhostMaxBytes);
        if (best == services.Scalar("SELECT MAX(id) FROM rides WHERE player_id = $p", ("$p", leader)))
        {
            Assert.Equal(ride, served);
            Assert.Equal(leader, data["PlayFabId"]!.GetValue<string>());
            Assert.StartsWith("Ghosty", data["DisplayName"]!.GetValue<string>());
            Assert.Equal(Math.Round(claim.TimeLeft, 3), data["TimeLeft"]!.GetValue<double>(), 3);
        }
        var parsed = RideRecording.Parse(served, allowTruncated: false);
        Assert.True(RideReplay.Reproduces(parsed, RideReplay.Run(parsed)));

        // Another episode has no verified ride: nothing is found, and nothing is made up.
        var other = await GhostAsync(reader, new JsonObject { ["Episode"] = 7 });
        Assert.False(other["data"]!["Found"]!.GetValue<bool>());
        Assert.Null(other["data"]!["Recording"]);
    }

    [Fact]
    public async Task The_leaders_ghost_drives_its_recording_to_its_end_beside_the_player_and_changes_nothing_of_the_players_ride()
    {
        var (leaderTicket, leader) = await services.LoginAsync("ghost-lead-" + Guid.NewGuid().ToString("N"));
        var leaderRide = RideCreditTests.RecordRide(leader, seed: 5);
        Assert.True((await services.SubmitAsync(leaderTicket, leaderRide))["data"]!["Verified"]!.GetValue<bool>());
        // The ghost is the episode's best ride, whoever drove it; the game gets it over the wire.
        var (reader, _) = await services.LoginAsync("ghost-peek-" + Guid.NewGuid().ToString("N"));
        var served = (await GhostAsync(reader))["data"]!;
        var firstBest = long.Parse(served["RideId"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
        var expected = RideRecording.Parse(Convert.FromBase64String(served["Recording"]!.GetValue<string>()), allowTruncated: false);

        await using var game = await GameRig.StartAsync(services.Settings());
        var rt = game.Runtime;
        rt.Scenes.Register("Episode1", Episode1Scene.Build);
        rt.Scenes.Register("GameOver", GameOverScene.Build);
        Autopilot.Enable(rt);
        game.WaitLoggedIn();
        rt.Scenes.LoadScene("Episode1");
        Assert.True(game.RunUntil(() => RideLog.Current is not null));
        var log = RideLog.Current!;
        var ghost = rt.World.FindObjectOfType<GhostRider>(false)!;
        Assert.NotNull(ghost);
        Assert.True(game.RunUntil(() => ghost.Track is not null || log.End is not null, 60), string.Join("\n", rt.Log.Lines.TakeLast(20)));
        Assert.NotNull(ghost.Track);
        var track = ghost.Track!;

        // The ghost replayed its recording to the recorded end, bit for bit, and ends its drive there.
        Assert.True(track.Reproduced);
        Assert.True(RideReplay.Same(expected.Claim!.Value, track.End), $"{expected.Claim} vs {track.End}");
        Assert.Equal(new System.Numerics.Vector3(track.End.X, track.End.Y, track.End.Z), track.LastPosition);
        Assert.Equal(track.LastPosition, track.At(track.Duration + 10f).Position);
        Assert.Equal(expected.Vehicle, track.Vehicle);
        // Beside its own recording replayed again, the ghost sits on that ride's vehicle once the countdown runs:
        // the two clocks are one.
        var apart = 0;
        var checkedFrames = 0;
        // Its wheels too: the front one steers as the vehicle's did, all roll as far as the vehicle's.
        var wheelsApart = 0;
        var steered = 0f;
        var rolled = false;
        GhostRider? onItself = null;
        RideReplay.Run(expected, (own, _) =>
        {
            if (onItself is not { IsDestroyed: false, Clock: > 0f } g || own.Vehicle is not { IsDestroyed: false } v) return;
            checkedFrames++;
            if (System.Numerics.Vector3.Distance(v.Transform.Position, g.Transform.Position) > 1e-3f) apart++;
            var real = v.GetComponent<AutoFare.Platform.Vehicles.VehicleVisuals>()!.Wheels!;
            var mine = g.Wheels!;
            var spinApart = MathF.Abs(MathF.IEEERemainder(real.Spin - mine.Spin, MathF.Tau));
            if (MathF.Abs(real.Steer - mine.Steer) > 1e-3f || spinApart > 0.02f) wheelsApart++;
            steered = MathF.Max(steered, MathF.Abs(mine.Steer));
            rolled |= mine.Spin != 0f;
        }, _ => GhostRider.Source = g => { onItself = g; g.Show(track, "itself"); });
        Assert.True(checkedFrames > 600, $"{checkedFrames} frames compared");
        Assert.Equal(0, apart);
        Assert.True(onItself!.Wheels!.Found, "the ghost's model has no wheels");
        Assert.True(rolled, "the ghost's wheels never rolled");
        Assert.True(steered > 5f, $"the ghost's front wheel never steered (at most {steered} degrees)");
        Assert.Equal(0, wheelsApart);

        // Nothing of it collides: no body, collider or trigger, and the physics world holds what it held.
        var colliders = new List<Collider>();
        ghost.GameObject.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.Empty(colliders);
        Assert.Null(ghost.GetComponentInChildren<Rigidbody>(true));
        var views = new List<AutoFare.Art.Meshes.MeshView>();
        ghost.GameObject.GetComponentsInChildren(views, includeInactive: true);
        Assert.NotEmpty(views);
        Assert.All(views, v => Assert.True(v.Tint.A < 255, "the ghost is drawn translucent"));
        Assert.StartsWith("Ghost: ", ghost.NameTag!.Content);

        // It follows the player's ride clock.
        var moved = false;
        var before = ghost.Transform.Position;
        Assert.True(game.RunUntil(() =>
        {
            if (!ghost.IsDestroyed) moved |= ghost.Transform.Position != before;
            if (!ghost.IsDestroyed && ghost.Clock > 0f) Assert.Equal(track.At(ghost.Clock).Position, ghost.Transform.Position);
            return log.End is not null;
        }, 120), "the player's ride did not end");
        Assert.True(moved, "the ghost never moved");

        // The level again: the same leader's ride is not replayed a second time, a new leader's is.
        Assert.True(game.RunUntil(() => RideUploads.Last is not null || RideUploads.LastError is not null, 60));
        var best = services.Scalar("SELECT id FROM rides WHERE episode = 0 AND status = 'verified' AND outcome = 'Completed' ORDER BY time_left DESC, id LIMIT 1");
        rt.Scenes.LoadScene("Episode1");
        Assert.True(game.RunUntil(() => RideLog.Current is { End: null } l && !ReferenceEquals(l, log)));
        var again = rt.World.FindObjectOfType<GhostRider>(false)!;
        Assert.True(game.RunUntil(() => again.Track is not null, 60), string.Join("\n", rt.Log.Lines.TakeLast(20)));
        if (best == firstBest) Assert.Same(track, again.Track);
        else Assert.NotSame(track, again.Track);

        // The player's own ride, recorded with the ghost beside it, replays to the same end without it and with it.
        var mine = RideRecording.Parse(log.Bytes(), allowTruncated: false);
        Assert.Equal(RideOutcome.Completed, mine.Claim!.Value.Outcome);
        var bodiesAlone = new List<int>();
        var bodiesBeside = new List<int>();
        var alone = RideReplay.Run(mine, (_, _) => bodiesAlone.Add(PhysicsWorld.For(AutoFare.Engine.Core.GameRuntime.Current).BodyCount), null);
        GhostRider? replayGhost = null;
        var beside = RideReplay.Run(mine, (_, _) => bodiesBeside.Add(PhysicsWorld.For(AutoFare.Engine.Core.GameRuntime.Current).BodyCount),
            _ => GhostRider.Source = g => { replayGhost = g; g.Show(track, "test"); });
        Assert.True(RideReplay.Reproduces(mine, alone), $"{mine.Claim} vs {alone}");
        Assert.True(RideReplay.Same(alone, beside), $"{alone} vs {beside}");
        Assert.NotNull(replayGhost?.Track);
        // The ghost stood on the spawn point with the player's vehicle and added no body to the physics world.
        Assert.Equal(bodiesAlone, bodiesBeside);
    }

    [Theory]
    [InlineData("never signed in")]
    [InlineData("services gone after sign-in")]
    public async Task Offline_the_level_plays_without_a_ghost_and_says_nothing_as_an_error(string how)
    {
        var settings = services.Settings();
        if (how == "never signed in") settings.BackendBaseUrl = "http://127.0.0.1:9/";
        await using var game = await GameRig.StartAsync(settings);
        var rt = game.Runtime;
        rt.Scenes.Register("Episode1", Episode1Scene.Build);
        rt.Scenes.Register("GameOver", GameOverScene.Build);
        Autopilot.Enable(rt);
        if (how == "services gone after sign-in")
        {
            game.WaitLoggedIn();
            var s = BackendClient.Settings;
            BackendClient.Settings = new BackendSettings { TitleId = s.TitleId, BaseUrl = "http://127.0.0.1:9/", TimeoutSeconds = s.TimeoutSeconds };
        }
        rt.Scenes.LoadScene("Episode1");
        Assert.True(game.RunUntil(() => RideLog.Current is not null));
        var log = RideLog.Current!;
        var ghost = rt.World.FindObjectOfType<GhostRider>(false)!;
        Assert.True(game.RunUntil(() => game.Logged("No ghost"), 30), string.Join("\n", rt.Log.Lines.TakeLast(20)));
        // The ride goes on and ends as it would have.
        Assert.True(game.RunUntil(() => log.End is not null, 120));
        Assert.Equal(RideOutcome.Completed, log.End!.Value.Outcome);
        Assert.Null(ghost.Track);
        Assert.DoesNotContain(rt.Log.Lines, l => l.Channel == "ghosts" && l.Level != AutoFare.Engine.Diagnostics.LogLevel.Info);
    }

    // The episodes of the race tests have no ride of any other test: 3 gets one here, 5 never does.
    static async Task<GameRig> BoardAsync(RewardsSettings settings, int unlocked)
    {
        var game = await GameRig.StartAsync(settings);
        var rt = game.Runtime;
        rt.Scenes.Register(SceneNames.Episode1, Episode1Scene.Build);
        rt.Scenes.Register(SceneNames.GameOver, GameOverScene.Build);
        rt.Prefs.SetInt(PrefKeys.UnlockedEpisodes, unlocked);
        rt.Prefs.SetInt(PrefKeys.CurrentEpisode, 1);
        return game;
    }

    // A new player first sees the sats welcome and, once signed in, is asked for a name; the race
    // tests close both as a player would before opening the board.
    static void OpenBoard(GameRig game, bool online = true)
    {
        if (online) Assert.True(game.RunUntil(() => game.Logged("Player display name: ")));
        game.Controller.UserNamePanel!.SetActive(false);
        game.Controller.EarnSatPanel!.SetActive(false);
        game.Controller.OpenLeaderboardPanel();
    }

    [Fact]
    public async Task Race_the_leader_on_the_board_opens_the_newest_unlocked_episode_with_its_leaders_ghost()
    {
        var (leaderTicket, leader) = await services.LoginAsync("race-lead-" + Guid.NewGuid().ToString("N"));
        var ride = RideCreditTests.RecordRide(leader, seed: 9, episode: 3);
        Assert.Equal(3, RideRecording.Parse(ride, allowTruncated: false).Episode);
        Assert.True((await services.SubmitAsync(leaderTicket, ride))["data"]!["Verified"]!.GetValue<bool>());

        await using var game = await BoardAsync(services.Settings(), unlocked: 3);
        var rt = game.Runtime;
        game.WaitLoggedIn();
        OpenBoard(game);
        var board = LeaderboardManager.instance!;
        var button = board.RaceButton!;
        Assert.True(game.RunUntil(() => button.Interactable), board.RaceTxt!.Content);
        Assert.StartsWith("Episode 3: race ", board.RaceTxt!.Content, StringComparison.Ordinal);

        var pos = rt.UI.ScreenCenterOf(button);
        game.Game.Tap(button);
        // The episode selection's way into a level: the pref, the loading overlay, the level by name.
        Assert.Equal(3, rt.Prefs.GetInt(PrefKeys.CurrentEpisode, 0));
        Assert.False(game.Controller.LeaderboardPanel!.ActiveSelf);
        Assert.Contains(rt.World.FindObjectsOfType<AutoFare.Engine.UI.LoadingOverlay>(false), o => o.GameObject.ActiveInHierarchy);
        Assert.True(game.RunUntil(() => game.Game.Scene == SceneNames.Episode1 && RideLog.Current is not null));
        var ghost = rt.World.FindObjectOfType<GhostRider>(false)!;
        Assert.Equal(3, ghost.Episode);
        Assert.True(game.RunUntil(() => ghost.Track is not null, 60), string.Join("\n", rt.Log.Lines.TakeLast(20)));
        Assert.Equal(3, ghost.Track!.Episode);
        Assert.StartsWith("Ghost: ", ghost.NameTag!.Content, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("no verified ride", "No verified ride of episode 5 yet. Win it to be the ghost!")]
    [InlineData("services offline", PlayfabGameController.OfflineText)]
    [InlineData("services gone after sign-in", PlayfabGameController.OfflineText)]
    public async Task Without_a_ride_to_race_the_board_says_why_and_the_button_starts_nothing(string how, string line)
    {
        var settings = services.Settings();
        if (how == "services offline") settings.BackendBaseUrl = "http://127.0.0.1:9/";
        await using var game = await BoardAsync(settings, unlocked: 5);
        var rt = game.Runtime;
        var online = how != "services offline";
        if (online) game.WaitLoggedIn();
        else Assert.True(game.RunUntil(() => game.Controller.LoginFailed, 30));
        if (how == "services gone after sign-in")
        {
            var s = BackendClient.Settings;
            BackendClient.Settings = new BackendSettings { TitleId = s.TitleId, BaseUrl = "http://127.0.0.1:9/", TimeoutSeconds = s.TimeoutSeconds };
        }
        OpenBoard(game, online);
        var board = LeaderboardManager.instance!;
        Assert.True(game.RunUntil(() => board.RaceTxt!.Content == line, 30), board.RaceTxt!.Content);
        Assert.False(board.RaceButton!.Interactable);

        game.Game.Tap(board.RaceButton!);
        board.RaceTheLeader();
        game.Game.RunFor(2 * LevelSelectionManager.EpisodeDelay);
        Assert.Equal(GameRig.Scene, game.Game.Scene);
        Assert.Equal(1, rt.Prefs.GetInt(PrefKeys.CurrentEpisode, 0));
        Assert.True(game.Controller.LeaderboardPanel!.ActiveSelf);
        Assert.DoesNotContain(rt.World.FindObjectsOfType<AutoFare.Engine.UI.LoadingOverlay>(false), o => o.GameObject.ActiveInHierarchy);
    }
}
