using Engine;
using Gambling;

namespace Klondike.Settings;

/// <summary>
/// Shows its note ("from the next game") while the draw chosen in the settings waits for the next
/// deal, and hides it otherwise.
/// </summary>
public sealed class DrawChangeNote : Component
{
    public CSolitaire m_Rules;
    public SceneObject m_Note;

    protected override void OnEnable() => Show();

    protected override void OnFrame() => Show();

    private void Show()
    {
        if (m_Rules == null || m_Note == null) return;
        bool waiting = m_Rules.DrawChangeWaiting;
        if (m_Note.activeSelf != waiting) m_Note.SetActive(waiting);
    }
}
