using Engine;
using Gambling;

namespace Klondike.Settings;

/// <summary>
/// Shows its note ("from the next game") while the choice it watches, the draw or the scoring, waits
/// for the next deal, and hides it otherwise.
/// </summary>
public sealed class NextGameNote : Component
{
    public enum _Choice
    {
        Draw = 0,
        Scoring = 1,
    }

    public CSolitaire m_Rules;
    public SceneObject m_Note;
    public _Choice m_Choice;

    protected override void OnEnable() => Show();

    protected override void OnFrame() => Show();

    private void Show()
    {
        if (m_Rules == null || m_Note == null) return;
        bool waiting = m_Choice == _Choice.Scoring ? m_Rules.ScoringChangeWaiting : m_Rules.DrawChangeWaiting;
        if (m_Note.activeSelf != waiting) m_Note.SetActive(waiting);
    }
}
