using System.Globalization;
using Engine;

namespace Notifications;

/// <summary>
/// The game's reminders. At each start the configured reminders are cancelled and, about twelve
/// fixed steps later, scheduled again, so each one's delay counts from the latest start; other
/// parts of the scene can schedule one through a named message. Reminders are the player's
/// choice: they are scheduled only while <see cref="m_PlayerPrefVar"/> holds "1", and switching
/// them off removes everything the game put into the system for them. A reminder whose id, texts
/// or delay do not fit is logged and refused. Where the desktop cannot show reminders the log says
/// so once and nothing is scheduled.
/// </summary>
public class CNotifications : CSingleton<CNotifications>
{
    public enum _NotificationType
    {
        Default = 0,
        NotifyToPlay = 1,
    }

    public enum _State
    {
        Idle = 0,
        StartUp = 1,
        CancelNotifications = 2,
        PreProcessNotifications = 3,
        ProcessNotifications = 4,
        ScanningForPushId = 5,
    }

    /// <summary>One configured notification; texts that start with "@" are string-table keys.</summary>
    public class CRegisteredNotification
    {
        public string m_Title = "";
        public string m_Message = "";
        public long m_NotificationTime;
        public int m_ID = -1;
        public _NotificationType m_Type = _NotificationType.Default;
        public bool m_Vibrate = true;
    }

    public const int PreProcessSteps = 10;

    public _State m_State = _State.StartUp;
    public List<CRegisteredNotification> m_Notifications = new();
    public List<CRegisteredNotification> m_AutoNotifications = new();
    public int m_PreProcessCounter;
    public float m_PushIDTimer;
    /// <summary>Where the player's choice is kept: "1" wants reminders, anything else not. Empty schedules without asking.</summary>
    public string m_PlayerPrefVar = "";
    [RuntimeState] private bool m_SaidUnsupported;

    /// <summary>Whether reminders can work on this desktop.</summary>
    public static bool Supported => Application.device?.Notifications is { Unsupported: null };

    private bool Wanted => string.IsNullOrEmpty(m_PlayerPrefVar) || Preferences.GetString(m_PlayerPrefVar) == "1";

    protected override void OnFixedStep()
    {
        switch (m_State)
        {
            case _State.StartUp:
                m_State = _State.CancelNotifications;
                break;
            case _State.CancelNotifications:
                CancelNotifications();
                m_PreProcessCounter = PreProcessSteps;
                m_State = _State.PreProcessNotifications;
                break;
            case _State.PreProcessNotifications:
                if (--m_PreProcessCounter <= 0) m_State = _State.ProcessNotifications;
                break;
            case _State.ProcessNotifications:
                ProcessNotifications();
                m_State = _State.Idle;
                break;
            case _State.ScanningForPushId:
                m_PushIDTimer -= Time.deltaTime;
                if (m_PushIDTimer > 0f) break;
                m_PushIDTimer = 1.5f;
                m_State = _State.StartUp;
                break;
        }
    }

    /// <summary>Cancels every configured reminder by id.</summary>
    public void CancelNotifications()
    {
        var service = Service();
        if (service == null) return;
        foreach (var entry in m_AutoNotifications)
            if (entry != null && entry.m_Type == _NotificationType.NotifyToPlay) service.Cancel(entry.m_ID);
    }

    /// <summary>Schedules every configured reminder, when the player wants them.</summary>
    public void ProcessNotifications()
    {
        if (!Wanted) return;
        foreach (var entry in m_AutoNotifications)
            if (entry != null && entry.m_Type == _NotificationType.NotifyToPlay)
                SendLocalNotification(entry.m_ID, entry.m_NotificationTime, Localised(entry.m_Title), Localised(entry.m_Message), entry.m_Vibrate);
    }

    /// <summary>Schedules one notification, or logs why it does not fit and refuses it.</summary>
    public void SendLocalNotification(int _id, long _seconds, string _title, string _message, bool _vibrate)
    {
        var service = Service();
        if (service == null) return;
        var notification = new LocalNotification(_id, _title ?? "", _message ?? "", _seconds, _vibrate);
        if (notification.Refusal() is { } reason)
        {
            Warn("refused notification " + _id.ToString(CultureInfo.InvariantCulture) + ": " + reason);
            return;
        }
        service.Send(notification);
    }

    /// <summary>
    /// Receiver: "id,seconds,title,text" schedules one notification, vibrating; a command of any
    /// other number of items, or whose id or delay is not a whole number, schedules nothing.
    /// </summary>
    public void SendLocalNotification(string _arguments)
    {
        var items = (_arguments ?? "").Split(',');
        if (items.Length != 4) return;
        if (!int.TryParse(items[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id) ||
            !long.TryParse(items[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long seconds))
        {
            Warn("ignored SendLocalNotification \"" + _arguments + "\": its id and delay must be whole numbers");
            return;
        }
        if (!Wanted) return;
        SendLocalNotification(id, seconds, items[2], items[3], true);
    }

    /// <summary>
    /// Receiver: "1" turns reminders on and schedules them now; anything else turns them off and
    /// removes every timer and entry the game made for them. The choice is kept; asking for the
    /// choice already kept does nothing.
    /// </summary>
    public void SetReminders(string _arguments)
    {
        bool on = Util.ParseBool(_arguments);
        // A switch that shows the stored choice sends it again as it opens; that changes nothing.
        if (!string.IsNullOrEmpty(m_PlayerPrefVar) && Preferences.HasKey(m_PlayerPrefVar) && Preferences.GetString(m_PlayerPrefVar) == (on ? "1" : "0"))
            return;
        if (!string.IsNullOrEmpty(m_PlayerPrefVar))
        {
            Preferences.SetString(m_PlayerPrefVar, on ? "1" : "0");
            Preferences.Save();
        }
        var service = Service();
        if (service == null) return;
        if (!on)
        {
            service.RemoveAll();
            return;
        }
        CancelNotifications();
        ProcessNotifications();
    }

    /// <summary>The desktop's notifications, or null (said once) where they cannot work.</summary>
    private ILocalNotifications Service()
    {
        var service = Application.device?.Notifications;
        string reason = service == null ? "this host has no notifications" : service.Unsupported;
        if (reason == null) return service;
        if (!m_SaidUnsupported)
        {
            m_SaidUnsupported = true;
            Util.Log(this, "[ CNotifications ] reminders unsupported: " + reason, sceneObject, Logging._LogType.App);
        }
        return null;
    }

    private static string Localised(string text) =>
        text != null && text.StartsWith('@') && CLocalization.Instance is { DataLoaded: true } strings ? strings.Label(text[1..]) : text;

    private void Warn(string text) => Util.Log(this, "[ CNotifications ] " + text, sceneObject, Logging._LogType.Warning);
}
