using System.Globalization;
using System.Text;

namespace Klondike.Text;

/// <summary>
/// Numbers as the player's language writes them on screen: its decimal mark, its thousands
/// separator, where it puts the percent sign ("40.00%", "40,00 %" in French, German and Spanish,
/// "40,00%" in Italian) and how it writes a date with its time, short as a list's column wants it ("25/12/26 09:05",
/// "25.12.26 09:05" in German). This is the one place those rules live, written out rather than taken from the
/// machine's culture, so the game's language decides them and every machine shows the same. Only
/// what is shown goes through it: stored values, files and logs stay in the invariant form.
/// </summary>
public static class ShownNumbers
{
    private const string NoBreak = "\u00A0";
    private const string NarrowNoBreak = "\u202F";

    /// <summary>One language's way of writing numbers; <paramref name="DateAndTime"/> is a custom date format.</summary>
    private sealed record Rules(string Decimal, string Group, int GroupFrom, string PercentGap, string DateAndTime);

    // The game's English is British: the day before the month, the 24-hour clock.
    private static readonly Rules s_English = new(".", ",", 1000, "", "dd'/'MM'/'yy HH':'mm");

    private static readonly Dictionary<string, Rules> s_ByLanguage = new(StringComparer.OrdinalIgnoreCase)
    {
        ["French"] = new(",", NarrowNoBreak, 1000, NarrowNoBreak, "dd'/'MM'/'yy HH':'mm"),
        ["German"] = new(",", ".", 1000, NoBreak, "dd'.'MM'.'yy HH':'mm"),
        ["Italian"] = new(",", ".", 1000, "", "dd'/'MM'/'yy HH':'mm"),
        // Spanish groups only numbers of five figures and more, and writes the hour without a leading zero.
        ["Spanish"] = new(",", NoBreak, 10000, NoBreak, "dd'/'MM'/'yy H':'mm"),
    };

    /// <summary>The rules of the language the texts are shown in (English for any other).</summary>
    private static Rules Current
    {
        get
        {
            var language = CLocalization.Instance?.GetCurrentLanguage();
            return language != null && s_ByLanguage.TryGetValue(language, out var rules) ? rules : s_English;
        }
    }

    /// <summary>A count, grouped by thousands as the language groups them.</summary>
    public static string Count(long value) => Count(value, Current);

    /// <summary>A date with its time of day, to the minute, as it stands (the caller chooses local time or not).</summary>
    public static string DateAndTime(DateTime value) => value.ToString(Current.DateAndTime, CultureInfo.InvariantCulture);

    /// <summary>A rate in percent with two decimals and the language's percent sign.</summary>
    public static string Percent(double rate)
    {
        var rules = Current;
        string fixedPoint = rate.ToString("0.00", CultureInfo.InvariantCulture);
        int point = fixedPoint.IndexOf('.');
        string whole = fixedPoint[..point];
        bool negative = whole.StartsWith('-');
        long digits = long.Parse(negative ? whole[1..] : whole, CultureInfo.InvariantCulture);
        return (negative ? "-" : "") + Count(digits, rules) + rules.Decimal + fixedPoint[(point + 1)..] + rules.PercentGap + "%";
    }

    private static string Count(long value, Rules rules)
    {
        string plain = Math.Abs(value).ToString(CultureInfo.InvariantCulture);
        var text = new StringBuilder(value < 0 ? "-" : "");
        if (Math.Abs(value) < rules.GroupFrom) return text.Append(plain).ToString();
        for (int i = 0; i < plain.Length; i++)
        {
            if (i > 0 && (plain.Length - i) % 3 == 0) text.Append(rules.Group);
            text.Append(plain[i]);
        }
        return text.ToString();
    }
}
