using Engine;

/// <summary>The analytics component: it registers itself and does nothing else; the game sends no analytics.</summary>
public class CAnalytics : Component
{
    public static CAnalytics m_Instance;

    static CAnalytics() => Runtime.RegisterReset(() => m_Instance = null);

    public static CAnalytics Instance => m_Instance;

    protected override void OnStart() => m_Instance = this;
}
