using Engine;

namespace Klondike.Scene;

/// <summary>
/// Keeps the whole table in view at any window shape: windows narrower than the design fit its
/// width (extra felt shows above and below), wider ones fit its height through the orthographic
/// size scale (extra felt shows at the sides). Runs before Game sizes the cameras.
/// </summary>
public sealed class AspectFit : Component
{
    public override int ExecutionOrder => -50;

    protected override void OnFrame()
    {
        var game = Game.Instance;
        if (game == null || game.m_2DCameraArray.Count == 0 || game.m_2DCameraArray[0] == null) return;
        var camera = game.m_2DCameraArray[0];
        var ui = game.m_UIData;
        if (camera.pixelWidth <= 0 || camera.pixelHeight <= 0 || ui.m_DesignedScreenHeight <= 0) return;
        float windowAspect = (float)camera.pixelWidth / camera.pixelHeight;
        float designAspect = (float)ui.m_DesignedScreenWidth / ui.m_DesignedScreenHeight;
        if (windowAspect > designAspect)
        {
            ui.m_ScaleToFitWidth = CUIData._ScaleType.ScaleToFitHeight;
            ui.m_OrthoSizeScale = (float)ui.m_DesignedScreenHeight / camera.pixelHeight;
        }
        else
        {
            ui.m_ScaleToFitWidth = CUIData._ScaleType.ScaleToFitWidth;
            ui.m_OrthoSizeScale = 1f;
        }
    }
}
