using Engine;
using kestrel.UI.Quad;

namespace Klondike.Settings;

/// <summary>
/// A row of segments, one per word, with a highlight under the one stored under the key (the default
/// while nothing known is stored). A tap on a segment stores its word; the highlight follows the
/// store each time the row is switched on and after every choice.
/// </summary>
public sealed class StoredWord : Component
{
    public string m_PlayerPrefVar = "";
    public List<string> m_Words = new();
    public string m_Default = "";
    public List<CSprite> m_Segments = new();
    public Transform m_Highlight;

    protected override void OnEnable() => Refresh();

    /// <summary>The stored word, or the default when none or an unknown one is stored.</summary>
    public string Chosen
    {
        get
        {
            string stored = Preferences.GetString(m_PlayerPrefVar);
            return m_Words.Contains(stored) ? stored : m_Default;
        }
    }

    /// <summary>Receiver: stores the word given, when it is one of the row's; anything else is ignored.</summary>
    public void Choose(string _word)
    {
        if (!m_Words.Contains(_word)) return;
        Preferences.SetString(m_PlayerPrefVar, _word);
        Preferences.Save();
        Refresh();
    }

    private void Refresh()
    {
        int index = m_Words.IndexOf(Chosen);
        if (m_Highlight == null || index < 0 || index >= m_Segments.Count || m_Segments[index] == null) return;
        var at = m_Segments[index].transform.localPosition;
        m_Highlight.localPosition = new System.Numerics.Vector3(at.X, at.Y, m_Highlight.localPosition.Z);
    }
}
