using System.Text.Json;
using AutoFare.Services.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace AutoFare.Services.Publisher;

/// <summary>The publisher's settings server: the two form-post scripts under "db/".</summary>
internal static class PublisherEndpoints
{
    private const string NotFound = "Not Found";

    public static RouteGroupBuilder MapPublisher(this RouteGroupBuilder group)
    {
        group.MapPost("/db/getgamesettings.php", GameSettingsAsync);
        group.MapPost("/db/getmoregames.php", MoreGamesAsync);
        return group;
    }

    private static async Task<Results<ContentHttpResult, BadRequest<string>, StatusCodeHttpResult>> GameSettingsAsync(HttpRequest request, ServicesOptions options)
    {
        var form = await ReadFormAsync(request).ConfigureAwait(false);
        if (form is null)
        {
            return TypedResults.StatusCode(StatusCodes.Status415UnsupportedMediaType);
        }
        if (form["tablename"] != "basicsettings")
        {
            return TypedResults.BadRequest("Unknown table");
        }
        var package = form["packageName"].ToString();
        var record = options.GameSettings.FirstOrDefault(r => string.Equals(r.PackageName, package, StringComparison.Ordinal));
        // Like the hosted script, a found record comes as a one-element JSON array.
        return TypedResults.Text(record is null ? NotFound : JsonSerializer.Serialize(new[] { record }), "text/html; charset=utf-8");
    }

    private static async Task<Results<ContentHttpResult, BadRequest<string>, StatusCodeHttpResult>> MoreGamesAsync(HttpRequest request, ServicesOptions options)
    {
        var form = await ReadFormAsync(request).ConfigureAwait(false);
        if (form is null)
        {
            return TypedResults.StatusCode(StatusCodes.Status415UnsupportedMediaType);
        }
        if (form["tablename"] != "gamesdata")
        {
            return TypedResults.BadRequest("Unknown table");
        }
        return TypedResults.Text(options.GamesList.Count == 0 ? NotFound : JsonSerializer.Serialize(options.GamesList), "text/html; charset=utf-8");
    }

    private static async Task<IFormCollection?> ReadFormAsync(HttpRequest request)
    {
        if (!request.HasFormContentType)
        {
            return null;
        }
        return await request.ReadFormAsync(request.HttpContext.RequestAborted).ConfigureAwait(false);
    }
}
