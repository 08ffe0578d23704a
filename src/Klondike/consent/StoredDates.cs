using System.Globalization;

/// <summary>
/// Dates kept as text in the preference store: written in the invariant "yyyy-MM-dd", read in it
/// first and otherwise as the short date of a culture an older version may have written it in
/// (this run's, then the invariant one's), so that a change of the system's language between runs
/// never makes a stored date unreadable.
/// </summary>
public static class StoredDates
{
    public const string Format = "yyyy-MM-dd";

    public static string Write(DateTime date) => date.ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>False for a text that is no date at all; <paramref name="oldForm"/> tells that it was read leniently and wants writing again.</summary>
    public static bool TryRead(string text, out DateTime date, out bool oldForm)
    {
        oldForm = false;
        if (DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out date)) return true;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out date) ||
            DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out date))
        {
            date = date.Date;
            oldForm = true;
            return true;
        }
        return false;
    }
}
