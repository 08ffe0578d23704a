using Engine;
using kestrel.UI.Quad;

namespace Klondike.Scene;

/// <summary>
/// Check-box and other once-per-press buttons latch after they fire until told "ResetClick"; this
/// tells them as soon as no finger is down, so each new press toggles again but holding does not.
/// </summary>
public sealed class ResetClickOnLift : Component
{
    public List<CSprite> m_Sprites = new();

    protected override void OnFrame()
    {
        var controller = CGame_Controller.Instance;
        if (controller == null || controller.Touch != null) return;
        for (int i = 0; i < m_Sprites.Count; i++)
        {
            var sprite = m_Sprites[i];
            if (sprite != null && sprite.m_Clicked) sprite.ResetClick(null);
        }
    }
}
