using Engine;

/// <summary>The analytics component: it registers itself and does nothing else; the game sends no analytics.</summary>
public class CAnalytics : Component
{
    private static readonly RunLocal<CAnalytics> s_Instance = new();

    public static CAnalytics Instance => s_Instance.Value;

    protected override void OnStart() => s_Instance.Value = this;
}
