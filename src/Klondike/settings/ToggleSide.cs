using Engine;

namespace Klondike.Settings;

/// <summary>
/// One segment of a two-way switch: a tap on it turns the toggle to its side, and a tap on the side
/// already chosen changes nothing (a toggle on its own would flip back).
/// </summary>
public sealed class ToggleSide : Component
{
    public CToggle m_Toggle;
    /// <summary>True for the toggle's on side.</summary>
    public bool m_OnSide;

    /// <summary>Receiver: turns the toggle to this side unless it is there or on its way; the command is ignored.</summary>
    public void Choose(string _command)
    {
        if (m_Toggle == null) return;
        var state = m_Toggle.m_State;
        bool atOn = state is CToggle._State.On or CToggle._State.AnimatingOn;
        bool atOff = state is CToggle._State.Off or CToggle._State.AnimatingOff;
        if ((m_OnSide && atOff) || (!m_OnSide && atOn)) m_Toggle.Toggle(null);
    }
}
