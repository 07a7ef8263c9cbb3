using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Platform.Sharing;

namespace AutoFare.Rewards;

/// <summary>The invite panel: shares the store link and opens reward tiers by the number of invites.</summary>
public sealed class ShareManager : Component
{
    public const string TotalInvitedKey = "TotalInvited";

    public GameObject[] Locks = [];
    public int[] RewardSats = [];
    public Text? TotalInvitedTxt;
    /// <summary>The store's app-details address, ending in "details?id=".</summary>
    public string StoreDetailsUrl = "https://play.google.com/store/apps/details?id=";
    /// <summary>The services' invite web page, followed by the inviter's id; empty when there is none.</summary>
    public string InvitePageUrl = "";

    public void UpdateStatus()
    {
        var invited = Prefs.GetInt(TotalInvitedKey, 0);
        if (TotalInvitedTxt is not null) TotalInvitedTxt.Content = invited.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (var i = 0; i < Locks.Length && i < RewardSats.Length; i++)
            if (RewardSats[i] <= invited) Locks[i].SetActive(false);
    }

    public void ShareBtn()
    {
        var text = "Hello, This is " + Runtime.App.ProductName;
        var link = StoreDetailsUrl + Runtime.App.Identifier;
        // Once logged in, the message carries this player's invite: the link that opens the game, and a page for a friend without it.
        if (InviteTracker.OwnLink() is { } invite && Platform.Backend.BackendClient.PlayFabId is { } id)
        {
            text += ". Drive with me! Open my invite in the game: " + invite;
            if (InvitePageUrl.Length > 0) link = InvitePageUrl + Uri.EscapeDataString(id);
        }
        ShareTextAndURL(text, link);
    }

    public void ShareTextAndURL(string text, string url)
    {
        GameLog.Info(PlayfabGameController.Channel, text + " " + url);
        try
        {
            var intent = new AndroidIntent();
            intent.SetAction(AndroidIntent.GetStatic("ACTION_SEND"));
            intent.SetType("text/plain");
            intent.PutExtra(AndroidIntent.GetStatic("EXTRA_TEXT"), text + "\n\n" + url);
            CurrentActivity.StartActivity(AndroidIntent.CreateChooser(intent, "Share via"));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A failed share is silent for the player.
        }
    }
}
