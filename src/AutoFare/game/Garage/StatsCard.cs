using System.Globalization;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;

namespace AutoFare.Game.Garage;

/// <summary>The garage's card with the shown vehicle's name, place in the line-up and handling bars; follows the garage.</summary>
public sealed class StatsCard : Component
{
    public Garage_Manager? Garage;
    public Text? NameText;
    public Text? CountText;
    public Text? StatusText;
    public List<Image> Bars = new();
    public List<Text> BarLabels = new();

    /// <summary>Bars ease toward their figure so a step to the next vehicle reads as a change.</summary>
    readonly List<float> targets = new();

    protected override void Awake()
    {
        if (Garage is null) return;
        Garage.Refreshed += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (Garage is not null) Garage.Refreshed -= Refresh;
    }

    public void Refresh()
    {
        if (Garage is null || Garage.Count == 0) return;
        var name = Garage.EntryName(Garage.index);
        if (NameText is not null) NameText.Content = VehicleInfo.DisplayName(name);
        if (CountText is not null)
            CountText.Content = string.Create(CultureInfo.InvariantCulture, $"Vehicle {Garage.index + 1} of {Garage.Count}");
        if (StatusText is not null)
            StatusText.Content = Garage_Manager.IsOwned(name, Garage.index) ? "Owned" : "Not owned yet";
        targets.Clear();
        var info = VehicleInfo.Of(name);
        var stats = info is null ? [] : VehicleInfo.Stats(info);
        for (var i = 0; i < Bars.Count; i++)
        {
            targets.Add(i < stats.Count ? stats[i].Value : 0f);
            if (i < BarLabels.Count && i < stats.Count) BarLabels[i].Content = stats[i].Label;
        }
    }

    protected override void Update()
    {
        var k = MathF.Min(1f, Runtime.Clock.UnscaledDeltaTime * 8f);
        for (var i = 0; i < Bars.Count && i < targets.Count; i++)
            Bars[i].FillAmount += (targets[i] - Bars[i].FillAmount) * k;
    }
}
