using AutoFare.Engine.Scenes;

namespace AutoFare.Rewards.Panels;

/// <summary>
/// Shows the rewards login's state on the menu: the account's loading indicator is this screen's
/// spinner while a login is under way, and the offline line replaces it once a login has failed.
/// </summary>
public sealed class RewardsStatus : Component
{
    public GameObject? Connecting;
    public GameObject? Offline;

    protected override void Start()
    {
        // The indicator of this menu is the one the account shows and hides.
        if (PlayfabGameController.Instance is { } c && Connecting is not null)
        {
            Connecting.SetActive(!c.LoggedIn && !c.LoginFailed);
            c.loding_canva = Connecting;
        }
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        var c = PlayfabGameController.Instance;
        var failed = c is { LoginFailed: true };
        if (Offline is not null && Offline.ActiveSelf != failed) Offline.SetActive(failed);
        if (failed && Connecting is { ActiveSelf: true }) Connecting.SetActive(false);
        // The backing shows only under a line: logged in, the row is empty and unseen.
        if (GetComponent<AutoFare.Engine.UI.Image>() is { } backing)
        {
            var shown = failed || Connecting is { ActiveSelf: true };
            var a = shown ? (byte)215 : (byte)0;
            if (backing.Color.A != a) backing.Color = backing.Color.WithAlpha(a);
        }
    }

    public void Retry() => PlayfabGameController.Instance?.RetryLogin();
}
