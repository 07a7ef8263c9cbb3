using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Platform.Sharing;
using Xunit;

namespace AutoFare.Publisher.Tests;

public class ShareRewardTests
{
    const string Coins = "GAMEKEY4COINS";

    static VexaUI Screen(PublisherRig rig)
    {
        rig.Load(_ =>
        {
            VexaOverlay.Build();
            new GameObject("Share").AddComponent<VexaShare>();
        });
        return VexaUI.instance!;
    }

    static string Toast(VexaUI ui) => ui.objToastMsg!.ActiveSelf ? ui.textToastMsg!.Content : "";

    [Theory]
    [InlineData("G", 25, "Successfully Rewarded 25 Coins")]
    [InlineData("N", 200, "Successfully Rewarded 200 Coins")]
    public async Task A_first_share_is_rewarded_once_and_a_second_one_only_opens_the_sheet(string type, int coins, string message)
    {
        await using var rig = PublisherRig.Start(services: false);
        var ui = Screen(rig);
        var callbacks = 0;
        rig.RunToClock(10);
        VexaShare.WhatsAppShare(type, () => callbacks++);
        Assert.Equal("WhatsAppShare" + type, VexaShare.freeCreditType);
        rig.Host.Frame();
        Assert.NotNull(DesktopShareDialog.Current);
        rig.LeaveAndReturn();
        Assert.Equal((coins, 1, message), (Prefs.GetInt(Coins), callbacks, Toast(ui)));
        Assert.Equal("true", Prefs.GetString("IsWhatAppShare" + type));
        Assert.Equal("", VexaShare.freeCreditType);

        DesktopShareDialog.Current!.Close();
        rig.Host.RunFor(5f);
        VexaShare.WhatsAppShare(type, () => callbacks++);
        Assert.Equal("Already Rewarded for sharing", Toast(ui));
        rig.Host.Frame();
        Assert.NotNull(DesktopShareDialog.Current);
        rig.LeaveAndReturn();
        Assert.Equal((coins, 1), (Prefs.GetInt(Coins), callbacks));
    }

    [Fact]
    public async Task A_share_back_within_three_seconds_of_a_reward_is_refused_once_then_accepted()
    {
        await using var rig = PublisherRig.Start(services: false);
        var ui = Screen(rig);
        rig.RunToClock(10);
        VexaShare.WhatsAppShare("G", null);
        rig.LeaveAndReturn();
        Assert.Equal(25, Prefs.GetInt(Coins));

        VexaShare.WhatsAppShare("N", null);
        rig.LeaveAndReturn();
        Assert.Equal("Must Share With Group, Try Again", Toast(ui));
        Assert.Equal(25, Prefs.GetInt(Coins));
        Assert.Equal("", VexaShare.freeCreditType);

        VexaShare.WhatsAppShare("N", null);
        rig.LeaveAndReturn();
        Assert.Equal((225, "Successfully Rewarded 200 Coins"), (Prefs.GetInt(Coins), Toast(ui)));
    }

    [Fact]
    public async Task Subscribing_back_after_one_second_is_refused_once_then_rewarded_and_the_count_resets()
    {
        await using var rig = PublisherRig.Start(services: false);
        var ui = Screen(rig);
        var callbacks = 0;
        VexaShare.OnYoutubeSubscribeBy(() => callbacks++);
        Assert.Equal("https://www.youtube.com/channel/UCvexaGamesAutoFare0001", rig.Platform.OpenedUrls.Single());
        rig.Host.RunFor(1f);
        rig.LeaveAndReturn();
        Assert.Equal(("Must subscribe to channel, Try Again", 0, 0, 1), (Toast(ui), Prefs.GetInt(Coins), callbacks, VexaShare.subscriptionCount));
        Assert.False(VexaShare.IsSubscribeChannel());

        VexaShare.OnYoutubeSubscribeBy(() => callbacks++);
        rig.Host.RunFor(1f);
        rig.LeaveAndReturn();
        Assert.Equal(("You just rewarded 1,000 coins for subscribing our channel", 1000, 1, 0), (Toast(ui), Prefs.GetInt(Coins), callbacks, VexaShare.subscriptionCount));
        Assert.True(VexaShare.IsSubscribeChannel());
    }

    [Fact]
    public async Task Subscribing_back_after_five_seconds_is_rewarded_at_once_and_can_be_rewarded_again()
    {
        await using var rig = PublisherRig.Start(services: false);
        Screen(rig);
        for (var i = 1; i <= 2; i++)
        {
            VexaShare.OnYoutubeSubscribeBy(null);
            rig.Host.RunFor(5f);
            rig.LeaveAndReturn();
            Assert.Equal(1000 * i, Prefs.GetInt(Coins));
        }
        Assert.Equal("true", Prefs.GetString("IsSubscribeChannel"));
    }

    [Fact]
    public async Task Regaining_the_focus_with_nothing_waiting_changes_nothing()
    {
        await using var rig = PublisherRig.Start(services: false);
        var ui = Screen(rig);
        rig.RunToClock(10);
        rig.LeaveAndReturn();
        Assert.Equal((0, "", 0), (Prefs.GetInt(Coins), Toast(ui), VexaShare.subscriptionCount));
        VexaShare.WhatsAppShare("X", null);
        rig.LeaveAndReturn();
        Assert.Equal((0, "", ""), (Prefs.GetInt(Coins), Toast(ui), VexaShare.freeCreditType));
    }

    [Fact]
    public async Task The_shared_text_ends_with_the_store_link_once_and_goes_to_the_clipboard()
    {
        await using var rig = PublisherRig.Start(services: false, package: "com.autofare.game");
        Screen(rig);
        VexaShare.OnShareNative();
        Assert.Null(DesktopShareDialog.Current);
        rig.Host.Frame();
        var dialog = DesktopShareDialog.Current!;
        var link = "https://play.google.com/store/apps/details?id=com.autofare.game";
        Assert.EndsWith("Hey! I'm playing this This awesome Game! Try this out \n" + link, dialog.SharedText, StringComparison.Ordinal);
        Assert.StartsWith("AutoFare", dialog.SharedText, StringComparison.Ordinal);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(dialog.SharedText, "com\\.autofare\\.game"));
        Assert.Equal(dialog.SharedText, rig.Platform.Clipboard);
    }

    [Fact]
    public async Task Without_a_share_component_no_sheet_opens_and_the_next_component_settles_the_wait()
    {
        await using var rig = PublisherRig.Start(services: false);
        rig.Load(_ => VexaOverlay.Build());
        rig.RunToClock(10);
        VexaShare.WhatsAppShare("G", null);
        rig.Host.Frame();
        Assert.Null(DesktopShareDialog.Current);
        rig.LeaveAndReturn();
        Assert.Equal(0, Prefs.GetInt(Coins));
        new GameObject("Share").AddComponent<VexaShare>();
        rig.LeaveAndReturn();
        Assert.Equal(25, Prefs.GetInt(Coins));
    }
}
