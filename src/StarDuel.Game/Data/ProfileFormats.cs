using System.Globalization;

namespace StarDuel.Game.Data;

/// <summary>
/// The stored kinds of the profile as text. A stored value is read in its text form (a number as its digits, a
/// string as stored); an integer is decimal digits with optional white space around them and one optional sign,
/// in the 32-bit range. Every conversion is culture-invariant, so a Thai or Arabic system culture never changes a
/// stored digit, sign or year.
/// </summary>
internal static class ProfileFormats
{
    private const NumberStyles IntegerStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    /// <summary>Parses a stored value as a 32-bit integer; false for a fraction, a word, an object or a number out of range.</summary>
    public static bool TryReadInteger(object? value, out int result)
    {
        result = 0;
        return TextForm(value) is { } text && int.TryParse(text, IntegerStyle, CultureInfo.InvariantCulture, out result);
    }

    /// <summary>
    /// Decodes a ship-index list: the pieces between commas that parse as integers, in stored order, repeats kept.
    /// An empty text gives the empty list.
    /// </summary>
    public static List<int> ReadShipList(object? value)
    {
        var ships = new List<int>();
        foreach (string piece in (TextForm(value) ?? "").Split(','))
        {
            if (int.TryParse(piece, IntegerStyle, CultureInfo.InvariantCulture, out int ship))
            {
                ships.Add(ship);
            }
        }
        return ships;
    }

    /// <summary>Joins ship indices with "," and no blanks.</summary>
    public static string WriteShipList(IEnumerable<int> ships) =>
        string.Join(',', ships.Select(ship => ship.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The date text "yyyy-MM-dd HH:mm:ss" of a UTC time, on the Gregorian calendar.</summary>
    public static string DateText(DateTime utc) => utc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    // An object has no text form: it neither parses as an integer nor holds ship indices.
    private static string? TextForm(object? value) => value switch
    {
        string text => text,
        long integer => integer.ToString(CultureInfo.InvariantCulture),
        double real => real.ToString("R", CultureInfo.InvariantCulture),
        bool flag => flag ? "True" : "False",
        _ => null,
    };
}
