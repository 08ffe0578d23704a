using Engine;
using Gambling;

namespace Klondike.Dialogs;

/// <summary>
/// Asks before a game in progress is left: a way out (a new game, the title) named here goes at
/// once while no card of the game has moved, and otherwise opens the question, closing a dialog that
/// is open first; the question's yes then takes that way out, and the game counts as lost. Asked
/// again before an answer, the later way out is the one taken.
/// </summary>
public sealed class AbandonQuestion : Component
{
    /// <summary>One way out of the game, by its name.</summary>
    public sealed class CWayOut
    {
        public string m_Name = "";
        public List<ComponentMessenger.MessageData> m_Messages = new();
    }

    public CSolitaire m_Rules;
    public CDialogManager m_Dialogs;
    /// <summary>The question's dialog name.</summary>
    public string m_Dialog = "";
    /// <summary>How long a dialog that was open takes to close before the question opens.</summary>
    public float m_CloseSeconds = 0.3f;
    public List<CWayOut> m_WaysOut = new();

    [RuntimeState] private CWayOut m_Asked;

    /// <summary>The way out waiting for the answer; null when none is.</summary>
    public string Asked => m_Asked?.m_Name;

    /// <summary>
    /// Receiver: the way out named by the argument: at once when nothing of the game would be lost
    /// (after closing any open dialog), else after the question. An unknown name is logged and ignored.
    /// </summary>
    public void Ask(string _arguments)
    {
        var way = m_WaysOut.Find(w => w.m_Name == _arguments);
        if (way == null)
        {
            Util.Log(this, "[ AbandonQuestion ] no way out is called \"" + _arguments + "\"; nothing happens.", sceneObject, Logging._LogType.Warning);
            return;
        }
        bool open = m_Dialogs != null && !m_Dialogs.IsDialogManagerEmpty();
        if (m_Rules == null || !m_Rules.GameUnderway)
        {
            if (open) m_Dialogs.HideDialog("");
            Util.ProcessMessages(this, way.m_Messages);
            return;
        }
        m_Asked = way;
        if (m_Dialogs == null) return;
        if (open) m_Dialogs.HideDialog(m_Dialog + "," + m_CloseSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        else m_Dialogs.ShowDialog(m_Dialog);
    }

    /// <summary>Receiver: the question's yes: the way out waiting for it is taken; without one nothing happens.</summary>
    public void Confirm(string _arguments)
    {
        var way = m_Asked;
        m_Asked = null;
        if (way != null) Util.ProcessMessages(this, way.m_Messages);
    }

    /// <summary>Receiver: the question's no: the game goes on and nothing is waiting any more.</summary>
    public void Cancel(string _arguments) => m_Asked = null;
}
