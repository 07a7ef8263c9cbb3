namespace AutoFare.Rewards.Tests.Rig;

/// <summary>
/// Test classes that run a game against the services and step its frames in a loop: run one after
/// another, so that they do not crowd the thread pool the services and the HTTP replies need.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PlayCollection
{
    public const string Name = "Play against the services";
}
