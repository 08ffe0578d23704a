using Engine;

/// <summary>Game's overlay: the on-screen log and the frame-time label.</summary>
public partial class Game
{
    protected override void OnOverlay()
    {
        m_pLogging?.Render();
        if (m_UIData.m_ShowFPS)
        {
            // A desktop window can be resized: the label keeps to the top right corner.
            var camera = MainCamera;
            float right = (camera != null ? camera.pixelWidth : Screen.width) - 150f;
            if (m_FPSRect.x != right) m_FPSRect.x = right;
            GUI.Label(m_FPSRect, FrameTimeText(), m_pStyle);
        }
    }

    private readonly TextBuffer m_FrameTimeBuffer = new(32);
    private string m_FrameTimeText = "";

    /// <summary>"{0:0.0} ms ({1:0.} fps)" of the smoothed frame time; a new string only when the text changes.</summary>
    private string FrameTimeText() =>
        m_FrameTimeBuffer.Clear().Append(m_FPSTimer * 1000f, "0.0").Append(" ms (").Append(1f / m_FPSTimer, "0.")
            .Append(" fps)").ToString(ref m_FrameTimeText);
}
