using System.Numerics;
using Engine;
using kestrel.UI.Font;
using kestrel.UI.Quad;

namespace Klondike.Settings;

/// <summary>
/// Shows that an edit box is taking typed text: while the player types, its box takes the editing
/// colour and a caret blinks just after the text's end (the text centred on the label's place); it
/// stays lit for a moment after each change, so it is seen while the player types.
/// </summary>
public sealed class EditBoxCaret : Component
{
    public CEditBox m_EditBox;
    public CBaseBitmapFont m_Label;
    public SceneObject m_Caret;
    public CSprite m_Box;
    public Color m_IdleColour = new(1f, 1f, 1f, 1f);
    public Color m_EditingColour = new(1f, 1f, 1f, 1f);
    /// <summary>How long the caret is lit, and then dark, in each blink.</summary>
    public float m_BlinkSeconds = 0.5f;
    /// <summary>Room between the text's end and the caret.</summary>
    public float m_Gap = 4f;

    [RuntimeState] private bool m_WasEditing;
    [RuntimeState] private string m_Shown;
    [RuntimeState] private float m_LitSince;

    protected override void OnEnable()
    {
        m_WasEditing = false;
        m_Caret?.SetActive(false);
        m_Box?.SetColour(m_IdleColour);
    }

    protected override void OnFrame()
    {
        if (m_EditBox == null || m_Caret == null) return;
        bool editing = m_EditBox.IsEditing;
        if (editing != m_WasEditing)
        {
            m_WasEditing = editing;
            m_Box?.SetColour(editing ? m_EditingColour : m_IdleColour);
            m_LitSince = Time.time;
        }
        if (!editing)
        {
            if (m_Caret.activeSelf) m_Caret.SetActive(false);
            return;
        }
        string text = m_Label != null ? m_Label.m_UnmodifiedText : "";
        if (!ReferenceEquals(text, m_Shown))
        {
            m_Shown = text;
            m_LitSince = Time.time;
        }
        bool lit = m_BlinkSeconds <= 0f || (int)((Time.time - m_LitSince) / m_BlinkSeconds) % 2 == 0;
        if (m_Caret.activeSelf != lit) m_Caret.SetActive(lit);
        if (m_Label == null) return;
        var at = m_Label.transform.localPosition;
        float end = string.IsNullOrEmpty(text) ? 0f : m_Label.m_PixelStringWidth * 0.5f + m_Gap;
        m_Caret.transform.localPosition = new Vector3(at.X + end, at.Y, m_Caret.transform.localPosition.Z);
    }
}
