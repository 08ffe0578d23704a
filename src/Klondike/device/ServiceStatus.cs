using Engine;

namespace Klondike.Device;

/// <summary>
/// Shows a settings row's note while its service cannot work here: no game controller that rumbles
/// is connected, or reminders cannot be scheduled on this desktop. Looked at when shown and then
/// every second, since a controller can be plugged in while the settings are open.
/// </summary>
public sealed class ServiceStatus : Component
{
    public enum _Service
    {
        Rumble = 0,
        Reminders = 1,
    }

    public const float RecheckSeconds = 1f;

    public _Service m_Service;
    public SceneObject m_Note;
    [RuntimeState] private float m_Timer;

    protected override void OnEnable() => Refresh();

    protected override void OnFixedStep()
    {
        m_Timer -= Time.deltaTime;
        if (m_Timer > 0f) return;
        Refresh();
    }

    private void Refresh()
    {
        m_Timer = RecheckSeconds;
        bool works = m_Service switch
        {
            _Service.Rumble => Application.device?.Rumble?.Available ?? false,
            _Service.Reminders => Notifications.CNotifications.Supported,
            _ => false,
        };
        if (m_Note != null && m_Note.activeSelf == works) m_Note.SetActive(!works);
    }
}
