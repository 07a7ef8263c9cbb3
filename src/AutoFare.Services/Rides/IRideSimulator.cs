namespace AutoFare.Services.Rides;

/// <summary>What driving a recorded ride again found.</summary>
/// <param name="Reproduced">The ride ended bit for bit where the recording claims it did.</param>
/// <param name="Player">The player id the recording was made for.</param>
/// <param name="Outcome">"Completed", "Crashed", "TimeUp" or "Abandoned", as the replay ended.</param>
/// <param name="Error">Why the recording was not read or not reproduced; null when it was.</param>
public sealed record SimulatedRide(bool Reproduced, string Player, string Outcome, float TimeLeft, int Fares, int Episode, string? Error);

/// <summary>
/// Drives a recorded ride again headless. The services hold no simulation of their own: the host that
/// has one (the game, which embeds them) hands it over; see docs/architecture.md.
/// </summary>
public interface IRideSimulator
{
    /// <summary>Never throws for bad input: a recording that cannot be read comes back unreproduced with its reason.</summary>
    SimulatedRide Simulate(byte[] recording);
}
