using Engine;
using Klondike.Core;

namespace Klondike.Layout;

/// <summary>
/// Keeps the whole table in view at any window shape. Windows narrower than the design fit its
/// width (extra felt shows above and below). For wider ones the layout width grows with the window,
/// so the fit-to-width sizing shows the full design height and the layout sizes (what anchored
/// elements are placed against) match the visible area. Runs before Game sizes the cameras.
/// </summary>
public sealed class AspectFit : Component
{
    public override int ExecutionOrder => ExecutionOrders.LayoutFit;

    [RuntimeState] private int m_DesignWidth;

    protected override void OnStart()
    {
        var game = Game.Instance ?? sceneObject.GetComponent<Game>();
        if (game != null) m_DesignWidth = game.m_UIData.m_DesignedScreenWidth;
    }

    protected override void OnFrame()
    {
        var game = Game.Instance;
        if (game == null || game.m_2DCameraArray.Count == 0 || game.m_2DCameraArray[0] == null) return;
        var camera = game.m_2DCameraArray[0];
        var ui = game.m_UIData;
        if (camera.pixelWidth <= 0 || camera.pixelHeight <= 0 || ui.m_DesignedScreenHeight <= 0 || m_DesignWidth <= 0) return;
        float windowAspect = (float)camera.pixelWidth / camera.pixelHeight;
        float designAspect = (float)m_DesignWidth / ui.m_DesignedScreenHeight;
        ui.m_DesignedScreenWidth = windowAspect > designAspect
            ? (int)MathF.Ceiling(ui.m_DesignedScreenHeight * windowAspect)
            : m_DesignWidth;
    }
}
