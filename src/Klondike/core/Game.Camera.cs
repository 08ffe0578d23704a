using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>Game's camera sizing: the cameras follow the screen and the layout sizes are refreshed.</summary>
public partial class Game
{
    /// <summary>
    /// Sizes the cameras for the current screen and refreshes the layout sizes; called at the start
    /// of every frame and by elements about to measure themselves. Always true.
    /// </summary>
    public bool CheckOrientation()
    {
        var ui = m_UIData;
        var main = MainCamera;
        if (main != null)
        {
            ui.m_PixelWidth = main.pixelWidth;
            ui.m_PixelHeight = main.pixelHeight;
            ui.m_CalculatedApect = ui.m_DesignedScreenWidth / ui.m_PixelWidth;
            ui.m_CalcPixelWidth = ui.m_PixelWidth * ui.m_CalculatedApect;
            ui.m_CalcPixelHeight = ui.m_PixelHeight * ui.m_CalculatedApect;

            // Fitting the width ignores the size scale on the main camera; the others always take it.
            main.orthographicSize = ui.m_ScaleToFitWidth == CUIData._ScaleType.ScaleToFitHeight
                ? ui.m_PixelHeight * 0.5f * ui.m_OrthoSizeScale
                : ui.m_PixelHeight * ui.m_CalculatedApect * 0.5f;

            int count = Math.Min(m_2DCameraCount, m_2DCameraArray.Count);
            for (int i = 1; i < count; i++)
            {
                var cam = m_2DCameraArray[i];
                if (cam != null) cam.orthographicSize = main.orthographicSize * ui.m_OrthoSizeScale;
            }

            ui.m_OrthographicSize = main.orthographicSize;
            m_LogSize = false;
        }

        if (m_3DCameraArray.Count > 0 && ui.m_3DDesiredFOV > 0f)
        {
            int count = Math.Min(m_3DCameraCount, m_3DCameraArray.Count);
            for (int i = 0; i < count; i++)
            {
                var cam = m_3DCameraArray[i];
                if (cam == null) continue;
                cam.fieldOfView = ui.m_3DDesiredFOV / ((float)cam.pixelWidth / cam.pixelHeight);
            }
        }
        return true;
    }
}
