using Engine;
using kestrel.UI.Quad;

namespace Klondike.Dialogs;

/// <summary>
/// Closes its dialog when a new tap lands outside the dialog's panel, as its close button and
/// Escape do. It hears taps through the dialog's own click list, so only while the dialog is open.
/// </summary>
public sealed class CloseOnOutsideTap : Component
{
    public CSprite m_Panel;
    public List<ComponentMessenger.MessageData> m_OnOutsideTap = new();

    /// <summary>Receiver: a new press outside the panel sends the close list.</summary>
    private void ProcessGenericClicks(bool _)
    {
        var controller = CGame_Controller.Instance;
        var touch = controller?.Touch;
        if (touch == null || touch.m_PrevState != CGame_Controller._STATE.Pressing || m_Panel == null) return;
        var renderer = m_Panel.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        var world = controller.ConvertedPos[0];
        var bounds = renderer.bounds;
        bool inside = world.X >= bounds.min.X && world.X <= bounds.max.X && world.Y >= bounds.min.Y && world.Y <= bounds.max.Y;
        if (!inside) Util.ProcessMessages(this, m_OnOutsideTap);
    }
}
