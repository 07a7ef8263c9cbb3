using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using EngineAnimation = AutoFare.Engine.Animation.Animation;

namespace AutoFare.Rewards;

/// <summary>The menu's balance header: the balance in sats, a pulse while there is something to withdraw, and the panel buttons.</summary>
public sealed class fetchBalance : Component
{
    public const string PulseClip = "pulse";

    public Text? MenuSatValueTxt;
    public EngineAnimation? anim;

    protected override void Awake() => anim = GetComponent<EngineAnimation>();

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    int shown = int.MinValue;

    void Refresh()
    {
        var controller = PlayfabGameController.Instance;
        if (controller is null) return;
        if (MenuSatValueTxt is not null && controller.Totalsats != shown)
        {
            MenuSatValueTxt.Content = Sats.Text(controller.Totalsats);
            shown = controller.Totalsats;
        }
        if (anim is null) return;
        if (controller.Totalsats > 0)
        {
            if (!anim.Enabled || !anim.IsPlaying) { anim.Enabled = true; anim.CrossFade(PulseClip); }
        }
        else if (anim.Enabled)
        {
            anim.Enabled = false;
            // Come to rest at the clip's first pose rather than mid-pulse.
            anim.Current?.Apply(GameObject, 0f);
        }
    }

    public bool IsAnimating => anim is { Enabled: true, IsPlaying: true };

    public void RedeemPanel() { if (Online("cashing out needs them")) PlayfabGameController.Instance?.OpenWithdrawPanel(); }
    // The wheel spins offline too; its prize claim says so when it cannot be credited.
    public void LuckyPanel() => PlayfabGameController.Instance?.OpenLuckyWheelPanel();
    public void SharePanel() => PlayfabGameController.Instance?.OpenSharePanel();
    public void LeaderboardPanel() { if (Online("the leaderboard needs them")) PlayfabGameController.Instance?.OpenLeaderboardPanel(); }

    public static string OfflineReason(string what) => "The rewards services cannot be reached: " + what + ". Press Retry to try again.";

    /// <summary>
    /// False, with the reason said, once the login could not reach the services: a panel that needs
    /// them would only show stale numbers or open a page that cannot load.
    /// </summary>
    static bool Online(string what)
    {
        if (PlayfabGameController.Instance is not { LoginFailed: true }) return true;
        Game.Flow.PlayerNotice.Say(OfflineReason(what), 4f);
        return false;
    }
    public void OpenLink(string address) => Runtime.App.OpenUrl(address);
}
