using System.Globalization;
using System.Text;
using AutoFare.Engine.Storage;
using AutoFare.Game.Flow;
using AutoFare.Game.Garage;
using static AutoFare.Faults.Tests.GameProcess;

namespace AutoFare.Faults.Tests;

/// <summary>The built game killed with SIGKILL around the purchase of a vehicle in the garage, then started again.</summary>
public sealed class PurchaseKillTests(Xunit.Abstractions.ITestOutputHelper output) : KilledGameTest("autofare-buykill-")
{
    const int Balance = 2500;
    /// <summary>The garage's second entry, the one Garage/N shows.</summary>
    const string Entry = "AutoMobile1";
    static readonly string Owned = PrefKeys.VehicleOwned(Entry, 1);
    static readonly string Cost = PrefKeys.VehicleCost(Entry);

    /// <summary>
    /// Paced to the wall clock: the balance and the prices reach the disk about 0.5 s in, the buy comes
    /// about 5 s later, and its write 0.5 s after that. Nothing else writes the file in between.
    /// </summary>
    static string Script() => Padding(4, 256 * 1024) + $"""
        set-pref {PrefKeys.TotalEarning} int {Balance}
        wait 1.5
        click Garage/N
        wait 4
        click Garage/PriceCard/_Buy
        wait 20
        quit
        """;

    static bool IsOwned(Dictionary<string, PrefEntry> store) => store.Int(Owned) == 1;

    public enum Moment { BeforeTheBuy, AtTheWrite, AfterTheWrite }

    [Theory]
    [InlineData(Moment.BeforeTheBuy)]
    [InlineData(Moment.AtTheWrite)]
    [InlineData(Moment.AfterTheWrite)]
    public void A_purchase_cut_by_a_SIGKILL_is_all_or_nothing(Moment moment)
    {
        var data = Path.Combine(Dir, "data");
        Directory.CreateDirectory(data);
        var script = Path.Combine(Dir, "buy.txt");
        File.WriteAllText(script, Script());
        var log = new StringBuilder();
        var watch = new StoreWatch(data);
        TimeSpan killedAfterReady;

        using (var game = StartGame(data, script, log, "--realtime", "--scene", SceneNames.Garage))
        {
            var ready = watch.PollUntil(game, () => watch.Latest is { } s && s.Int(PrefKeys.TotalEarning) == Balance && s.Int(Cost) > 0, TimeSpan.FromSeconds(60));
            Assert.True(ready, "the balance and the prices never reached the disk: " + Tail(log));
            Assert.False(IsOwned(watch.Latest!), "owned before the buy");
            var readyAt = watch.Elapsed;
            bool reached = moment switch
            {
                Moment.BeforeTheBuy => watch.PollUntil(game, () => watch.Elapsed - readyAt >= TimeSpan.FromMilliseconds(500), TimeSpan.FromSeconds(5)),
                Moment.AtTheWrite => watch.SpinUntilWriting(game, TimeSpan.FromSeconds(30)),
                _ => watch.PollUntil(game, () => IsOwned(watch.Latest!), TimeSpan.FromSeconds(30)),
            };
            Assert.True(reached, $"the moment {moment} never came: " + Tail(log));
            if (moment == Moment.AfterTheWrite) Thread.Sleep(300);
            killedAfterReady = watch.Elapsed - readyAt;
            KillNow(game);
        }

        var price = watch.Versions[0].Store.Int(Cost);
        Assert.Equal(Garage_Manager.Price, price);
        var tempLeft = File.Exists(watch.TempPath) ? $"{new FileInfo(watch.TempPath).Length} bytes" : "none";
        var after = PrefFile.Parse(File.ReadAllBytes(watch.FilePath));
        var coins = after.Int(PrefKeys.TotalEarning);
        var owned = IsOwned(after);
        output.WriteLine($"{moment}: killed {killedAfterReady.TotalSeconds:0.000} s after the balance reached the disk; {watch.Versions.Count} versions seen; "
            + $"after the kill owned {owned}, coins {coins}, price {after.Int(Cost)}; store file {new FileInfo(watch.FilePath).Length} bytes, temporary file left: {tempLeft}");

        // Both halves of the purchase, or neither.
        Assert.True(owned ? coins == Balance - price : coins == Balance, $"owned {owned} with {coins} coins (balance {Balance}, price {price})");
        Assert.Equal(price, after.Int(Cost));
        if (watch.Versions.Any(v => IsOwned(v.Store))) Assert.True(owned, "a purchase on disk before the kill was lost");
        if (moment == Moment.BeforeTheBuy) Assert.False(owned);
        if (moment == Moment.AfterTheWrite) Assert.True(owned);

        var check = new StringBuilder()
            .Append($"expect-pref {PrefKeys.TotalEarning} {coins.ToString(CultureInfo.InvariantCulture)}\n")
            .Append($"expect-pref {Cost} {price.ToString(CultureInfo.InvariantCulture)}\n");
        if (owned) check.Append($"expect-pref {Owned} 1\n");
        RestartAndCheck(data, Path.Combine(Dir, "check.txt"), check.Append("quit\n").ToString(), log);
    }
}
