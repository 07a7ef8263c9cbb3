using AutoFare.Engine.Core;

namespace AutoFare.Publisher;

/// <summary>The publisher settings of the current runtime; components read their defaults from it when made.</summary>
public static class PublisherConfig
{
    static readonly RuntimeSlot<PublisherSettings> current = new(() => new PublisherSettings());

    public static PublisherSettings Current { get => current.Value; set => current.Value = value ?? new PublisherSettings(); }
}
