using System.Reflection;

namespace AutoFare.Tests.FloorPlan;

/// <summary>
/// The game project's floor plan, checked on the built assembly: each room (a folder of the game, by
/// its namespace) uses only the rooms the plan lets it use, and no two rooms use each other round a
/// cycle. docs/architecture.md draws the same plan.
/// </summary>
public class FloorPlanTests
{
    const string Top = "top";

    /// <summary>Who may use whom, from the bottom up. The top floor (Launch/, scenes/) may use every room.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Plan = new Dictionary<string, string[]>
    {
        ["art"] = [],
        ["ui"] = ["art"],
        ["publisher"] = ["ui", "art"],
        ["game/Flow"] = ["publisher", "ui", "art"],
        ["ads"] = ["publisher", "ui", "art"],
        ["timegates"] = ["ui", "art"],
        ["rewards"] = ["timegates", "game/Level", "game/Flow", "ui", "art"],
        ["wheel"] = ["rewards", "ads", "ui", "art"],
        ["game/Settings"] = ["game/Flow", "ads", "ui", "art"],
        ["game/Sound"] = ["game/Settings", "game/Flow", "ui", "art"],
        ["game/Level"] = ["game/Sound", "game/Settings", "game/Flow", "ads", "ui", "art"],
        ["game/Bot"] = ["game/Level", "art"],
        ["game/Garage"] = ["game/Flow", "ads", "ui", "art"],
        ["game/Outcome"] = ["game/Flow", "ads", "ui", "art"],
        // A wiring folder puts features together; only the top floor uses it.
        ["rewards/Wiring"] = ["rewards", "timegates", "wheel", "game/Outcome", "game/Level", "ads", "publisher", "game/Flow", "ui", "art"],
    };

    /// <summary>The room of a type of the game, by its namespace; null for what is not the game's own.</summary>
    public static string? RoomOf(Type type)
    {
        var t = Dependencies.Outer(type);
        var ns = t.Namespace;
        if (ns is null) return t.Name is "Program" ? Top : null;
        var parts = ns.Split('.');
        if (parts[0] != "AutoFare") return null;
        if (parts.Length == 1) return Top;
        return parts[1] switch
        {
            "Launch" or "Scenes" => Top,
            "Ui" => "ui",
            "Art" => "art",
            // The level's ride record, which replays the level: one room with it.
            "Game" when parts.Length > 2 && parts[2] == "Ride" => "game/Level",
            "Game" when parts.Length > 2 => "game/" + parts[2],
            "Rewards" when parts.Length > 2 && parts[2] == "Wiring" => "rewards/Wiring",
            "Rewards" => "rewards",
            "Wheel" => "wheel",
            "Ads" => "ads",
            "Publisher" => "publisher",
            "TimeGates" => "timegates",
            _ => "unplanned " + ns,
        };
    }

    static readonly Assembly Game = typeof(AutoFare.Launch.GameLauncher).Assembly;

    /// <summary>
    /// Uses against the plan that are known and waiting to be moved; each names why. The list may only
    /// shrink: a use that is gone fails the test until it leaves the list.
    /// </summary>
    static readonly (string User, string Used, string Why)[] KnownDebts =
    [
        // The services' ride check replays a ride in the level's scene, built by the scene builder;
        // the rewards wiring makes that simulator, and the menu's scene builds the rewards: a cycle
        // (top -> rewards/Wiring -> game/Level -> top). The replay's scene should come from the top floor.
        ("AutoFare.Game.Ride.RideReplay", "AutoFare.Scenes.Episode1Scene", "ride replay builds the level scene"),
    ];

    static bool IsKnownDebt(Type user, Type used) =>
        KnownDebts.Any(d => d.User == user.FullName && d.Used == used.FullName);

    static Dictionary<string, Dictionary<string, List<string>>> Rooms() => Dependencies.RoomGraph(Game, RoomOf, IsKnownDebt);

    [Fact]
    public void Every_known_debt_is_still_there()
    {
        var graph = Dependencies.TypeGraph(Game);
        foreach (var (user, used, why) in KnownDebts)
        {
            var u = graph.Keys.Single(t => t.FullName == user);
            var uses = graph.Where(p => Dependencies.Outer(p.Key) == u).SelectMany(p => p.Value).Select(t => Dependencies.Outer(t).FullName);
            Assert.True(uses.Contains(used), $"{user} no longer uses {used} ({why}): take it off the known debts");
        }
    }

    [Fact]
    public void Every_room_uses_only_the_rooms_the_plan_lets_it_use()
    {
        var rooms = Rooms();
        var wrong = new List<string>();
        foreach (var (from, uses) in rooms)
        {
            if (from == Top) continue;
            if (!Plan.TryGetValue(from, out var allowed))
            {
                wrong.Add($"{from} is in no room of the plan");
                continue;
            }
            foreach (var (to, why) in uses)
                if (!allowed.Contains(to)) wrong.Add($"{from} -> {to}: {string.Join("; ", why.Distinct().Take(3))}");
        }
        Assert.True(wrong.Count == 0, "Uses the floor plan does not declare:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void No_rooms_use_each_other_round_a_cycle()
    {
        var rooms = Rooms().ToDictionary(p => p.Key, p => p.Value.Keys.ToList());
        Assert.Null(Cycle(rooms));
        // The plan itself climbs: a room may never be allowed, however indirectly, to use itself.
        Assert.Null(Cycle(Plan.ToDictionary(p => p.Key, p => p.Value.ToList())));
    }

    [Fact]
    public void The_check_sees_a_use_in_a_method_body_and_names_the_cycle()
    {
        // A body-only use (no field, no signature) still counts: the graph reads the code itself.
        var graph = Dependencies.TypeGraph(Game);
        var probe = graph[typeof(AutoFare.Game.Sound.LevelProbe)];
        Assert.Contains(typeof(AutoFare.Game.Sound.ILevelCountdown), probe);
        var cycle = Cycle(new Dictionary<string, List<string>> { ["a"] = ["b"], ["b"] = ["c"], ["c"] = ["a"], ["d"] = ["a"] });
        Assert.Equal("a -> b -> c -> a", cycle);
    }

    /// <summary>One cycle of the graph written out, or null when it has none.</summary>
    static string? Cycle(Dictionary<string, List<string>> graph)
    {
        var state = new Dictionary<string, int>();
        var path = new List<string>();
        string? Visit(string n)
        {
            state[n] = 1;
            path.Add(n);
            foreach (var m in graph.GetValueOrDefault(n) ?? [])
            {
                if (state.GetValueOrDefault(m) == 1) return string.Join(" -> ", path.SkipWhile(p => p != m).Append(m));
                if (state.GetValueOrDefault(m) == 0 && Visit(m) is { } found) return found;
            }
            path.RemoveAt(path.Count - 1);
            state[n] = 2;
            return null;
        }
        foreach (var n in graph.Keys.Order(StringComparer.Ordinal))
            if (state.GetValueOrDefault(n) == 0 && Visit(n) is { } c) return c;
        return null;
    }
}
