namespace AutoFare.Game.Level.Build;

/// <summary>Collision layers of the level.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>The traffic cars' solid bodies: they never meet the waypoints, only the movers' trigger volumes do.</summary>
    public const int Traffic = 8;
    public const int Waypoint = 9;
}
