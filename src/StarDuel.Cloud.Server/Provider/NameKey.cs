using System.Globalization;
using System.Text;

namespace StarDuel.Cloud.Server.Provider;

/// <summary>
/// What a name looks like, for telling whether two names could be taken for each other: compatibility forms
/// and accents are dropped, case is folded, letters of other scripts that look like Latin ones (a Cyrillic
/// "а", a Greek "ο") become those letters, "i", "l" and "1" count as one letter, as do "o" and "0", and runs of
/// blanks become one.
/// </summary>
internal static class NameKey
{
    // Lower-case forms only: names are folded to lower case first, so "А" and "Α" arrive as "а" and "α".
    private static readonly Dictionary<char, char> LookAlikes = Pairs(
        // Cyrillic
        "аa вb еe оo рp сc уy хx ѕs һh ԁd ԛq ԝw кk мm нh тt ьb іl јj ӏl " +
        // Greek
        "αa βb εe ζz ηh ιl κk μm νv οo ρp τt υu χx ωw " +
        // Latin letters and digits that look the same
        "il ıl 1l 0o");

    public static string Of(string name)
    {
        var key = new StringBuilder(name.Length);
        foreach (char c in name.Normalize(NormalizationForm.FormKD))
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
            {
                continue;
            }
            char lower = char.ToLowerInvariant(c);
            char folded = LookAlikes.GetValueOrDefault(lower, lower);
            if (char.IsWhiteSpace(folded))
            {
                if (key.Length > 0 && key[^1] != ' ')
                {
                    key.Append(' ');
                }
                continue;
            }
            key.Append(folded);
        }
        return key.ToString().TrimEnd();
    }

    private static Dictionary<char, char> Pairs(string pairs)
    {
        var map = new Dictionary<char, char>();
        foreach (string pair in pairs.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            for (int i = 0; i + 1 < pair.Length; i += 2)
            {
                map[pair[i]] = pair[i + 1];
            }
        }
        return map;
    }
}
