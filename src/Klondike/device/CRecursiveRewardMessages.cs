using System.Globalization;
using Engine;

namespace kestrel.Utils;

/// <summary>
/// Counts the consecutive days, on the local calendar, on which the game was started, and on each
/// new day in a row sends the messages of the reward steps that day count reaches. Missing a day
/// starts the count again at 0.
/// The day is kept as an invariant "yyyy-MM-dd" under "lastDateLoaded" (texts stored in an older,
/// culture-dependent form are still read), beside the moment it was counted with its offset from
/// UTC under "lastDateLoadedAt". A day counts only when it is a new day both on today's calendar and
/// on the calendar of the time zone the last day was counted in, so a change of time zone neither
/// grants a second time within one real day nor breaks the streak. A stored day far ahead of today
/// (a clock that was once set forward) is dropped and the count starts again, so the streak resumes
/// within two real days instead of waiting for the calendar to catch up.
/// </summary>
public class CRecursiveRewardMessages : Component
{
    /// <summary>One reward step: its messages go out on the day the count reaches it, or on every day from then when recurring.</summary>
    public class CDailyMessage
    {
        public bool m_Recurring;
        public int m_ConcurrentDays;
        public List<ComponentMessenger.MessageData> m_OnDayReachedMessages = new();
    }

    public const string LastDateKey = "lastDateLoaded";
    public const string LastMomentKey = "lastDateLoadedAt";
    public const string CountKey = "concurrentDayCheck";
    public const string DateFormat = "yyyy-MM-dd";
    /// <summary>
    /// Time zones lie at most 26 hours apart, so two calendars show dates at most two days apart; a
    /// stored day further ahead than this comes from a clock that was set wrong.
    /// </summary>
    public const int MostDaysAheadByTimeZone = 2;

    public int m_ConcurrentDays;
    public List<CDailyMessage> m_DailyRewardMessages = new();
    public DateTime m_LastDatePlayed;
    public DateTime m_CurrentDatePlayed;
    [RuntimeState] private bool m_Initialised;

    protected override void OnFixedStep()
    {
        if (m_Initialised || CPlayerPrefs.Instance == null) return;
        m_Initialised = true;
        Check(DeviceClock.Now);
    }

    /// <summary>Counts today, when it is a new day, and runs the reward step for the new count.</summary>
    public void Check(DateTimeOffset _now)
    {
        var prefs = CPlayerPrefs.Instance;
        m_CurrentDatePlayed = _now.DateTime;
        DateTime today = _now.Date;
        m_ConcurrentDays = ReadCount(prefs);
        if (!TryReadLastDate(prefs, out m_LastDatePlayed))
        {
            Store(prefs, _now);
            return;
        }
        int days = DaysSinceLastCounted(prefs, _now, today);
        if (days == 0) return;
        if (days == 1)
        {
            m_ConcurrentDays++;
            Store(prefs, _now);
            Log("day " + m_ConcurrentDays.ToString(CultureInfo.InvariantCulture) + " in a row");
            RewardStep();
            return;
        }
        if (days < 0)
        {
            if (-days <= MostDaysAheadByTimeZone) return;
            Warn("the last counted day " + m_LastDatePlayed.ToString(DateFormat, CultureInfo.InvariantCulture) +
                 " is ahead of today " + today.ToString(DateFormat, CultureInfo.InvariantCulture) + "; the clock was set wrong, so the count starts again");
        }
        m_ConcurrentDays = 0;
        Store(prefs, _now);
    }

    /// <summary>
    /// Whole days from the last counted day to today: the smaller of the count on today's calendar
    /// and on the calendar of the time zone it was counted in, so moving east grants no early day
    /// and moving west breaks no streak. Without the stored moment, today's calendar alone.
    /// </summary>
    private int DaysSinceLastCounted(CPlayerPrefs prefs, DateTimeOffset now, DateTime today)
    {
        int local = (int)Math.Round((today - m_LastDatePlayed.Date).TotalDays);
        if (!prefs.KeyExists(LastMomentKey) ||
            !DateTimeOffset.TryParseExact(prefs.GetKeyValue(LastMomentKey), "o", CultureInfo.InvariantCulture, DateTimeStyles.None, out var counted))
            return local;
        // The stored moment must be of the stored day; otherwise the day was written by an older version or by hand.
        if (counted.Date != m_LastDatePlayed.Date) return local;
        DateTime thereToday = now.ToOffset(counted.Offset).Date;
        int there = (int)Math.Round((thereToday - m_LastDatePlayed.Date).TotalDays);
        return Math.Min(local, there);
    }

    /// <summary>
    /// Non-recurring steps fire on exactly their day count, recurring ones on it and every day after.
    /// </summary>
    public void RewardStep()
    {
        for (int i = 0; i < m_DailyRewardMessages.Count; i++)
        {
            var step = m_DailyRewardMessages[i];
            if (step == null) continue;
            bool reached = step.m_Recurring ? m_ConcurrentDays >= step.m_ConcurrentDays : m_ConcurrentDays == step.m_ConcurrentDays;
            if (reached) Util.ProcessMessages(this, step.m_OnDayReachedMessages);
        }
    }

    private void Store(CPlayerPrefs prefs, DateTimeOffset now)
    {
        m_LastDatePlayed = now.Date;
        prefs.SetKeyValue(LastDateKey, now.ToString(DateFormat, CultureInfo.InvariantCulture));
        prefs.SetKeyValue(LastMomentKey, now.ToString("o", CultureInfo.InvariantCulture));
        prefs.SetKeyValue(CountKey, m_ConcurrentDays.ToString(CultureInfo.InvariantCulture));
    }

    private int ReadCount(CPlayerPrefs prefs)
    {
        if (!prefs.KeyExists(CountKey)) return m_ConcurrentDays;
        string text = prefs.GetKeyValue(CountKey);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int count) && count >= 0) return count;
        Warn("the stored \"" + CountKey + "\" = \"" + text + "\" is not a day count; counting from 0");
        return 0;
    }

    /// <summary>
    /// The stored day: the invariant form first, then the short date of the culture it may have been
    /// written in (this run's, then the invariant one's). False on a first start, and for a text that
    /// is no date at all, which is logged: today is then counted, without a reward.
    /// </summary>
    private bool TryReadLastDate(CPlayerPrefs prefs, out DateTime date)
    {
        date = default;
        if (!prefs.KeyExists(LastDateKey)) return false;
        string text = prefs.GetKeyValue(LastDateKey);
        if (DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date)) return true;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out date) ||
            DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out date))
        {
            date = date.Date;
            return true;
        }
        Warn("the stored \"" + LastDateKey + "\" = \"" + text + "\" is not a date; today is counted, without a reward");
        return false;
    }

    private void Log(string text) => Util.Log(this, "[ CRecursiveRewardMessages ] " + text, sceneObject, Logging._LogType.Game);

    private void Warn(string text) => Util.Log(this, "[ CRecursiveRewardMessages ] " + text, sceneObject, Logging._LogType.Warning);
}
