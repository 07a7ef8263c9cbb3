using AutoFare.Engine.Scenes;

namespace AutoFare.Wheel.FortuneWheel;

/// <summary>Shows the category counters of the categories the wheel's pieces carry.</summary>
public sealed class UIProfileController : Component
{
    // Energy and Life swap places against the controller's enum; the two are matched by name only.
    public enum RewardEnum { None = 0, Gold = 1, Energy = 2, Life = 3, Gem1 = 4, Gem2 = 5, Gem3 = 6, Gem4 = 7, Money = 8 }

    public sealed class MultiDimensional
    {
        public RewardEnum rewardType;
        public GameObject? UIElement;
    }

    public MultiDimensional[] UIProfileElements = Array.Empty<MultiDimensional>();

    protected override void Start() => SetActiveElements();

    public void SetActiveElements()
    {
        var wheel = GameController.ins;
        if (wheel is null) return;
        for (var i = 0; i < wheel.PiecesOfWheel.Length; i++)
        {
            var category = wheel.PiecesOfWheel[i].rewardCategory;
            if (category is <= GameController.RewardEnum.None or > GameController.RewardEnum.Money)
            {
                if (i < UIProfileElements.Length) UIProfileElements[i].UIElement?.SetActive(false);
            }
            else if (Enum.TryParse<RewardEnum>(category.ToString(), out var type)) FindThatElement(type);
        }
    }

    public void FindThatElement(RewardEnum type)
    {
        foreach (var e in UIProfileElements)
            if (string.Equals(e.rewardType.ToString(), type.ToString(), StringComparison.Ordinal)) e.UIElement?.SetActive(true);
    }
}
