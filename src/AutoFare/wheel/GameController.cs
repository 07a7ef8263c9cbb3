using System.Collections;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.Timing;
using AutoFare.Engine.UI;

namespace AutoFare.Wheel.FortuneWheel;

/// <summary>
/// The lucky wheel: eight pieces, a spin paced by the fixed step towards a target drawn before it
/// starts, the award mapped back from the resting angle, then the popup (GameController.Rewards.cs).
/// </summary>
public sealed partial class GameController : Component
{
    public enum RewardEnum { None = 0, Gold = 1, Life = 2, Energy = 3, Gem1 = 4, Gem2 = 5, Gem3 = 6, Gem4 = 7, Money = 8 }

    internal const string Channel = "wheel";
    const string NoRewardText = "There is no reward for this angle, please check angles";

    static readonly RuntimeSlot<GameController?> current = new(() => null);

    /// <summary>The single controller while it exists.</summary>
    public static GameController? ins => current.Value;

    // Settings, set with the panel.
    public PieceFeatures[] PiecesOfWheel = Array.Empty<PieceFeatures>();
    public Transform? wheelParent;
    public PieceTemplate? piecePrefab;
    public Engine.Graphics.Sprite[] CustomBackgrounds = Array.Empty<Engine.Graphics.Sprite>();
    public CategoryIcons[] categoryIcons = Array.Empty<CategoryIcons>();
    public int turnCost;
    public bool controlResultReward;
    public bool useCustomBackgrounds;
    public GameObject? popupPanel;
    public Button? turnButton;
    public Image? rewardImageHeader;
    public Image? rewardImagePopup;
    public Text? rewardTextHeader;
    public Text? rewardTextPopup;
    /// <summary>In the popup: why a prize could not be credited; empty otherwise.</summary>
    public Text? claimNotice;
    public Text? turnCostText;
    public ConfettiEffect? confetiEffect;
    public GameObject? WheelPanel;

    public readonly float[] sectorsAngles = { -90, -135, -180, -225, -270, -315, -360, -45 };

    // Spin state.
    public float startAngle;
    public float finalAngle;
    public float currentLerpRotationTime;
    public float maxLerpRotationTime = 5f;
    public int randomChange;
    public bool isStarted;
    public bool firstSpin = true;
    public int rewardIndex;
    public int selectedRewardIndex;
    public bool rewardSelected;
    public int rewardMultiplier = 1;

    /// <summary>The pieces made by <see cref="CreateWheel"/>, in wheel order.</summary>
    public List<PieceObject> Pieces { get; } = new();

    protected override void Start()
    {
        if (ins is null || ins.IsDestroyed) current.Value = this;
        if (turnCostText is not null) turnCostText.Content = turnCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        CreateWheel();
        StartRewardedAds();
    }

    protected override void OnDestroy()
    {
        UnsubscribeRewardedAds();
        if (ReferenceEquals(ins, this)) current.Value = null;
    }

    public void CreateWheel()
    {
        if (wheelParent is null || piecePrefab is null) return;
        float a = 0;
        for (var i = 0; i < PiecesOfWheel.Length; i++, a += 45f)
        {
            var go = piecePrefab(wheelParent);
            go.Name = "Piece " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            go.Transform.LocalPosition = default;
            go.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            // About the world z axis, whatever the wheel's current rotation.
            go.Transform.Rotation = Euler.FromEuler(new(0, 0, a)) * go.Transform.Rotation;
            var piece = go.GetComponent<PieceObject>() ?? throw new InvalidOperationException("The piece template has no PieceObject.");
            piece.SetValues(i);
            Pieces.Add(piece);
        }
    }

    public void TurnWheel()
    {
        // The button is disabled while a spin runs; a direct call must not start a second routine either.
        if (isStarted || PiecesOfWheel.Length != sectorsAngles.Length) return;
        if (turnButton is not null) turnButton.Interactable = false;
        var rng = Runtime.Random;
        randomChange = rng.Range(0, 3);
        currentLerpRotationTime = 0f;
        if (firstSpin)
        {
            var rest = PiecesOfWheel[6];
            if (rewardImageHeader is not null) { rewardImageHeader.Sprite = rest.rewardIcon; rewardImageHeader.GameObject.SetActive(true); }
            if (rewardTextHeader is not null) { rewardTextHeader.Content = Amount(rest.rewardAmount); rewardTextHeader.GameObject.SetActive(true); }
            firstSpin = false;
        }
        var fullTurns = rng.Range(5, 8);
        var index = controlResultReward ? GetRewardIndex() : rng.Range(0, 8);
        finalAngle = -(fullTurns * 360 - sectorsAngles[index]);
        isStarted = true;
        StartCoroutine(TurnRoutine());
    }

    public int GetRewardIndex()
    {
        var roll = Runtime.Random.Range(0, 100);
        for (var i = 0; i < PiecesOfWheel.Length; i++)
        {
            if (PiecesOfWheel[i].rewardChance >= roll && !rewardSelected)
            {
                rewardSelected = true;
                selectedRewardIndex = i;
            }
        }
        rewardSelected = false;
        return selectedRewardIndex;
    }

    IEnumerator TurnRoutine()
    {
        while (isStarted)
        {
            yield return WaitForFixedUpdate.Instance;
            if (!isStarted) yield break;
            var t = currentLerpRotationTime / maxLerpRotationTime;
            var e = Math.Clamp(randomChange == 0 ? EaseOut(t) : Smootherstep(t), 0f, 1f);
            if (wheelParent is not null) wheelParent.LocalEulerAngles = new(0, 0, startAngle + (finalAngle - startAngle) * e);
            currentLerpRotationTime += Time.DeltaTime;
            if (currentLerpRotationTime > maxLerpRotationTime)
            {
                currentLerpRotationTime = maxLerpRotationTime;
                isStarted = false;
                startAngle = finalAngle % 360f;
                GiveAwardByAngle();
            }
        }
    }

    public static float Smootherstep(float t) => t * t * t * (t * (6f * t - 15f) + 10f);
    public static float EaseOut(float t) => 1f - (1f - t) * (1f - t);

    public void GiveAwardByAngle()
    {
        var angle = (int)startAngle;
        GameLog.Info(Channel, angle.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var piece = PieceForAngle(angle);
        if (piece < 0)
        {
            GameLog.Info(Channel, NoRewardText);
            return;
        }
        rewardIndex = piece;
        StartCoroutine(RewardPopup(rewardIndex));
    }

    /// <summary>The piece resting under the pointer at this angle, or -1.</summary>
    public static int PieceForAngle(int angle) => angle switch
    {
        -90 => 0,
        -135 => 1,
        -180 => 2,
        -225 => 3,
        -270 => 4,
        -315 => 5,
        -360 or 0 => 6,
        -45 => 7,
        _ => -1,
    };

    static string Amount(int amount) => amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
