using System.Globalization;
using Engine;
using kestrel.UI.Font;

/// <summary>A label showing the local time of day on a twelve-hour clock, such as "09:41 pm", refreshed every few seconds.</summary>
public class CActualTime : Component
{
    public float m_UpdateTimerCheck = 5f;
    public CBaseBitmapFont m_TextLabel;
    public float m_InternalTime;

    // The minute last shown; the label is formatted again only when it changes.
    private int m_ShownMinute = -1;

    protected override void OnFixedStep()
    {
        m_InternalTime -= Time.deltaTime;
        if (m_InternalTime > 0f) return;
        m_InternalTime = m_UpdateTimerCheck;
        var now = DateTime.Now;
        int minute = now.Hour * 60 + now.Minute;
        if (minute == m_ShownMinute) return;
        m_ShownMinute = minute;
        m_TextLabel?.SetText(Format(now));
    }

    /// <summary>The clock text for a time: two-digit hour and minute on a twelve-hour clock and "am" or "pm".</summary>
    public static string Format(DateTime _time) =>
        string.Format(CultureInfo.InvariantCulture, "{0:hh:mm tt}", _time).ToLowerInvariant();
}
