using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Platform.Backend;
using AutoFare.TimeGates;

namespace AutoFare.Rewards;

/// <summary>
/// The rewards account: one kept instance that logs the installation in, holds the balances, runs the
/// withdrawal, asks for a display name and opens the rewards panels.
/// </summary>
public sealed class PlayfabGameController : Component
{
    internal const string Channel = "rewards";
    const string StatisticName = "PlayerScore";
    /// <summary>The leaderboard's score: every sat the services confirmed for this installation (rides and wheel prizes), withdrawals not taken off.</summary>
    public const string SatsEarnedKey = "SatsEarned";

    static readonly RuntimeSlot<PlayfabGameController?> instance = new(() => null);
    static readonly RuntimeSlot<bool> earnSatBool = new(() => false);

    public static PlayfabGameController? Instance { get => instance.Value; set => instance.Value = value; }
    public static bool EarnSatBool { get => earnSatBool.Value; set => earnSatBool.Value = value; }

    // Settings, set with the screen.
    public string titleId = "";
    public GetPlayerCombinedInfoRequestParams info = new() { GetUserVirtualCurrency = true };
    public bool WannaUseLeaderboard;
    public int ShowTournamentPanel;
    public GameObject? loding_canva;
    public GameObject? UserNamePanel;
    public InputField? UserNameField;
    public Text? UserNoticeText;
    public GameObject? WithdrawPanel, SharePanel, LuckyWheelPanel, LeaderboardPanel, TournamentPanel, EarnSatPanel;

    // Balances and the withdraw panel.
    public int Totalsats;
    public int satsRedeemed;
    public int satsRedeemedValue = 200;
    public int totalSatoshiRedeemed;
    public int satoshiToDetuct;
    public Text? RedeemSatsTxt;
    public Slider? FillSlider;
    public Text? FillText;
    public GameObject? NoticeMsg;
    public Text? ErrorMsg;

    /// <summary>Builds the lucky-wheel panel again when the last one was closed (closing the wheel destroys it).</summary>
    public Func<GameObject>? LuckyWheelFactory;

    /// <summary>False once this controller gave way to the kept one.</summary>
    public bool IsKept { get; private set; }

    protected override void Awake()
    {
        if (Instance is null || Instance.IsDestroyed)
        {
            Instance = this;
            IsKept = true;
            DontDestroyOnLoad(GameObject);
        }
        else
        {
            Destroy(GameObject);
            return;
        }
        if (!EarnSatBool)
        {
            EarnSatPanel?.SetActive(true);
            EarnSatBool = true;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        if (!IsKept) return;
        loding_canva?.SetActive(true);
        if (string.IsNullOrEmpty(BackendClient.Settings.TitleId)) BackendClient.Settings.TitleId = titleId;
        Login();
    }

    int shownSats = -1;
    Text? shownIn;

    protected override void Update()
    {
        // Rewritten only when the balance or the text changes: no new string every frame.
        if (RedeemSatsTxt is null || (shownSats == Totalsats && ReferenceEquals(shownIn, RedeemSatsTxt))) return;
        RedeemSatsTxt.Content = Sats.Text(Totalsats);
        shownSats = Totalsats;
        shownIn = RedeemSatsTxt;
    }

    static void Info(string message) => GameLog.Info(Channel, message);

    /// <summary>The services answered the login; the rewards work.</summary>
    public bool LoggedIn { get; private set; }
    /// <summary>The last login could not reach the services (or was refused) and none is under way.</summary>
    public bool LoginFailed { get; private set; }
    public const string OfflineText = "Rewards are offline, your rides still count";

    public void Login()
    {
        LoginFailed = false;
        BackendClient.LoginWithCustomID(new LoginWithCustomIDRequest
        {
            CustomId = Runtime.App.DeviceUniqueIdentifier,
            CreateAccount = true,
            InfoRequestParameters = info,
        }, OnLoginSuccess, e =>
        {
            GameLog.Warning(Channel, "Failed to log in to PlayFab. Error: " + e.GenerateErrorReport());
            if (IsDestroyed) return;
            // Said plainly instead of a spinner that never ends: the player may try again.
            LoginFailed = true;
            loding_canva?.SetActive(false);
        });
    }

    /// <summary>The offline notice's retry: the indicator comes back while the new login is under way.</summary>
    public void RetryLogin()
    {
        if (LoggedIn) return;
        loding_canva?.SetActive(true);
        Login();
    }

    void OnLoginSuccess(LoginResult result)
    {
        if (IsDestroyed) return;
        LoggedIn = true;
        LoginFailed = false;
        Info("Successfully logged in to PlayFab.");
        // A title without either currency keeps the previous value rather than failing the login.
        var currency = result.InfoResultPayload?.UserVirtualCurrency;
        if (currency is not null && currency.TryGetValue("PT", out var pt)) Totalsats = pt;
        if (currency is not null && currency.TryGetValue("SR", out var sr)) satsRedeemed = sr;
        GetPlayerProfile();
        loding_canva?.SetActive(false);
        CheckHasDayPassed();
        // A score whose post was lost (offline, closed early) goes up again at the next login.
        if (SatsEarned > 0) CheckHighScore(SatsEarned);
        if (WannaUseLeaderboard)
        {
            LeaderboardManager.instance?.GetTopPlayers();
            if (ShowTournamentPanel == 1) TournamentPanel?.SetActive(true);
        }
    }

    public void GetPlayerProfile() =>
        BackendClient.GetAccountInfo(new GetAccountInfoRequest(), r =>
        {
            var name = r.AccountInfo?.TitleInfo?.DisplayName;
            Info("Player display name: " + name);
            if (string.IsNullOrEmpty(name)) UserNamePanel?.SetActive(true);
        }, e =>
        {
            UserNamePanel?.SetActive(true);
            GameLog.Error(Channel, "Failed to get player profile: " + e.GenerateErrorReport());
        });

    public void SetName() => SetPlayerDisplayName(UserNameField?.Text ?? "");

    public void SetPlayerDisplayName(string displayName) =>
        BackendClient.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = displayName }, _ =>
        {
            Info("Display name updated successfully");
            UserNamePanel?.SetActive(false);
        }, e =>
        {
            if (UserNoticeText is not null) UserNoticeText.Content = "*Name is already exist.";
            // The player corrects the name where it stands: the field takes the keys again.
            if (UserNamePanel is { ActiveInHierarchy: true }) UserNameField?.Focus();
            GameLog.Error(Channel, "Failed to set display name: " + e.GenerateErrorReport());
        });

    public void OpenWithdrawPanel()
    {
        WithdrawPanel?.SetActive(true);
        OnOpenWithdrawPanel();
    }

    public void OpenLuckyWheelPanel()
    {
        if ((LuckyWheelPanel is null || LuckyWheelPanel.IsDestroyed) && LuckyWheelFactory is not null) LuckyWheelPanel = LuckyWheelFactory();
        LuckyWheelPanel?.SetActive(true);
    }
    public void OpenSharePanel() => SharePanel?.SetActive(true);
    public void OpenLeaderboardPanel() => LeaderboardPanel?.SetActive(true);

    // Points and high score.

    public void AddPoint(int amount) => AddPoint(amount, null);

    /// <summary>Adds points; <paramref name="done"/> hears whether the services took them (false: unreachable or refused).</summary>
    public void AddPoint(int amount, Action<bool>? done)
    {
        Info("ADD");
        Cloud("addPoint", new AmountArgs { amount = amount }, null, r =>
        {
            if (r.Error is not null) { done?.Invoke(false); return; }
            done?.Invoke(true);
            Info("work");
            Totalsats += amount;
            GetPoint();
            // Only points the services took count for the leaderboard (a daily limit refuses some).
            if (CloudResult.Read<ResponseData>(r, out _) is { success: true })
            {
                SatsEarned += amount;
                CheckHighScore(SatsEarned);
            }
        }, _ => done?.Invoke(false));
    }

    /// <summary>The score the leaderboard ranks by; see <see cref="SatsEarnedKey"/>.</summary>
    public static int SatsEarned
    {
        get => Prefs.GetInt(SatsEarnedKey, 0);
        private set => Prefs.SetInt(SatsEarnedKey, value);
    }

    public void GetPoint() => Cloud("getPoints", null, true, OnBalanceResult, OnBalanceError);

    public void GetsatRedeemed() => Cloud("getsatRedeemed", null, true, OnBalanceResult, OnBalanceError);

    static void OnBalanceError(BackendError e) => GameLog.Warning(Channel, "Failed to execute cloud script. Error: " + e.GenerateErrorReport());

    void OnBalanceResult(ExecuteCloudScriptResult result)
    {
        var r = CloudResult.Read<ResponseData>(result, out var failure);
        if (r is null)
        {
            GameLog.Warning(Channel, "Failed to execute cloud script. Error: " + failure);
            return;
        }
        Info("Successfully executed cloud script.");
        if (r.type == "getPoints") Totalsats = CloudResult.Decimal(r.data) ?? Totalsats;
        else if (r.type == "getsatRedeemed") satsRedeemed = CloudResult.Decimal(r.data) ?? satsRedeemed;
        Info("type " + r.type + " Success: " + r.success + " Data: " + r.data);
    }

    public void CheckHasDayPassed() => Cloud("hasDayPassed", null, null, result =>
    {
        var r = CloudResult.Read<ResponseData>(result, out var failure);
        if (r is null)
        {
            GameLog.Error(Channel, "Cloud Script execution failed: " + failure);
            return;
        }
        if (r.success && r.type == "hasDayPassed")
        {
            Info("A day has passed!");
            satsRedeemed = 0;
            // An open withdraw panel shows the new day at once.
            if (WithdrawPanel is { IsDestroyed: false, ActiveInHierarchy: true }) OnOpenWithdrawPanel();
        }
        else if (!r.success && r.type == "hasDayPassed")
        {
            Info("A day has not passed yet. " + r.data);
        }
    }, e => GameLog.Error(Channel, "Cloud Script execution failed: " + e.GenerateErrorReport()));

    public void CheckHighScore(int score) => Cloud("UpdateHighScore", new AmountArgs { amount = score }, null, r =>
    {
        if (r.Error is not null) return;
        Info("Updated");
        PostScoreToLeaderboard(score);
    }, _ => { });

    public void PostScoreToLeaderboard(int score) =>
        BackendClient.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = StatisticName, Value = score }],
        }, _ =>
        {
            Info("Score posted to leaderboard: " + StatisticName);
            // An open board shows the new score at once.
            if (LeaderboardPanel is { IsDestroyed: false, ActiveInHierarchy: true }) LeaderboardManager.instance?.GetTopPlayers();
        },
        e => GameLog.Error(Channel, "Failed to post score to leaderboard: " + e.GenerateErrorReport()));

    public void OnOpenWithdrawPanel()
    {
        totalSatoshiRedeemed = satsRedeemed;
        if (FillSlider is not null) FillSlider.Value = (float)satsRedeemed / satsRedeemedValue;
        if (FillText is not null) FillText.Content = totalSatoshiRedeemed + "/" + satsRedeemedValue;
    }

    // Withdrawal.

    /// <summary>The notice of a cash-out before a wallet is linked in this session.</summary>
    public const string LinkWalletFirstText = "Link your wallet first: your browser opens the wallet sign-in. Come back to AutoFare when it is done, then tap CASH OUT again.";
    /// <summary>The notice of LINK WALLET.</summary>
    public const string LinkWalletText = "Your browser opens the wallet sign-in. Come back to AutoFare when it is done: your wallet then shows here.";

    /// <summary>The notice when the wallet sign-in's page cannot be reached: no browser opens on a dead page.</summary>
    public const string WalletOfflineText = OfflineText + ". The wallet sign-in needs them: try again once they are back.";

    bool checkingSignIn;

    /// <summary>LINK WALLET: tells the player where the sign-in happens, then starts it.</summary>
    public void LinkWallet() => OpenWalletSignIn(LinkWalletText);

    /// <summary>
    /// The wallet sign-in opens in the browser only once its page answers: the services may have gone
    /// down since the login, and a page that cannot load would leave the player with nothing to do.
    /// A second press while the check runs does nothing.
    /// </summary>
    void OpenWalletSignIn(string notice)
    {
        if (ZBDLoginController.instance is not { } wallet)
        {
            ShowNotice(notice);
            return;
        }
        if (checkingSignIn) return;
        checkingSignIn = true;
        wallet.CheckSignInPage(reachable =>
        {
            checkingSignIn = false;
            if (IsDestroyed || wallet.IsDestroyed) return;
            if (!reachable)
            {
                GameLog.Warning(Channel, "The wallet sign-in page cannot be reached; the browser was not opened.");
                ShowNotice(WalletOfflineText);
                return;
            }
            ShowNotice(notice);
            wallet.StartLogin();
        });
    }

    public void Withdraw(int amount) => RunWithdrawal();
    public void WithdrawAll() => RunWithdrawal();

    void RunWithdrawal()
    {
        var wallet = ZBDLoginController.instance;
        if (wallet is null || !wallet.LoggedIn)
        {
            // Say what happens before the browser takes over.
            OpenWalletSignIn(LinkWalletFirstText);
            return;
        }
        if (Totalsats < 1)
        {
            ShowNotice("NOT ENOUGH BALANCE!");
            return;
        }
        var amount = totalSatoshiRedeemed + Totalsats > satsRedeemedValue ? satsRedeemedValue - totalSatoshiRedeemed : Totalsats;
        satoshiToDetuct = amount;
        Info("Withdrawing " + Sats.Text(amount));
        Cloud("withdraw", new AmountArgs { amount = amount }, null, OnWithdrawResult, OnBalanceError);
    }

    void OnWithdrawResult(ExecuteCloudScriptResult result)
    {
        var r = CloudResult.Read<ResponseData>(result, out var failure);
        if (r is null)
        {
            GameLog.Warning(Channel, "Failed to execute cloud script. Error: " + failure);
            return;
        }
        if (r.data == "please login with ZEBEDEE")
        {
            ZBDLoginController.instance?.StartLogin();
        }
        else if (r.success && r.type == "withdraw")
        {
            if (FillSlider is not null) FillSlider.Value += (float)satoshiToDetuct / satsRedeemedValue;
            totalSatoshiRedeemed += satoshiToDetuct;
            GetsatRedeemed();
            if (FillText is not null) FillText.Content = totalSatoshiRedeemed + "/" + satsRedeemedValue;
            if (totalSatoshiRedeemed >= satsRedeemedValue) TimeCashOutMnager.instance?.rewardClicked();
        }
        else if (r.success && r.type == "hasDayPassed")
        {
            Info("A day has passed!");
            Cloud("setsatRedeemed", null, null, s => { if (s.Error is null) Info("Sat Update"); }, _ => { });
        }
        else if (!r.success && r.type == "hasDayPassed")
        {
            Info("A day has not passed yet.");
        }
        ShowNotice(r.data);
        GetPoint();
    }

    void ShowNotice(string text)
    {
        if (ErrorMsg is not null) ErrorMsg.Content = text;
        NoticeMsg?.SetActive(true);
    }

    static void Cloud(string function, object? args, bool? playStream, Action<ExecuteCloudScriptResult> onResult, Action<BackendError> onError) =>
        BackendClient.ExecuteCloudScript(new ExecuteCloudScriptRequest
        {
            FunctionName = function,
            FunctionParameter = args,
            GeneratePlayStreamEvent = playStream,
        }, onResult, onError);
}
