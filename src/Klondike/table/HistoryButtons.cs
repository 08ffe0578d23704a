using Engine;
using Gambling;
using kestrel.UI.Quad;

namespace Klondike.Table;

/// <summary>
/// Keeps the undo and redo buttons showing whether they would act: dimmed and deaf to clicks while
/// the rules would refuse them (nothing to take back or to play again, a card in flight, the table
/// not waiting for the player), at full strength otherwise. It asks once a frame and touches a button
/// only when its answer changes.
/// </summary>
public sealed class HistoryButtons : Component
{
    public const float DimmedAlpha = 0.35f;

    public CSolitaire m_Rules;
    public CSprite m_Undo;
    public CSprite m_Redo;

    [RuntimeState] private bool m_Known;
    [RuntimeState] private bool m_UndoShown;
    [RuntimeState] private bool m_RedoShown;

    protected override void OnFrame()
    {
        if (m_Rules == null) return;
        bool undo = m_Rules.CanUndo;
        bool redo = m_Rules.CanRedo;
        if (m_Known && undo == m_UndoShown && redo == m_RedoShown) return;
        Show(m_Undo, undo);
        Show(m_Redo, redo);
        m_Known = true;
        m_UndoShown = undo;
        m_RedoShown = redo;
    }

    private static void Show(CSprite _button, bool _acts)
    {
        if (_button == null) return;
        _button.m_ButtonData.m_ClickEnabled = _acts;
        _button.SetAlpha(_acts ? 1f : DimmedAlpha);
    }
}
