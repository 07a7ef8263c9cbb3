using AutoFare.Art.Vehicles;

namespace AutoFare.Game.Garage;

/// <summary>Looks up the display name and figures of a vehicle entry by its entry name.</summary>
public static class VehicleInfo
{
    public static VehicleModelInfo? Of(string entryName)
    {
        foreach (var v in VehicleModels.All)
            if (v.EntryName == entryName) return v;
        return null;
    }

    public static string DisplayName(string entryName) => Of(entryName)?.DisplayName ?? entryName;

    /// <summary>The figures the garage shows as bars, in order.</summary>
    public static IReadOnlyList<(string Label, float Value)> Stats(VehicleModelInfo v) =>
    [
        ("Top speed", v.TopSpeed),
        ("Acceleration", v.Acceleration),
        ("Grip", v.Grip),
        ("Handling", v.Handling),
    ];
}
