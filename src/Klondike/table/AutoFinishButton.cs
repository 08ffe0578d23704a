using Engine;
using Gambling;

namespace Klondike.Table;

/// <summary>
/// Shows the auto-finish button exactly while the rules could finish the game and are not already
/// doing so; it asks once a frame and switches the button only when the answer changes.
/// </summary>
public sealed class AutoFinishButton : Component
{
    public CSolitaire m_Rules;
    public SceneObject m_Button;

    protected override void OnFrame()
    {
        if (m_Rules == null || m_Button == null) return;
        bool show = !m_Rules.IsFinishing && m_Rules.m_HeldCard == null && m_Rules.CanAutoFinish;
        if (m_Button.activeSelf != show) m_Button.SetActive(show);
    }
}
