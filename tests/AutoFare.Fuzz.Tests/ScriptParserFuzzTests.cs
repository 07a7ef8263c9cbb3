using AutoFare.Engine.Input;
using AutoFare.Launch;
using CsCheck;
using Xunit.Abstractions;

namespace AutoFare.Fuzz.Tests;

/// <summary>The script parser on random lines built from its own words and from noise.</summary>
public sealed class ScriptParserFuzzTests(ITestOutputHelper output)
{
    const long Cases = 20_000;

    static readonly Gen<string> Word = Gen.OneOf(
        Gen.OneOf<string>("wait", "click", "key", "set-pref", "expect-pref", "expect-scene", "screenshot", "quit", "#", "WAIT"),
        Gen.OneOf<string>("int", "float", "string", "down", "up", "W", "space", "Escape", "None", "0", "1", "-1", "1e39", "NaN",
            "Infinity", "0x10", "1,5", "A,B", "Z,Space", "W, S", "\"\"", "Menu/Play", "level", "3.5", "2147483648", "+5", " 7"),
        Gen.String[0, 8],
        Gen.Char[' ', '\u3000'].Array[1, 3].Select(c => new string(c)));

    static readonly Gen<string> Words = Gen.Select(Word.Array[0, 5], Gen.OneOf<string>(" ", "\t", "  ", "\u00a0"))
        .Select((words, sep) => string.Join(sep, words));

    /// <summary>Lines that start with a real step word, so the argument checks get most of the cases.</summary>
    static readonly Gen<string> StepLine = Gen.Select(Gen.OneOf<string>("wait", "key", "set-pref", "expect-pref", "click"), Word, Word, Word.Array[0, 2])
        .Select((cmd, a, b, rest) => string.Join(' ', new[] { cmd, a, b }.Concat(rest)));

    static readonly Gen<string> KeyName = Gen.OneOf(
        Gen.Enum<Key>().Select(k => k.ToString()),
        Gen.Select(Gen.Enum<Key>(), Gen.Enum<Key>(), Gen.OneOf<string>(",", ", ", "|")).Select((a, b, sep) => a + sep + b),
        Word);

    static readonly Gen<string> KeyLine = Gen.Select(KeyName, Gen.OneOf<string>("down", "up", "Down", ""))
        .Select((k, d) => $"key {k} {d}");

    static readonly Gen<string> Line = Gen.Frequency((2, Words), (2, StepLine), (1, KeyLine));

    static readonly Gen<string> Script = Gen.Select(Line.Array[0, 8], Gen.OneOf<string>("\n", "\r\n", "\r"))
        .Select((lines, nl) => string.Join(nl, lines));

    static int LineCount(string text) => text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n').Length;

    /// <summary>
    /// A script is either steps in line order, each on a line of the text, or a ScriptException
    /// naming a line of the text; no other exception escapes.
    /// </summary>
    [Fact]
    public void Parse_gives_steps_or_a_line_numbered_error() => Bounded.Run(output, nameof(Parse_gives_steps_or_a_line_numbered_error), Cases, n =>
        Script.Sample(text =>
        {
            var lines = LineCount(text);
            IReadOnlyList<ScriptStep> steps;
            try { steps = ScriptParser.Parse(text); }
            catch (ScriptException e)
            {
                Assert.InRange(e.Line, 1, lines);
                Assert.StartsWith($"line {e.Line}: ", e.Message, StringComparison.Ordinal);
                return;
            }
            var last = 0;
            foreach (var s in steps)
            {
                Assert.InRange(s.Line, last + 1, lines);
                last = s.Line;
            }
        }, iter: n, threads: 1));

    /// <summary>Whatever the parser accepts, the runner can carry out: numbers finite, keys real keys named as written.</summary>
    [Fact]
    public void Accepted_steps_hold_values_the_runner_can_use() => Bounded.Run(output, nameof(Accepted_steps_hold_values_the_runner_can_use), Cases, n =>
        Line.Sample(line =>
        {
            IReadOnlyList<ScriptStep> steps;
            try { steps = ScriptParser.Parse(line); }
            catch (ScriptException) { return; }
            foreach (var s in steps)
            {
                switch (s)
                {
                    case WaitStep w:
                        Assert.True(float.IsFinite(w.Seconds) && w.Seconds >= 0, $"wait {w.Seconds}");
                        break;
                    case KeyStep k:
                        Assert.True(Enum.IsDefined(k.Key) && k.Key != Key.None, $"'{line}' gave key value {(int)k.Key}");
                        var written = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)[1];
                        Assert.True(string.Equals(k.Key.ToString(), written, StringComparison.OrdinalIgnoreCase),
                            $"'{line}' names {written} but presses {k.Key}");
                        break;
                    case SetPrefStep p when p.Type == PrefType.Float:
                        Assert.True(float.TryParse(p.Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _));
                        break;
                    case ClickStep or ExpectSceneStep or ScreenshotStep:
                        break;
                }
            }
        }, iter: n, threads: 1));

    /// <summary>Key names joined by a comma parse as one combined value; a script must name one key.</summary>
    [Theory]
    [InlineData("key A,B down")]
    [InlineData("key Z,Space down")]
    [InlineData("key W, down")]
    public void A_key_step_names_exactly_one_key(string line)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse(line));
        Assert.Equal(1, e.Line);
    }
}
