using Engine;
using kestrel.UI.Font;
using kestrel.UI.Quad;
using Klondike.Core;

namespace Klondike.Layout;

/// <summary>
/// Places the sprites and texts pinned to the screen's edges again whenever the layout size changes,
/// so they keep their places when the window is resized (they place themselves only when built).
/// Runs after Game has measured the screen for the frame.
/// </summary>
public sealed class FollowLayoutSize : Component
{
    public List<CSprite> m_Sprites = new();
    public List<CBaseBitmapFont> m_Texts = new();

    [RuntimeState] private float m_Width;
    [RuntimeState] private float m_Height;

    public override int ExecutionOrder => ExecutionOrders.AfterLayout;

    protected override void OnFrame()
    {
        var game = Game.Instance;
        if (game == null) return;
        var ui = game.m_UIData;
        if (ui.m_CalcPixelWidth == m_Width && ui.m_CalcPixelHeight == m_Height) return;
        m_Width = ui.m_CalcPixelWidth;
        m_Height = ui.m_CalcPixelHeight;
        for (int i = 0; i < m_Sprites.Count; i++)
        {
            var sprite = m_Sprites[i];
            if (sprite != null && sprite.IsIntialised) sprite.UpdateObjectFromInspector(false);
        }
        for (int i = 0; i < m_Texts.Count; i++)
        {
            var text = m_Texts[i];
            if (text != null && text.IsIntialised) text.UpdateTransformFromInspector();
        }
    }
}
