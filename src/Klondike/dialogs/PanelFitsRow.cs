using System.Numerics;
using Engine;
using kestrel.UI.Quad;

namespace Klondike.Dialogs;

/// <summary>
/// Keeps a dialog's panel fitted to a bottom row of buttons that comes and goes (the no-moves
/// dialog's advert offer): while the row is hidden the panel is one row shorter, its top edge and
/// title where they were, so the buttons left keep the same room below them as the title above.
/// It looks once a frame and rebuilds the panel only when the row changes.
/// </summary>
public sealed class PanelFitsRow : Component
{
    public CSprite m_Panel;
    public SceneObject m_Row;
    /// <summary>The panel's size with the row shown, centred on the dialog.</summary>
    public Vector2 m_FullSize;
    public float m_RowHeight;

    [RuntimeState] private bool m_Known;
    [RuntimeState] private bool m_RowShown;

    protected override void OnEnable() => Fit();

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        if (m_Panel == null || m_Row == null) return;
        bool shown = m_Row.activeSelf;
        if (m_Known && shown == m_RowShown) return;
        m_Known = true;
        m_RowShown = shown;
        float cut = shown ? 0f : m_RowHeight;
        m_Panel.m_Transforms.m_AddToSize = new Vector2(m_FullSize.X, m_FullSize.Y - cut);
        var at = m_Panel.transform.localPosition;
        m_Panel.transform.localPosition = new Vector3(at.X, cut * 0.5f, at.Z);
        m_Panel.UpdateObjectFromInspector(true);
    }
}
