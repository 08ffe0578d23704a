using System.Numerics;
using Engine;
using kestrel.UI.Font;
using Klondike.Core;

namespace Klondike.Layout;

/// <summary>
/// Lays texts out one below the other under their common parent, from a top line down, each as
/// tall as its wrapped lines make it. Runs once every text has built, so the lines are known in
/// whatever language the texts came in; a text switched off takes no room.
/// </summary>
public sealed class StackTexts : Component
{
    public List<CBaseBitmapFont> m_Texts = new();
    /// <summary>Local height of the first text's top edge.</summary>
    public float m_Top;
    /// <summary>Space between two texts.</summary>
    public float m_Gap;
    /// <summary>
    /// The texts go in groups of this many (a heading with its paragraph), with
    /// <see cref="m_GroupGap"/> more space above each group after the first.
    /// </summary>
    public int m_GroupSize = 1;
    public float m_GroupGap;

    [RuntimeState] private bool m_Done;

    public override int ExecutionOrder => ExecutionOrders.AfterLayout;

    protected override void OnFrame()
    {
        if (m_Done) return;
        for (int i = 0; i < m_Texts.Count; i++)
            if (m_Texts[i] != null && m_Texts[i].sceneObject.activeSelf && !m_Texts[i].IsIntialised) return;
        float top = m_Top;
        for (int i = 0; i < m_Texts.Count; i++)
        {
            var text = m_Texts[i];
            if (text == null || !text.sceneObject.activeSelf) continue;
            if (i > 0 && i % m_GroupSize == 0) top -= m_GroupGap;
            var renderer = text.GetComponent<MeshRenderer>();
            if (renderer == null) continue;
            var parent = text.transform.parent;
            var bounds = renderer.bounds;
            float upper = Local(parent, bounds.max.Y), lower = Local(parent, bounds.min.Y);
            var position = text.transform.localPosition;
            float shift = top - upper;
            text.transform.localPosition = new Vector3(position.X, position.Y + shift, position.Z);
            top = lower + shift - m_Gap;
        }
        m_Done = true;
    }

    private static float Local(Transform parent, float worldY) =>
        parent == null ? worldY : parent.InverseTransformPoint(new Vector3(parent.position.X, worldY, parent.position.Z)).Y;
}
