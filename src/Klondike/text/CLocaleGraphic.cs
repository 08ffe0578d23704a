using Engine;
using kestrel.UI.Quad;

/// <summary>
/// Swaps a sprite's image for the one listed for the current language, once, after the sprite's
/// first build. Without an entry for the language the sprite keeps its own image.
/// </summary>
public class CLocaleGraphic : Component
{
    /// <summary>The image to show for one language.</summary>
    public class CLocaleGraphicData
    {
        public SystemLanguage m_Language = SystemLanguage.Unknown;
        public string m_Resource = "";
    }

    public CSprite m_Quad;
    public List<CLocaleGraphicData> m_LocaleData = new();
    public bool m_Initialised;

    protected override void OnFixedStep()
    {
        if (m_Initialised || m_Quad == null || !m_Quad.IsIntialised) return;
        var language = CurrentLanguage();
        foreach (var entry in m_LocaleData)
        {
            if (entry.m_Language != language) continue;
            m_Quad.m_Misc.m_Filename = entry.m_Resource;
            m_Quad.DeleteObject();
            m_Quad.Generate();
            break;
        }
        m_Initialised = true;
    }

    // The player's language, the forced one when the scene forces one: matching the forced
    // language alone would never show a French image on a French system.
    private static SystemLanguage CurrentLanguage()
    {
        var strings = CLocalization.Instance;
        if (strings == null) return SystemLanguage.Unknown;
        return Enum.TryParse(strings.GetCurrentLanguage(), out SystemLanguage language) ? language : SystemLanguage.Unknown;
    }
}
