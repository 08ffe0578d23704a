using Engine;

/// <summary>The base of widgets that take typed input: whether the widget has the input focus.</summary>
public class CBaseUIComponent : Component
{
    public bool m_IsFocus;
}
