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

    private static Task<Results<ContentHttpResult, BadRequest<string>, StatusCodeHttpResult>> GameSettingsAsync(HttpRequest request, ServicesOptions options) =>
        AnswerAsync(request, "basicsettings", form =>
        {
            var package = form["packageName"].ToString();
            var record = options.GameSettings.FirstOrDefault(r => string.Equals(r.PackageName, package, StringComparison.Ordinal));
            // Like the hosted script, a found record comes as a one-element JSON array.
            return record is null ? NotFound : JsonSerializer.Serialize(new[] { record });
        });

    private static Task<Results<ContentHttpResult, BadRequest<string>, StatusCodeHttpResult>> MoreGamesAsync(HttpRequest request, ServicesOptions options) =>
        AnswerAsync(request, "gamesdata", _ => options.GamesList.Count == 0 ? NotFound : JsonSerializer.Serialize(options.GamesList));

    /// <summary>A script answer: the form must be a form post naming the script's one table.</summary>
    private static async Task<Results<ContentHttpResult, BadRequest<string>, StatusCodeHttpResult>> AnswerAsync(HttpRequest request, string table, Func<IFormCollection, string> answer)
    {
        var form = await ReadFormAsync(request).ConfigureAwait(false);
        if (form is null)
        {
            return TypedResults.StatusCode(StatusCodes.Status415UnsupportedMediaType);
        }
        if (form["tablename"] != table)
        {
            return TypedResults.BadRequest("Unknown table");
        }
        return TypedResults.Text(answer(form), "text/html; charset=utf-8");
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
