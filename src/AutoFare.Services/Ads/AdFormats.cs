using AutoFare.Services.Images;

namespace AutoFare.Services.Ads;

/// <summary>The formats the mediation SDK loads, with their creative's shape and whether they reward.</summary>
internal static class AdFormats
{
    public sealed record Format(string Name, PictureShape Shape, int Width, int Height, bool Rewarded, string Label);

    public static readonly IReadOnlyDictionary<string, Format> All = new Dictionary<string, Format>(StringComparer.Ordinal)
    {
        ["interstitial"] = new("interstitial", PictureShape.Landscape, 1024, 576, false, "SPONSORED"),
        ["rewarded"] = new("rewarded", PictureShape.Landscape, 1024, 576, true, "WATCH AND WIN"),
        ["rewarded_interstitial"] = new("rewarded_interstitial", PictureShape.Landscape, 1024, 576, true, "BONUS AD"),
        ["app_open"] = new("app_open", PictureShape.Portrait, 576, 1024, false, "WELCOME"),
        ["banner"] = new("banner", PictureShape.Banner, 640, 100, false, "AD"),
        ["mrec"] = new("mrec", PictureShape.Tile, 512, 512, false, "AD"),
    };

    /// <summary>A configured unit id: 16 lower-case hexadecimal digits. Placeholders such as "ENTER_MREC_AD_UNIT_ID_HERE" are not.</summary>
    public static bool IsUnitId(string unitId) => unitId.Length == 16 && unitId.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');
}
