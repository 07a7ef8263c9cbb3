using System.Globalization;
using System.Net;
using System.Text;
using AutoFare.Services.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace AutoFare.Services.Status;

/// <summary>The read-only status page at the root.</summary>
internal static class StatusEndpoints
{
    public static RouteGroupBuilder MapStatus(this RouteGroupBuilder group)
    {
        group.MapGet("/", PageAsync);
        return group;
    }

    private static async Task<ContentHttpResult> PageAsync(StatusQueries queries, ServiceAddresses addresses, HttpResponse response,
        RealtimeDb.RealtimeStore realtime, ServicesOptions options)
    {
        var r = await queries.ReadAsync().ConfigureAwait(false);
        var (records, bytes) = await realtime.UsageAsync().ConfigureAwait(false);
        var html = new StringBuilder();
        html.Append("""
            <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><meta http-equiv="refresh" content="10"><title>AutoFare services</title>
            <style>body{font-family:system-ui,sans-serif;margin:2em;background:#f6f6f9;color:#222}table{border-collapse:collapse;margin-bottom:2em}
            td,th{border:1px solid #ccd;padding:.3em .7em;text-align:left}th{background:#e6e6f0}code{background:#eee;padding:0 .3em}</style></head><body>
            <h1>AutoFare services</h1>
            """);
        html.Append(CultureInfo.InvariantCulture, $"<p id=\"summary\">{r.PlayerCount} players, {r.PointsTotal} points held, {r.AdRequests} ad requests ({r.AdFills} filled).</p>");
        html.Append("<h2>Addresses</h2><ul>");
        foreach (var (name, uri) in new[] { ("Backend", addresses.Backend), ("Wallet", addresses.Wallet), ("World time", addresses.WorldTime),
                     ("Publisher", addresses.Publisher), ("Image host", addresses.ImageHost), ("Realtime database", addresses.RealtimeDb), ("Ad network", addresses.AdNetwork) })
        {
            html.Append(CultureInfo.InvariantCulture, $"<li>{E(name)}: <code>{E(uri.ToString())}</code></li>");
        }
        html.Append("</ul>");
        html.Append(CultureInfo.InvariantCulture,
            $"<p id=\"realtime\">Realtime database: {records} records, {bytes} of {options.RealtimeDbTotalQuotaBytes} bytes (at most {options.RealtimeDbRecordQuotaBytes} per record).</p>");
        Table(html, "Players", ["Player", "Display name", "Points (PT)", "Withdrawn today (SR)", "High score", "Wallet"],
            r.Players.Select(p => new[] { p.Id, p.DisplayName ?? "", N(p.Points), N(p.RedeemedToday), N(p.HighScore), p.Gamertag ?? "" }));
        html.Append(CultureInfo.InvariantCulture, $"<h2>Unresolved withdrawals</h2><p id=\"unresolved\">{r.Unresolved.Count} withdrawals ({r.UnresolvedSats} sats) stay reserved until the wallet says whether they were paid.</p>");
        if (r.Unresolved.Count > 0)
        {
            Table(html, "Waiting for the wallet", ["#", "Player", "Sats", "To", "Status", "At (UTC)", "Last checked (UTC)", "Note"],
                r.Unresolved.Select(w => new[] { N(w.Id), w.PlayerId, N(w.Amount), w.Gamertag, w.Status, Time(w.Created), w.Checked is { } t ? Time(t) : "", w.Note ?? "" }));
        }
        Table(html, "Withdrawals", ["#", "Player", "Sats", "To", "Status", "At (UTC)", "Note"],
            r.Withdrawals.Select(w => new[] { N(w.Id), w.PlayerId, N(w.Amount), w.Gamertag, w.Status, Time(w.Created), w.Note ?? "" }));
        Table(html, "Wallets", ["Gamer tag", "Balance (sats)", "Payments"],
            r.Wallets.Select(w => new[] { w.Gamertag, N(w.BalanceMsat / 1000), N(w.Payments) }));
        var rides = await queries.RidesAsync().ConfigureAwait(false);
        html.Append(CultureInfo.InvariantCulture,
            $"<h2>Rides</h2><p id=\"rides\">{rides.Verified} rides verified, {rides.Refused} refused{(options.VerifyRides == true ? "" : " (verification is off)")}.</p>");
        Table(html, "Verification time (last 10,000 rides)", ["Rides", "Median", "90%", "99%", "Longest"],
            [[N(rides.SortedMs.Count), Ms(rides.Percentile(0.5)), Ms(rides.Percentile(0.9)), Ms(rides.Percentile(0.99)), Ms(rides.SortedMs.Count == 0 ? 0 : rides.SortedMs[^1])]]);
        Table(html, "Refused rides", ["#", "Player", "At (UTC)", "Reason"],
            rides.LastRefused.Select(x => new[] { N(x.Id), x.PlayerId, Time(x.Created), x.Reason }));
        html.Append("</body></html>");
        response.Headers.CacheControl = "no-store";
        return TypedResults.Content(html.ToString(), "text/html; charset=utf-8");
    }

    private static void Table(StringBuilder html, string title, string[] heads, IEnumerable<string[]> rows)
    {
        html.Append(CultureInfo.InvariantCulture, $"<h2>{E(title)}</h2><table><tr>");
        foreach (var h in heads)
        {
            html.Append(CultureInfo.InvariantCulture, $"<th>{E(h)}</th>");
        }
        html.Append("</tr>");
        foreach (var row in rows)
        {
            html.Append("<tr>");
            foreach (var cell in row)
            {
                html.Append(CultureInfo.InvariantCulture, $"<td>{E(cell)}</td>");
            }
            html.Append("</tr>");
        }
        html.Append("</table>");
    }

    private static string E(string text) => WebUtility.HtmlEncode(text);
    private static string N(long value) => value.ToString(CultureInfo.InvariantCulture);
    private static string Ms(double ms) => ms.ToString("0", CultureInfo.InvariantCulture) + " ms";
    private static string Time(long unix) => DateTimeOffset.FromUnixTimeSeconds(unix).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
