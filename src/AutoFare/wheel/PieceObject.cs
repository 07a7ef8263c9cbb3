using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;

namespace AutoFare.Wheel.FortuneWheel;

/// <summary>One created piece: its background, icon and amount, its category and its place on the wheel.</summary>
public sealed class PieceObject : Component
{
    public Image? backgroundImage;
    public Image? rewardIcon;
    public Text? rewardAmount;
    public GameController.RewardEnum rewardCategory;
    public int index;

    public void SetValues(int pieceNo)
    {
        var wheel = GameController.ins ?? throw new InvalidOperationException("No wheel controller is registered.");
        var features = wheel.PiecesOfWheel[pieceNo];
        index = pieceNo;
        if (backgroundImage is not null)
        {
            if (wheel.useCustomBackgrounds)
            {
                backgroundImage.Color = Color.White;
                backgroundImage.Sprite = pieceNo < wheel.CustomBackgrounds.Length ? wheel.CustomBackgrounds[pieceNo] : null;
            }
            else
            {
                backgroundImage.Color = features.backgroundColor;
                backgroundImage.Sprite = features.backgroundSprite;
            }
        }
        rewardCategory = features.rewardCategory;
        if (rewardAmount is not null) rewardAmount.Content = features.rewardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (rewardIcon is not null) rewardIcon.Sprite = features.rewardIcon;
        foreach (var entry in wheel.categoryIcons)
        {
            if (entry.category != features.rewardCategory) continue;
            if (rewardIcon is not null) rewardIcon.Sprite = entry.rewardIcon;
            features.rewardIcon = entry.rewardIcon;
        }
    }
}
