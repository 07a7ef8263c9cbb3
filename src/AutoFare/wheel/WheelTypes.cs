using AutoFare.Engine.Core;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Wheel.FortuneWheel;

/// <summary>One piece of the wheel, in wheel order.</summary>
public sealed class PieceFeatures
{
    public GameController.RewardEnum rewardCategory;
    /// <summary>Tint of the background when custom backgrounds are off.</summary>
    public Color backgroundColor = Color.White;
    public Sprite? backgroundSprite;
    /// <summary>Shown on the piece, the header and the popup; replaced from the category icon table at creation.</summary>
    public Sprite? rewardIcon;
    public int rewardAmount;
    /// <summary>Threshold in 0..100 for the controlled draw.</summary>
    public int rewardChance;
    /// <summary>Texture of the confetti when this piece is claimed.</summary>
    public Texture? confetiIcon;
}

/// <summary>An entry of the category icon table.</summary>
public sealed class CategoryIcons
{
    public GameController.RewardEnum category;
    public Sprite? rewardIcon;
}

/// <summary>The wheel's own ad settings (section "Wheel"): its SDK key and its rewarded unit.</summary>
public sealed class WheelSettings
{
    public string SdkKey { get; set; } = "autofare-wheel-sdk-key-Ab3_Cd4-Ef5_Gh6-Ij7_Kl8-Mn9_Op0-Qr1_St2-Uv3_Wx4-Yz5_Ab6-Cd7_Ef8";
    public string AdUnitId { get; set; } = "5e6f708192a3b4c5";
    public int TurnCost { get; set; } = 1;
}

/// <summary>
/// Where the wheel's points grant goes instead of the rewards account's <c>AddPoint</c> when set
/// (tools and tests that run the wheel without a backend).
/// </summary>
public static class WheelHooks
{
    static readonly RuntimeSlot<Action<int>?> addPoint = new(() => null);

    public static Action<int>? AddPoint { get => addPoint.Value; set => addPoint.Value = value; }
}

/// <summary>Builds one piece under the wheel's rotating object (the piece template).</summary>
public delegate GameObject PieceTemplate(Transform parent);
