using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using AutoFare.Services.Data;
using AutoFare.Services.Hosting;
using AutoFare.Services.Images;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace AutoFare.Services.Ads;

/// <summary>
/// The ad network behind the mediation SDK stand-in: a load request answers a fill with a creative
/// picture address, or a no-fill with an error code name the SDK can log.
/// </summary>
internal static partial class AdNetworkEndpoints
{
    [GeneratedRegex("^(?<format>[a-z_]+)-(?<seed>[0-9a-f]{16})$")]
    private static partial Regex AdIdPattern();

    public static RouteGroupBuilder MapAdNetwork(this RouteGroupBuilder group)
    {
        group.MapGet("/v1/load/{format}/{unitId}", LoadAsync);
        group.MapGet("/v1/creatives/{file}", Creative);
        return group;
    }

    private static async Task<Results<Ok<JsonObject>, JsonHttpResult<JsonObject>>> LoadAsync(
        string format, string unitId, ServicesOptions options, AdDice dice, Db db, ServiceClock clock, ServiceAddresses addresses)
    {
        if (!AdFormats.All.TryGetValue(format, out var f))
        {
            return TypedResults.Json(new JsonObject
            {
                ["error"] = "Unknown format; expected one of " + string.Join(", ", AdFormats.All.Keys),
            }, statusCode: StatusCodes.Status400BadRequest);
        }
        var unitText = unitId.Length <= 100 ? unitId : unitId[..100];
        JsonObject answer;
        string adId;
        if (!AdFormats.IsUnitId(unitId))
        {
            adId = "invalid-" + Secrets.NewHexId(8).ToLowerInvariant();
            answer = NoFill(f.Name, unitText, -5603, "INVALID_AD_UNIT_ID", "The ad unit id is not configured");
        }
        else if (dice.Roll() >= options.AdFillRateByFormat.GetValueOrDefault(f.Name, options.AdFillRate))
        {
            adId = "nofill-" + Secrets.NewHexId(8).ToLowerInvariant();
            answer = NoFill(f.Name, unitText, 204, "NO_FILL", "No ad available right now");
        }
        else
        {
            adId = f.Name + "-" + Secrets.NewHexId(8).ToLowerInvariant();
            answer = new JsonObject
            {
                ["fill"] = true,
                ["adId"] = adId,
                ["format"] = f.Name,
                ["adUnitId"] = unitText,
                ["network"] = "AutoFare Local Ads",
                ["creativeUrl"] = new Uri(addresses.AdNetwork, "v1/creatives/" + adId + ".jpg").ToString(),
                ["width"] = f.Width,
                ["height"] = f.Height,
                ["closeAfterSeconds"] = f.Rewarded ? 5 : 3,
                ["revenue"] = f.Rewarded ? 0.012 : 0.004,
                ["reward"] = f.Rewarded ? new JsonObject { ["label"] = "coins", ["amount"] = 1 } : null,
                ["expiresInSeconds"] = 3600,
            };
        }
        var filled = answer["fill"]!.GetValue<bool>();
        await db.WriteAsync(c => c.Run("INSERT INTO ad_requests (id, format, unit_id, filled, created) VALUES ($id, $f, $u, $fill, $t)",
            ("$id", adId), ("$f", f.Name), ("$u", unitText), ("$fill", filled ? 1 : 0), ("$t", clock.UnixSeconds))).ConfigureAwait(false);
        return TypedResults.Ok(answer);
    }

    private static Results<FileContentHttpResult, NotFound<string>> Creative(string file, PictureCache cache)
    {
        var match = file.EndsWith(".jpg", StringComparison.Ordinal) ? AdIdPattern().Match(file[..^4]) : Match.Empty;
        if (!match.Success || !AdFormats.All.TryGetValue(match.Groups["format"].Value, out var f))
        {
            return TypedResults.NotFound("Not Found");
        }
        var adId = file[..^4];
        var bytes = cache.Get("ad/" + adId, () => PromoArt.Draw(f.Shape, adId, f.Label, f.Rewarded ? "REWARD" : "OPEN").ToJpeg());
        return TypedResults.File(bytes, "image/jpeg");
    }

    private static JsonObject NoFill(string format, string unitId, int code, string name, string message) => new()
    {
        ["fill"] = false,
        ["format"] = format,
        ["adUnitId"] = unitId,
        ["errorCode"] = code,
        ["errorName"] = name,
        ["message"] = message,
    };
}

/// <summary>The fill draw, uniform in [0, 1); tests replace it.</summary>
internal sealed class AdDice(Func<double>? roll = null)
{
    public double Roll() => roll?.Invoke() ?? (RandomNumberGenerator.GetInt32(1_000_000) / 1_000_000.0);
}
