using Engine;

/// <summary>
/// Opens the game's store page or another link, or composes an e-mail, with the system's handler.
/// On the desktop the store entries hold the game's desktop store page, over https; the handler
/// opens nothing but http, https and mailto.
/// </summary>
public class COpenURL : Component
{
    public enum _StoreId
    {
        Google = 0,
        Android = 1,
        SlideMe = 2,
        Apple = 3,
        Windows = 4,
        WP8 = 5,
    }

    public class CURLData
    {
        public _StoreId m_StoreId = _StoreId.Google;
        public string m_URL = "";
    }

    public class CEmailData
    {
        public bool m_Enabled;
        public string m_Address = "";
        public string m_Subject = "";
        public string m_Body = "";
    }

    public string m_DefaultURL = "";
    public List<CURLData> m_UrlData = new();
    public CEmailData m_EmailData = new();

    /// <summary>Receiver: composes the e-mail when one is set up, else opens every Google and Android entry, else the default link; the command is ignored.</summary>
    public void OpenURL(string _arguments)
    {
        if (m_EmailData.m_Enabled)
        {
            Application.OpenURL("mailto:" + m_EmailData.m_Address + "?subject=" + MyEscapeURL(m_EmailData.m_Subject) + "&body=" + MyEscapeURL(m_EmailData.m_Body));
            return;
        }
        bool opened = false;
        foreach (var entry in m_UrlData)
        {
            if (entry == null || (entry.m_StoreId != _StoreId.Google && entry.m_StoreId != _StoreId.Android)) continue;
            Application.OpenURL(entry.m_URL);
            opened = true;
        }
        if (!opened) Application.OpenURL(m_DefaultURL);
    }

    public void SetURL(string _url) => m_DefaultURL = _url ?? "";

    /// <summary>Escapes a text for a link, a space as "%20" (mail programs show "+" as it stands).</summary>
    public static string MyEscapeURL(string url) => Uri.EscapeDataString(url ?? "").Replace("+", "%20");
}
