using Engine;
using Klondike.Core;

namespace Klondike.Layout;

/// <summary>
/// Lets the layout's size scale zoom the main camera when the window is fitted by its width, where
/// the screen-size pass leaves the scale out: the camera modifiers' zoom then reaches the view.
/// Runs right after Game's pass, so a tap in a frame of a zoom is placed within the zoom's few percent.
/// </summary>
public sealed class CameraZoom : Component
{
    public override int ExecutionOrder => ExecutionOrders.Game + 1;

    protected override void OnFrame()
    {
        var game = Game.Instance;
        if (game == null || game.m_2DCameraArray.Count == 0 || game.m_2DCameraArray[0] == null) return;
        var ui = game.m_UIData;
        float scale = ui.m_OrthoSizeScale;
        if (ui.m_ScaleToFitWidth == CUIData._ScaleType.ScaleToFitHeight || scale == 1f || !(scale > 0f) || !float.IsFinite(scale)) return;
        game.m_2DCameraArray[0].orthographicSize *= scale;
    }
}
