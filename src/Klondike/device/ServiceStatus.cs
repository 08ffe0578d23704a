using Engine;
using kestrel.UI.Quad;

namespace Klondike.Device;

/// <summary>
/// Shows a settings row's note while its service cannot work here: no game controller that rumbles
/// is connected, or reminders cannot be scheduled on this desktop. Looked at when shown and then
/// every second, since a controller can be plugged in while the settings are open. The row's switch,
/// when it has one, shows off, dimmed and deaf to taps meanwhile, and the stored choice is kept for
/// when the service works again.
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
    public CToggle m_Switch;
    /// <summary>The switch's track and knob, dimmed while the service cannot work.</summary>
    public CSprite m_SwitchTrack;
    public CSprite m_SwitchKnob;
    /// <summary>The track's image while the switch shows off.</summary>
    public string m_OffImage = "";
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
        ShowSwitch(works);
    }

    private void ShowSwitch(bool _works)
    {
        if (m_Switch == null || m_Switch.Unavailable == !_works) return;
        m_Switch.SetAvailable(_works);
        if (m_SwitchTrack != null)
        {
            if (!_works) m_SwitchTrack.UpdateResource(m_OffImage);
            m_SwitchTrack.m_ButtonData.m_ClickEnabled = _works;
        }
        float alpha = _works ? 1f : Klondike.Table.HistoryButtons.DimmedAlpha;
        foreach (var sprite in new[] { m_SwitchTrack, m_SwitchKnob })
        {
            if (sprite == null) continue;
            // The dialog's fade stops at the sprite's most, so a dimmed switch stays dimmed as it opens.
            sprite.SetMaxAlpha(alpha);
            sprite.SetAlpha(alpha);
        }
    }
}
