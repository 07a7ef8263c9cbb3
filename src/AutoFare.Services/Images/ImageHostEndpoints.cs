using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace AutoFare.Services.Images;

/// <summary>The publisher's image host: a JPEG per known app id under the four folders.</summary>
internal static partial class ImageHostEndpoints
{
    private static readonly Dictionary<string, (PictureShape Shape, string Action)> Folders = new(StringComparer.Ordinal)
    {
        ["bigadlandscape"] = (PictureShape.Landscape, "PLAY NOW"),
        ["bigadportrait"] = (PictureShape.Portrait, "PLAY NOW"),
        ["icons"] = (PictureShape.Icon, ""),
        ["moregames"] = (PictureShape.Tile, "GET IT"),
    };

    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9._-]{0,99}$")]
    private static partial Regex AppIdPattern();

    public static RouteGroupBuilder MapImageHost(this RouteGroupBuilder group)
    {
        group.MapGet("/{folder}/{file}", Picture);
        return group;
    }

    private static Results<FileContentHttpResult, NotFound<string>> Picture(string folder, string file, HttpResponse response, ServicesOptions options, PictureCache cache)
    {
        if (!Folders.TryGetValue(folder, out var kind) || !file.EndsWith(".jpg", StringComparison.Ordinal))
        {
            return TypedResults.NotFound("Not Found");
        }
        var appId = file[..^4];
        if (!AppIdPattern().IsMatch(appId) || !KnownAppIds(options).Contains(appId))
        {
            return TypedResults.NotFound("Not Found");
        }
        var bytes = cache.Get(folder + "/" + appId, () => PromoArt.Draw(kind.Shape, appId, PromoArt.TitleOf(appId), kind.Action).ToJpeg());
        response.Headers.CacheControl = "public, max-age=3600";
        return TypedResults.File(bytes, "image/jpeg");
    }

    /// <summary>The host holds pictures for the games the publisher's records name, as a real one would.</summary>
    private static HashSet<string> KnownAppIds(ServicesOptions options)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in options.GameSettings)
        {
            ids.UnionWith(new[] { r.BigAd, r.SmallAd, r.FeatureAd, r.ExitAd }.Where(s => s.Length > 0));
            ids.UnionWith(r.MoregamesAd.Split('|', StringSplitOptions.RemoveEmptyEntries));
        }
        ids.UnionWith(options.GamesList.Select(g => g.PackageName).Where(s => s.Length > 0));
        return ids;
    }
}
