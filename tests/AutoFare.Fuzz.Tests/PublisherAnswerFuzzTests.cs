using System.Text.Json;
using AutoFare.Publisher;
using CsCheck;
using Xunit.Abstractions;

namespace AutoFare.Fuzz.Tests;

/// <summary>
/// The publisher's settings and games-list answers as the game reads them: the answer text wrapped
/// in the configured prefix and a closing brace, then <see cref="JsonXmlHelper.LoadFromString"/>.
/// </summary>
public sealed class PublisherAnswerFuzzTests(ITestOutputHelper output)
{
    const long Cases = 20_000;
    const string SettingsPrefix = "{\"basicSettings\":";
    const string GamesPrefix = "{\"gamesdata\":";

    static readonly Gen<string> Scalar = Gen.OneOf(
        Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.String[0, 12].Select(s => JsonSerializer.Serialize(s)),
        Gen.OneOf<string>("null", "true", "false", "1e400", "-0", "\"12\"", "\"x1\"", "2147483648", "1.5", "{}", "[]", "\"\\ud800\""));

    internal static readonly Gen<string> SettingsMember = Gen.Select(
        Gen.OneOf<string>("sno", "adsVisibility", "packageName", "bigAd", "smallAd", "featureAd", "exitAd", "moregamesAd",
            "disableAdsVersions", "delayInAds", "adsNetworkPriority", "other", "SNO"),
        Scalar).Select((k, v) => $"\"{k}\":{v}");

    internal static readonly Gen<string> GameMember = Gen.Select(Gen.OneOf<string>("sno", "packageName", "appStoreId", "x"), Scalar)
        .Select((k, v) => $"\"{k}\":{v}");

    internal static Gen<string> Obj(Gen<string> member) => member.Array[0, 8].Select(m => "{" + string.Join(",", m) + "}");

    /// <summary>Server-like answers (arrays of records), their cuts, and noise.</summary>
    internal static Gen<string> Answer(Gen<string> record) => Gen.Frequency(
        (3, record.Array[0, 4].Select(r => "[" + string.Join(",", r) + "]")),
        (2, Gen.Select(record.Array[1, 3].Select(r => "[" + string.Join(",", r) + "]"), Gen.Int[0, 200]).Select((t, cut) => t[..Math.Min(cut, t.Length)])),
        (1, Gen.String[0, 60]),
        (1, Gen.OneOf<string>("Not Found", "null", "", "]", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[", "<html>", "[1,2]", "[\"a\"]", "[null]")));

    static void Only<T>(Action read, string text)
    {
        try { read(); }
        catch (JsonException) { }
        catch (Exception e)
        {
            Assert.Fail($"{typeof(T).Name}: {e.GetType().Name} ({e.Message}) on {text}");
        }
    }

    [Fact]
    public void A_settings_answer_parses_or_is_a_JsonException() => Bounded.Run(output, nameof(A_settings_answer_parses_or_is_a_JsonException), Cases, n =>
        Answer(Obj(SettingsMember)).Sample(answer =>
        {
            var text = SettingsPrefix + answer + "}";
            Only<VexaBasicGameSettings>(() =>
            {
                var parsed = new VexaBasicGameSettings();
                JsonXmlHelper.LoadFromString(ref parsed, text, false);
                Assert.NotNull(parsed);
                // What the game asks of a record it kept.
                _ = parsed.basicSettings?.AdsOffFor("1.0.0");
            }, text);
        }, iter: n, threads: 1));

    [Fact]
    public void A_games_list_answer_parses_or_is_a_JsonException() => Bounded.Run(output, nameof(A_games_list_answer_parses_or_is_a_JsonException), Cases, n =>
        Answer(Obj(GameMember)).Sample(answer =>
        {
            var text = GamesPrefix + answer + "}";
            Only<VexaGamesList>(() =>
            {
                var parsed = new VexaGamesList();
                JsonXmlHelper.LoadFromString(ref parsed, text, true);
                Assert.NotNull(parsed);
                _ = parsed.GetAppStoreId("com.autofare.game");
            }, text);
        }, iter: n, threads: 1));
}
