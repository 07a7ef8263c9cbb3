using System.Globalization;
using System.Text;

namespace AutoFare.Services.Backend;

/// <summary>
/// Display names as players see them on the leaderboard: visible, not built to look like another
/// player's, and unique on a folded form. The name is kept as typed (in NFC) for display; the
/// folded form (case-folded, compatibility forms and common look-alike letters mapped, in the
/// spirit of Unicode's confusables skeleton) decides whether two names are the same.
/// </summary>
internal static class DisplayNames
{
    public const int MinCharacters = 3;
    public const int MaxCharacters = 25;
    /// <summary>A bound in UTF-16 units as well: a character can be many units long.</summary>
    public const int MaxUtf16Units = 50;
    /// <summary>Combining marks one letter may carry (a letter with two accents is real; fifty are not).</summary>
    public const int MaxMarksPerLetter = 2;

    /// <summary>Letters of other scripts (and digits) that read as a Latin letter; a small table of our own.</summary>
    private static readonly Dictionary<char, string> LookAlikes = new()
    {
        // Cyrillic
        ['а'] = "a", ['в'] = "b", ['е'] = "e", ['ё'] = "e", ['һ'] = "h", ['і'] = "l", ['ї'] = "l", ['ј'] = "j", ['к'] = "k",
        ['м'] = "m", ['н'] = "h", ['о'] = "o", ['п'] = "n", ['р'] = "p", ['с'] = "c", ['т'] = "t", ['у'] = "y", ['х'] = "x",
        ['ѕ'] = "s", ['ԁ'] = "d", ['ԛ'] = "q", ['ԝ'] = "w", ['ӏ'] = "l", ['ь'] = "b", ['г'] = "r",
        // Greek
        ['α'] = "a", ['β'] = "b", ['ε'] = "e", ['η'] = "n", ['ι'] = "l", ['κ'] = "k", ['μ'] = "u", ['ν'] = "v", ['ο'] = "o",
        ['ρ'] = "p", ['τ'] = "t", ['υ'] = "u", ['χ'] = "x", ['ω'] = "w", ['ϲ'] = "c",
        // Latin and digits that pass for another letter once case is gone
        ['ı'] = "l", ['i'] = "l", ['1'] = "l", ['|'] = "l", ['0'] = "o", ['ł'] = "l", ['ſ'] = "f",
    };

    /// <summary>Letter pairs that read as one letter.</summary>
    private static readonly (string From, string To)[] Digraphs = [("rn", "m"), ("vv", "w")];

    /// <summary>The name to store (NFC), or the reason it is refused.</summary>
    public static (string? Name, string Problem) Check(string typed)
    {
        var name = typed.IsNormalized(NormalizationForm.FormC) ? typed : typed.Normalize(NormalizationForm.FormC);
        var characters = new StringInfo(name).LengthInTextElements;
        if (characters < MinCharacters || characters > MaxCharacters || name.Length > MaxUtf16Units)
        {
            return (null, $"DisplayName must be between {MinCharacters} and {MaxCharacters} characters ({MaxUtf16Units} UTF-16 units at most)");
        }
        if (name.Trim().Length != name.Length || name.Contains("  ", StringComparison.Ordinal))
        {
            return (null, "DisplayName may not start or end with blanks or hold two in a row");
        }
        // Accents are counted on the decomposed form: a precomposed letter carries its own.
        var decomposed = name.Normalize(NormalizationForm.FormD);
        var marks = 0;
        var afterBlank = true;
        for (var i = 0; i < decomposed.Length; i++)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(decomposed, i);
            if (char.IsSurrogatePair(decomposed, i))
            {
                i++;
            }
            switch (category)
            {
                case UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark:
                    if (++marks > MaxMarksPerLetter || afterBlank)
                    {
                        return (null, $"DisplayName may carry at most {MaxMarksPerLetter} accents on a letter");
                    }
                    continue;
                case UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                    or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator:
                    return (null, "DisplayName may not contain invisible, control or format characters");
                case UnicodeCategory.SpaceSeparator when decomposed[i] != ' ':
                    return (null, "DisplayName may use only the ordinary space between words");
            }
            marks = 0;
            afterBlank = category == UnicodeCategory.SpaceSeparator;
        }
        if (!name.Any(char.IsLetterOrDigit))
        {
            return (null, "DisplayName must hold a letter or a digit");
        }
        return (name, "");
    }

    /// <summary>
    /// The form two names are compared on: compatibility forms unfolded (NFKC), case folded,
    /// invisible characters and repeated blanks dropped, look-alike letters mapped.
    /// </summary>
    public static string Folded(string name)
    {
        var text = name.Normalize(NormalizationForm.FormKC);
        // Upper then lower folds the pairs lower-casing alone misses (final sigma, and the like).
        text = text.ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormD);
        var folded = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(ch);
            if (category is UnicodeCategory.Format or UnicodeCategory.Control)
            {
                continue;
            }
            if (char.IsWhiteSpace(ch))
            {
                if (folded.Length > 0 && folded[^1] != ' ')
                {
                    folded.Append(' ');
                }
                continue;
            }
            folded.Append(LookAlikes.TryGetValue(ch, out var like) ? like : ch.ToString());
        }
        var result = folded.ToString().Trim();
        foreach (var (from, to) in Digraphs)
        {
            result = result.Replace(from, to, StringComparison.Ordinal);
        }
        return result.Normalize(NormalizationForm.FormC);
    }
}
