namespace Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>How an overlay label looks: font size in pixels, colour and alignment in its rectangle.</summary>
public sealed class GUIStyle
{
    public int fontSize = 13;
    public Color textColor = Color.white;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap;

    public GUIStyle() { }

    public GUIStyle(GUIStyle other)
    {
        fontSize = other.fontSize;
        textColor = other.textColor;
        alignment = other.alignment;
        wordWrap = other.wordWrap;
    }
}

/// <summary>One label of the overlay, in pixels from the top-left corner of the window.</summary>
public struct OverlayLabel
{
    public Rect rect;
    public string text;
    public int fontSize;
    public Color color;
    public TextAnchor alignment;
}

/// <summary>The labels drawn over the scene this frame, in the order they were asked for.</summary>
[SharedByCopies]
public sealed class OverlayList
{
    private OverlayLabel[] m_Labels = new OverlayLabel[64];

    public int Count { get; private set; }
    public ReadOnlySpan<OverlayLabel> Labels => m_Labels.AsSpan(0, Count);

    internal void Clear() => Count = 0;

    internal void Add(in OverlayLabel label)
    {
        if (Count == m_Labels.Length) Array.Resize(ref m_Labels, m_Labels.Length * 2);
        m_Labels[Count++] = label;
    }
}

/// <summary>
/// Immediate-mode overlay drawing, valid inside OnOverlay. A label asked for outside the overlay
/// pass draws nothing, and the first such call of a run logs a warning, so the mistake is seen.
/// </summary>
public static class GUI
{
    public static void Label(Rect position, string text, GUIStyle style)
    {
        var state = RunState.Current;
        var target = state.m_OverlayTarget;
        if (target == null)
        {
            ReportMisuse(state, text);
            return;
        }
        if (string.IsNullOrEmpty(text)) return;
        style ??= s_DefaultStyle;
        target.Add(new OverlayLabel
        {
            rect = position,
            text = text,
            fontSize = style.fontSize,
            color = style.textColor,
            alignment = style.alignment,
        });
    }

    public static void Label(Rect position, string text) => Label(position, text, s_DefaultStyle);

    private static void ReportMisuse(RunState state, string text)
    {
        if (state.m_OverlayMisuseReported) return;
        state.m_OverlayMisuseReported = true;
        PlatformLog.Warning($"GUI.Label(\"{text}\") was called outside the overlay pass and draws nothing; draw labels from OnOverlay. Later calls outside the pass are not reported.");
    }

    private static readonly GUIStyle s_DefaultStyle = new();
}
