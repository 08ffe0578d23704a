/*
 * Drives CRecursiveRewardMessages through a series of game starts and checks the stored day, the
 * stored count and the messages sent. The constructor plays the first start on 1 December 2026, so
 * every test begins with that day stored and a count of 0. After that StartAt calls Check directly
 * with a chosen moment and returns what the journal heard during that call. State carries over
 * from one StartAt to the next through Preferences, so the order of the calls is part of each
 * test.
 */
using System.Globalization;
using Engine;
using Klondike.Tests.Core;
using Klondike.Tests.Quad;
using kestrel.Utils;
using Daily = kestrel.Utils.CRecursiveRewardMessages;

namespace Klondike.Tests.Device;

/// <summary>
/// The daily streak over a row of game starts: new days, gaps, clocks set wrong, time zones and
/// cultures, and which reward steps each day count sends.
/// </summary>
public sealed class DailyRewardTests : IDisposable
{
    private readonly TestScene m_Scene = new();
    private readonly MessageJournal m_Journal;
    private readonly Daily m_Daily;

    public DailyRewardTests()
    {
        m_Scene.Standard(g => g.m_LogSettings.m_LogTypes = -1);
        new SceneObject("PlayerPrefs").AddComponent<CPlayerPrefs>();
        m_Journal = new SceneObject("Journal").AddComponent<MessageJournal>();
        // The journal must exist before this, since Step puts it into each message as the
        // receiver. The two steps differ in recurring, which lets the tests tell a reward sent on
        // every counted day from one sent on the third only.
        m_Daily = new SceneObject("Daily").AddComponent<Daily>(d =>
        {
            d.m_DailyRewardMessages.Add(Step(1, recurring: true, "every day"));
            d.m_DailyRewardMessages.Add(Step(3, recurring: false, "third day"));
        });
        // The clock is fixed before the scene starts, because the component's own first check
        // reads it; set later, that check would store the real date.
        m_Scene.Host.Runtime.Options.Clock = () => s_Start;
        m_Scene.Start();
        m_Scene.Host.Frames(2);
    }

    public void Dispose() => m_Scene.Dispose();

    private static readonly DateTimeOffset s_Start = new(2026, 12, 1, 10, 0, 0, TimeSpan.FromHours(1));

    private Daily.CDailyMessage Step(int days, bool recurring, string heard) => new()
    {
        m_ConcurrentDays = days,
        m_Recurring = recurring,
        m_OnDayReachedMessages = { SpriteKit.Entry(m_Journal, "Hear", heard) },
    };

    private int Count => int.Parse(Preferences.GetString(Daily.CountKey), CultureInfo.InvariantCulture);

    /// <summary>A start at this local time in this offset from UTC (hours); returns the rewards it sent.</summary>
    private string[] StartAt(DateTime local, double offsetHours = 1)
    {
        // Remembering the length first separates the messages of this check from those of earlier
        // ones.
        int before = m_Journal.Heard.Count;
        m_Daily.Check(new DateTimeOffset(local, TimeSpan.FromHours(offsetHours)));
        return m_Journal.Heard.Skip(before).ToArray();
    }

    [Fact]
    public void The_first_start_counts_nothing_and_stores_today_in_the_invariant_form()
    {
        Assert.Equal("2026-12-01", Preferences.GetString(Daily.LastDateKey));
        Assert.Equal(0, Count);
        Assert.Empty(m_Journal.Heard);
    }

    [Fact]
    public void Each_next_day_adds_one_and_sends_the_steps_it_reaches_and_a_gap_starts_again()
    {
        Assert.Empty(StartAt(new DateTime(2026, 12, 1, 23, 0, 0)));
        // Only 14 hours and 5 minutes after the first start, yet it counts: within one time zone
        // the calendar day decides, not a span of 24 hours.
        Assert.Equal(new[] { "every day" }, StartAt(new DateTime(2026, 12, 2, 0, 5, 0)));
        Assert.Empty(StartAt(new DateTime(2026, 12, 2, 22, 0, 0)));
        Assert.Equal(new[] { "every day" }, StartAt(new DateTime(2026, 12, 3, 9, 0, 0)));
        Assert.Equal(new[] { "every day", "third day" }, StartAt(new DateTime(2026, 12, 4, 9, 0, 0)));
        // The count is now 4, so the step for day 3 stays silent while the recurring one is sent
        // again.
        Assert.Equal(new[] { "every day" }, StartAt(new DateTime(2026, 12, 5, 9, 0, 0)));
        Assert.Equal(4, Count);

        // From the 5th to the 8th two days are missing, so the count falls to 0 and this start
        // earns nothing. It still stores its day, which lets the 9th count as 1.
        Assert.Empty(StartAt(new DateTime(2026, 12, 8, 9, 0, 0)));
        Assert.Equal(0, Count);
        Assert.Equal("2026-12-08", Preferences.GetString(Daily.LastDateKey));
        Assert.Equal(new[] { "every day" }, StartAt(new DateTime(2026, 12, 9, 9, 0, 0)));
    }

    [Fact]
    public void Flying_east_grants_nothing_more_within_the_same_real_day()
    {
        // 22:30 at UTC+1 is already the next day at UTC+14.
        Assert.Empty(StartAt(new DateTime(2026, 12, 2, 11, 30, 0), offsetHours: 14));
        Assert.Equal(0, Count);
        // 09:00 on the 3rd at UTC+14 is 19:00 UTC on the 2nd, 34 hours after the first start. The
        // calendar has moved from the 1st to the 3rd, but that must not be taken for a gap.
        Assert.Equal(new[] { "every day" }, StartAt(new DateTime(2026, 12, 3, 9, 0, 0), offsetHours: 14));
    }

    [Fact]
    public void Flying_west_keeps_the_streak_though_the_calendar_there_is_behind()
    {
        StartAt(new DateTime(2026, 12, 2, 12, 0, 0));
        Assert.Equal(1, Count);
        // The next real day, seen from UTC-11, is still the 2nd there.
        Assert.Empty(StartAt(new DateTime(2026, 12, 2, 23, 0, 0), offsetHours: -11));
        Assert.Equal(1, Count);
        // 20:00 on the 3rd at UTC-11 is 07:00 UTC on the 4th, 44 hours after the last reward. The
        // streak goes on because the calendar day follows the rewarded one.
        Assert.Equal(new[] { "every day" }, StartAt(new DateTime(2026, 12, 3, 20, 0, 0), offsetHours: -11));
        Assert.Equal(2, Count);
    }

    [Fact]
    public void A_clock_set_back_a_day_neither_grants_nor_breaks_the_streak()
    {
        StartAt(new DateTime(2026, 12, 2, 12, 0, 0));
        Assert.Empty(StartAt(new DateTime(2026, 12, 1, 12, 0, 0)));
        Assert.Equal(1, Count);
        // The 3rd must still follow on from the 2nd. Had the check on the 1st replaced the stored
        // day, this start would look like one after a gap.
        Assert.Equal(new[] { "every day" }, StartAt(new DateTime(2026, 12, 3, 12, 0, 0)));
        Assert.Equal(2, Count);
    }

    [Fact]
    public void A_clock_once_set_years_ahead_lets_the_streak_start_again_within_two_real_days_and_never_grants_twice_a_day()
    {
        // The jump ahead is itself a gap, so the count is 0 and a day in 2031 is stored.
        StartAt(new DateTime(2031, 6, 1, 12, 0, 0));
        Assert.Equal(0, Count);

        Assert.Empty(StartAt(new DateTime(2026, 12, 2, 12, 0, 0)));
        Assert.Empty(StartAt(new DateTime(2026, 12, 2, 18, 0, 0)));
        // Unlike a clock that is one day back, a stored day years ahead is given up, otherwise no
        // reward could come before 2031. The two checks on the 2nd earn nothing, and the 3rd
        // counts as the next day.
        Assert.Equal("2026-12-02", Preferences.GetString(Daily.LastDateKey));
        Assert.Equal(new[] { "every day" }, StartAt(new DateTime(2026, 12, 3, 12, 0, 0)));
        Assert.Empty(StartAt(new DateTime(2026, 12, 3, 13, 0, 0)));
        Assert.Equal(1, Count);
    }

    /// <summary>
    /// th-TH, ar-SA and fa-IR use calendars other than the Gregorian by default; in Thailand 2026
    /// is written 2569. A date formatted under the current culture would show up here.
    /// </summary>
    public static TheoryData<string> Cultures => new() { "en-US", "de-DE", "fr-FR", "ja-JP", "th-TH", "ar-SA", "fa-IR" };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void The_day_is_stored_in_the_invariant_form_whatever_the_culture_and_a_change_of_culture_keeps_the_streak(string name)
    {
        InCulture(name, () =>
        {
            StartAt(new DateTime(2026, 12, 2, 12, 0, 0));
            Assert.Equal("2026-12-02", Preferences.GetString(Daily.LastDateKey));
        });
        // The day was written under one culture and is read under another, and must still count as
        // yesterday.
        InCulture("en-GB", () => Assert.Equal(new[] { "every day" }, StartAt(new DateTime(2026, 12, 3, 12, 0, 0))));
    }

    [Theory]
    [InlineData("en-US", "12/1/2026")]
    [InlineData("de-DE", "01.12.2026")]
    [InlineData("fr-FR", "01/12/2026")]
    [InlineData("", "12/01/2026 00:00:00")]
    public void A_day_stored_in_an_older_culture_form_is_still_read(string culture, string stored)
    {
        Preferences.SetString(Daily.LastDateKey, stored);
        // Without the stored moment the check has only the old text to go by, as with data that
        // never held one.
        Preferences.DeleteKey(Daily.LastMomentKey);
        // The text is read under the culture that wrote it, because the order of day and month
        // depends on it: 01/12/2026 is 1 December in French form, while the invariant form puts
        // the month first.
        InCulture(culture, () => Assert.Equal(new[] { "every day" }, StartAt(new DateTime(2026, 12, 2, 12, 0, 0))));
        Assert.Equal("2026-12-02", Preferences.GetString(Daily.LastDateKey));
    }

    /// <summary>Runs the check under the culture ("" the invariant one) and puts the test's own back.</summary>
    private static void InCulture(string name, Action run)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = name == "" ? CultureInfo.InvariantCulture : new CultureInfo(name);
            run();
        }
        finally
        {
            // Runs also when an assertion inside the action throws, so a failed case doesn't pass
            // its culture on.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("not a date", "0")]
    [InlineData("2026-12-01", "many")]
    [InlineData("2026-12-01", "-3")]
    public void An_unreadable_day_or_count_is_logged_and_grants_nothing(string date, string count)
    {
        Preferences.SetString(Daily.LastDateKey, date);
        Preferences.SetString(Daily.CountKey, count);
        Preferences.DeleteKey(Daily.LastMomentKey);

        // The check falls on the day the constructor stored, so the rows with a readable date
        // isolate the bad count; a negative number is treated like text that is no number.
        var heard = StartAt(new DateTime(2026, 12, 1, 12, 0, 0));

        Assert.Empty(heard);
        Assert.Contains(m_Scene.Host.Log.Messages, m => m.Contains("[ CRecursiveRewardMessages ]"));
        Assert.Equal("2026-12-01", Preferences.GetString(Daily.LastDateKey));
    }
}
