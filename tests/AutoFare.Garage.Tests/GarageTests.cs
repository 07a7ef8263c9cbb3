using AutoFare.Ads;
using AutoFare.Art.Vehicles;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;
using AutoFare.Game.Garage;
using Anim = AutoFare.Engine.Animation.Animation;

namespace AutoFare.Garage.Tests;

public class GarageTests
{
    const string Price = "Garage/PriceCard/_Curent_Auto_Price";
    const string Balance = "Garage/Balance/_TotalEarning";

    static Harness Garage(int? balance = null, Action<GameRuntime>? more = null) =>
        new Harness(rt =>
        {
            if (balance is { } b) rt.Prefs.SetInt(PrefKeys.TotalEarning, b);
            more?.Invoke(rt);
        }).Open(SceneNames.Garage);

    static bool BuyShown(Harness g) => GameObject.Find("Garage/PriceCard/_Buy") is { ActiveInHierarchy: true };
    static bool Confirmable(Harness g) => g.Get<Button>("Garage/Next").Interactable;

    static int ActiveEntry(Garage_Manager m)
    {
        var shown = Enumerable.Range(0, m.Count).Where(k => m._Container!.Transform.GetChild(k).GameObject.ActiveSelf).ToList();
        return Assert.Single(shown);
    }

    [Fact]
    public void A_fresh_install_owns_the_first_vehicle_for_nothing_and_prices_every_other_at_1000()
    {
        using var game = Garage();
        var m = game.Find<Garage_Manager>();
        Assert.True(m.Count >= 5);
        Assert.Equal("AutoMobile0", m.EntryName(0));
        Assert.Equal(1, game.Int("AutoMobile00"));
        Assert.Equal(1, game.Int(PrefKeys.StartedFirstTime));
        Assert.Equal(0, game.Int(PrefKeys.Auto));
        Assert.Equal("0", game.TextOf(Balance));
        Assert.Equal("0", game.TextOf(Price));
        Assert.True(Confirmable(game));
        Assert.False(BuyShown(game));
        for (var k = 1; k < m.Count; k++)
        {
            game.Tap("Garage/N");
            Assert.Equal(k, m.index);
            Assert.Equal(k, ActiveEntry(m));
            Assert.Equal(1000, game.Int("Cost" + m.EntryName(k)));
            Assert.Equal("1000", game.TextOf(Price));
            Assert.False(Confirmable(game));
            Assert.True(BuyShown(game));
        }
    }

    [Theory]
    [InlineData(1000, true, 0, null)]
    [InlineData(1001, true, 1, null)]
    [InlineData(999, false, 999, "Not enough coins: 1 more needed")]
    [InlineData(0, false, 0, "Not enough coins: 1000 more needed")]
    public void Buying_needs_the_whole_price_and_then_plays_Blinko_on_the_balance(int balance, bool bought, int after, string? notice)
    {
        using var game = Garage(balance);
        var m = game.Find<Garage_Manager>();
        var blink = game.Get<Anim>(Balance);
        game.Tap("Garage/N");
        game.Tap("Garage/PriceCard/_Buy");

        Assert.Equal(after, game.Int(PrefKeys.TotalEarning));
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), game.TextOf(Balance));
        Assert.Equal(bought ? 1 : 0, game.Int(m.EntryName(1) + "1"));
        Assert.Equal(bought, Confirmable(game));
        Assert.Equal(!bought, BuyShown(game));
        Assert.Equal(bought ? 1 : 0, blink.PlayCount);
        if (bought) Assert.Equal(Garage_Manager.BlinkoClip, blink.Current!.Name);
        // The price card and the stats card say so at once.
        Assert.Equal(bought, GameObject.Find("Garage/PriceCard/Owned") is { ActiveInHierarchy: true });
        Assert.Equal(bought ? "Owned" : "Not owned yet", game.TextOf("Garage/Info/Status"));
        // A refused purchase says why, with what is missing.
        Assert.Equal(notice, GameObject.Find("Garage/PriceCard/Notice") is { ActiveInHierarchy: true } n ? n.GetComponent<Text>()!.Content : null);

        // Owned from then on: stepping away and back, and the next opening, still show it owned.
        game.Tap("Garage/P");
        Assert.Null(GameObject.Find("Garage/PriceCard/Notice") is { ActiveInHierarchy: true } ? "shown" : null);
        game.Tap("Garage/N");
        Assert.Equal(bought, Confirmable(game));
        if (bought) return;
        // Refused again, then coins from two rewarded ads pay for it: the refusal's notice goes with the purchase.
        game.Tap("Garage/PriceCard/_Buy");
        Assert.True(GameObject.Find("Garage/PriceCard/Notice") is { ActiveInHierarchy: true });
        m.givecoin();
        m.givecoin();
        game.Tap("Garage/PriceCard/_Buy");
        Assert.False(GameObject.Find("Garage/PriceCard/Notice") is { ActiveInHierarchy: true });
        Assert.True(Confirmable(game));
    }

    [Fact]
    public void The_Blinko_clip_ends_with_the_balance_at_rest()
    {
        using var game = Garage(1000);
        var text = game.Get<Text>(Balance);
        var rest = text.Color;
        game.Tap("Garage/N");
        game.Tap("Garage/PriceCard/_Buy");
        game.Host.Frames(5);
        Assert.True(text.Scale > 1.01f);
        game.Host.RunFor(Blinko.Length + 0.1f);
        Assert.Equal(1f, text.Scale);
        Assert.Equal(rest, text.Color);
    }

    [Fact]
    public void P_at_the_first_and_N_at_the_last_vehicle_do_nothing()
    {
        using var game = Garage();
        var m = game.Find<Garage_Manager>();
        game.Tap("Garage/P");
        Assert.Equal(0, m.index);
        Assert.Equal(0, ActiveEntry(m));
        for (var k = 0; k < m.Count + 2; k++) game.Tap("Garage/N");
        Assert.Equal(m.Count - 1, m.index);
        Assert.Equal(m.Count - 1, ActiveEntry(m));
        Assert.Equal("1000", game.TextOf(Price));
        // P steps back one, and only that vehicle is on show.
        game.Tap("Garage/P");
        Assert.Equal(m.Count - 2, m.index);
        Assert.Equal(m.Count - 2, ActiveEntry(m));
    }

    [Fact]
    public void Opening_the_garage_again_does_not_raise_the_prices_again()
    {
        using var game = Garage();
        game.Open(SceneNames.Menu).Open(SceneNames.Garage);
        var m = game.Find<Garage_Manager>();
        for (var k = 1; k < m.Count; k++) Assert.Equal(1000, game.Int("Cost" + m.EntryName(k)));
        Assert.Equal(0, game.Int("Cost" + m.EntryName(0)));
    }

    [Fact]
    public void Each_opening_starts_at_the_first_vehicle_and_forgets_an_unconfirmed_pick()
    {
        // A vehicle confirmed on an earlier visit: the opening shows, and writes, the first one.
        using var game = Garage(2000, rt => rt.Prefs.SetInt(PrefKeys.Auto, 3));
        Assert.Equal(0, game.Int(PrefKeys.Auto));
        game.Tap("Garage/N");
        game.Tap("Garage/PriceCard/_Buy");
        game.Tap("Garage/Back");
        Assert.Equal(0, game.Int(PrefKeys.Auto));
        game.WaitFor(SceneNames.Menu);
        game.Open(SceneNames.Garage);
        Assert.Equal(0, game.Find<Garage_Manager>().index);
        Assert.Equal(0, game.Int(PrefKeys.Auto));
    }

    [Theory]
    [InlineData("Garage/Back", 0, SceneNames.Menu)]
    [InlineData("Garage/Next", 1, SceneNames.EpisodeSelection)]
    public void Back_and_Select_hide_the_stand_and_Select_writes_the_shown_owned_vehicle(string button, int auto, string next)
    {
        using var game = Garage(1000);
        game.Tap("Garage/N");
        game.Tap("Garage/PriceCard/_Buy");
        Assert.True(game.Find<Garage_Manager>().cylinder!.ActiveSelf);
        game.Tap(button);
        Assert.False(game.Find<Garage_Manager>().cylinder!.ActiveSelf);
        // The loading overlay covers the wait for the next screen.
        Assert.True(game.Find<Garage_Manager>()._Loading!.ActiveSelf);
        Assert.Equal(auto, game.Int(PrefKeys.Auto));
        game.WaitFor(next, 4f);
    }

    [Fact]
    public void An_unowned_vehicle_cannot_be_confirmed()
    {
        using var game = Garage();
        game.Tap("Garage/N");
        game.Tap("Garage/Next");
        game.Host.RunFor(4f);
        Assert.Equal(SceneNames.Garage, game.Scene);
        Assert.Equal(0, game.Int(PrefKeys.Auto));
    }

    [Fact]
    public void Two_rewarded_grants_add_1000_to_the_balance_the_outcome_screen_shows()
    {
        using var game = new Harness(rt => rt.Prefs.SetInt(PrefKeys.TotalEarning, 250));
        var ads = new GameObject("admanager").AddComponent<admanager>();
        game.Open(SceneNames.Garage);
        // The watch-video button stores reward key 0 before the ad; the facade grants by that key.
        game.Rt.Prefs.SetInt(admanager.RewardKey, 3);
        game.Tap("Garage/WatchThis");
        Assert.Equal(0, game.Int(admanager.RewardKey));
        ads.rewardOfRewardedVideo();
        ads.rewardOfRewardedVideo();
        Assert.Equal(1250, game.Int(PrefKeys.TotalEarning));
        Assert.Equal("1250", game.TextOf(Balance));

        game.Open(SceneNames.GameOver);
        Assert.Equal("1250", game.TextOf("GameOver/Coins/_Total_Earning"));
    }

    [Fact]
    public void The_watch_video_button_is_harmless_without_the_ad_facade()
    {
        using var game = Garage(100);
        game.Tap("Garage/WatchThis");
        game.Host.RunFor(1f);
        Assert.Equal(100, game.Int(PrefKeys.TotalEarning));
        Assert.Equal(SceneNames.Garage, game.Scene);
    }

    [Fact]
    public void The_stand_turns_and_the_stats_card_follows_the_shown_vehicle()
    {
        using var game = Garage();
        var stand = game.Find<Turntable>();
        var before = stand.Angle;
        game.Host.RunFor(1f);
        Assert.InRange(stand.Angle - before, stand.Speed * 0.9f, stand.Speed * 1.1f);

        var name0 = game.TextOf("Garage/Info/Name");
        game.Tap("Garage/N");
        game.Host.RunFor(1f);
        Assert.NotEqual(name0, game.TextOf("Garage/Info/Name"));
        Assert.Equal($"Vehicle 2 of {VehicleModels.All.Count}", game.TextOf("Garage/Info/Count"));
        var info = VehicleInfo.Of(game.Find<Garage_Manager>().EntryName(1))!;
        Assert.Equal(info.TopSpeed, game.Get<Image>("Garage/Info/Track0/Bar").FillAmount, 0.02f);
    }

    [Fact]
    public void The_garage_line_up_is_the_level_spawners_template_order()
    {
        using var game = Garage();
        var m = game.Find<Garage_Manager>();
        var entries = Enumerable.Range(0, m.Count).Select(m.EntryName).ToList();
        game.Open(SceneNames.Episode1);
        var templates = game.Find<Platform.Vehicles.VehicleSpawner>().Templates.Select(t => t.Name).ToList();
        Assert.Equal(entries, templates);
    }

    /// <summary>A vehicle only this test knows: one record, its body borrowed from the first vehicle.</summary>
    static readonly VehicleModelInfo Sixth = new("AutoMobile5", "Test Rickshaw", 0.3f, 0.9f, 0.4f, 0.5f)
    {
        Body = VehicleModels.Standard[0].Body,
        Colours = new(Engine.Graphics.Color.Hex(0x8E44AD), Engine.Graphics.Color.Hex(0xECF0F1), Engine.Graphics.Color.Hex(0x8E44AD)),
        Price = 2750,
    };

    static void WithSixth(GameRuntime rt) => VehicleModels.Use([.. VehicleModels.Standard, Sixth]);

    [Fact]
    public void A_sixth_vehicle_from_one_record_is_in_the_garage_with_its_own_price_and_in_the_level()
    {
        using var game = Garage(balance: 3000, more: WithSixth);
        var m = game.Find<Garage_Manager>();
        Assert.Equal(6, m.Count);
        Assert.Equal(1000, game.Int("CostAutoMobile4"));
        Assert.Equal(2750, game.Int("CostAutoMobile5"));
        for (var k = 1; k < 6; k++) game.Tap("Garage/N");
        game.Host.RunFor(1f);
        Assert.Equal("AutoMobile5", m.EntryName(m.index));
        Assert.Equal("Test Rickshaw", game.TextOf("Garage/Info/Name"));
        Assert.Equal("Vehicle 6 of 6", game.TextOf("Garage/Info/Count"));
        Assert.Equal(Sixth.Acceleration, game.Get<Image>("Garage/Info/Track1/Bar").FillAmount, 0.02f);
        Assert.Equal("2750", game.TextOf(Price));
        game.Tap("Garage/PriceCard/_Buy");
        Assert.Equal(250, game.Int(PrefKeys.TotalEarning));
        Assert.Equal(1, game.Int("AutoMobile55"));
        Assert.True(Confirmable(game));

        // The level drives it as its figures say.
        game.Rt.Prefs.SetInt(PrefKeys.Auto, 5);
        game.Open(SceneNames.Episode1);
        var template = game.Find<Platform.Vehicles.VehicleSpawner>().Templates[5];
        Assert.Equal("AutoMobile5", template.Name);
        Assert.Equal(Sixth.Tuning, template.Handling);
    }

    [Theory]
    // An older save that never priced the newer vehicle: it gets its record's price, not a free ride.
    [InlineData(null, 2750)]
    // A price the save holds stays as it is, whatever the record says.
    [InlineData(1200, 1200)]
    [InlineData(0, 0)]
    public void A_vehicle_an_existing_save_never_priced_gets_its_records_price_when_the_garage_opens(int? saved, int expected)
    {
        using var game = Garage(more: rt =>
        {
            WithSixth(rt);
            // A save from before the sixth vehicle: the first opening is long past.
            rt.Prefs.SetInt(PrefKeys.StartedFirstTime, 1);
            for (var k = 1; k < 5; k++) rt.Prefs.SetInt("CostAutoMobile" + k, 1000);
            if (saved is { } s) rt.Prefs.SetInt("CostAutoMobile5", s);
        });
        Assert.Equal(expected, game.Int("CostAutoMobile5"));
        // The older vehicles' prices are not written again (the first opening adds; a later one must not).
        for (var k = 1; k < 5; k++) Assert.Equal(1000, game.Int("CostAutoMobile" + k));
    }
}
