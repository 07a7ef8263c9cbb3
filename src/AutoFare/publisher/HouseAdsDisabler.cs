using AutoFare.Engine.Scenes;

namespace AutoFare.Publisher;

/// <summary>Switches a set of objects off when its screen starts.</summary>
public sealed class HouseAdsDisabler : Component
{
    public List<GameObject?> toDisable = new();

    protected override void Start()
    {
        foreach (var go in toDisable)
            if (go is { IsDestroyed: false }) go.SetActive(false);
    }
}
