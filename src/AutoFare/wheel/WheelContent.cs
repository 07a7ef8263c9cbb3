using System.Numerics;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using Reward = AutoFare.Wheel.FortuneWheel.GameController.RewardEnum;

namespace AutoFare.Wheel.FortuneWheel;

/// <summary>The wheel's content: the eight pieces, the category icon table, the backgrounds and the piece template.</summary>
public static class WheelContent
{
    /// <summary>Distance of each piece's pin from the centre, just inside the rim.</summary>
    public const float PinRadius = WheelView.Radius - 16f;

    static readonly (Reward Category, int Amount, int Chance, uint Colour)[] Table =
    {
        (Reward.Money, 5, 20, 0xF25F5C),
        (Reward.Gold, 200, 35, 0xFF8A3D),
        (Reward.Money, 10, 50, 0xFFC928),
        (Reward.Life, 1, 62, 0x2BB673),
        (Reward.Money, 50, 64, 0x1FB5A8),
        (Reward.Energy, 5, 78, 0x2C6FB7),
        (Reward.Gem1, 3, 90, 0x7E57C2),
        (Reward.Money, 2, 100, 0xE0529C),
    };

    /// <summary>The eight pieces in wheel order; chances rise so they act as cumulative thresholds.</summary>
    public static PieceFeatures[] Pieces()
    {
        var pieces = new PieceFeatures[Table.Length];
        for (var i = 0; i < Table.Length; i++)
        {
            var (category, amount, chance, colour) = Table[i];
            pieces[i] = new PieceFeatures
            {
                rewardCategory = category,
                backgroundColor = Color.Hex(colour),
                rewardAmount = amount,
                rewardChance = chance,
                confetiIcon = WheelIcons.Confetti(category),
            };
        }
        return pieces;
    }

    public static CategoryIcons[] CategoryIconTable()
    {
        var list = new List<CategoryIcons>();
        for (var c = Reward.Gold; c <= Reward.Money; c++) list.Add(new CategoryIcons { category = c, rewardIcon = WheelIcons.Icon(c) });
        return list.ToArray();
    }

    public static Sprite[] CustomBackgrounds()
    {
        var sprites = new Sprite[Table.Length];
        for (var i = 0; i < Table.Length; i++)
        {
            var c = Color.Hex(Table[i].Colour);
            sprites[i] = WheelIcons.Background(i, Color.Lerp(c, Color.White, 0.18f), c.Scale(0.62f));
        }
        return sprites;
    }

    /// <summary>The piece template: data-holding elements (the wheel view draws them rotated) and a "PinPoint" child.</summary>
    public static GameObject BuildPiece(Transform parent)
    {
        var go = new GameObject("Piece", parent);
        var piece = go.AddComponent<PieceObject>();
        piece.backgroundImage = Hidden<Image>("Background", go);
        piece.rewardIcon = Hidden<Image>("Icon", go);
        piece.rewardAmount = Hidden<Text>("Amount", go);
        var pin = new GameObject("PinPoint", go.Transform) { Tag = Stopper.PinTag };
        // On the piece's leading edge for the wheel's (negative) turning sense: it reaches the pointer as the piece starts to pass.
        var dir = Vector3.Transform(WheelView.ContentDirection, Euler.FromEuler(new(0, 0, -22.5f)));
        pin.Transform.LocalPosition = dir * PinRadius;
        pin.AddComponent<PinCollider2D>().Radius = 10f;
        return go;
    }

    static T Hidden<T>(string name, GameObject parent) where T : UIElement, new()
    {
        var e = new GameObject(name, parent.Transform).AddComponent<T>();
        e.Enabled = false;
        return e;
    }
}
