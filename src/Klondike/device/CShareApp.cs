using Engine;
using kestrel.UI.Font;

namespace kestrel.Utils;

/// <summary>
/// Shares the game: picks a subject, a message and a link for the device type and the player's
/// language, and opens the in-game share panel with them. Nothing leaves the game without a click:
/// "Copy" puts the message and the link on the clipboard, "E-mail" opens the mail program with
/// them.
/// </summary>
public class CShareApp : Component
{
    /// <summary>Texts for one device type, refined per language.</summary>
    public class CDeviceShareData
    {
        public enums._DeviceType m_DeviceType = enums._DeviceType.Android;
        public string subject = "";
        public string message = "";
        public string link = "";
        public List<CLocaleShareData> m_LocaleShareData = new();
    }

    /// <summary>Texts for one language.</summary>
    public class CLocaleShareData
    {
        public SystemLanguage m_Language = SystemLanguage.Unknown;
        public string m_Subject = "";
        public string m_Message = "";
        public string m_Link = "";
    }

    public string m_DefaultSubject = "";
    public string m_DefaultMessage = "";
    public string m_DefaultLink = "";
    public List<CDeviceShareData> m_LocaleShareData = new();
    /// <summary>The share panel's dialog and the label that tells how the copy went.</summary>
    public CDialogManager m_Dialogs;
    public string m_DialogName = "";
    public CBaseBitmapFont m_CopyResult;
    public string m_CopiedText = "";
    public string m_NotCopiedText = "";

    [RuntimeState] private string m_Subject = "";
    [RuntimeState] private string m_Text = "";

    /// <summary>The subject and the text (message, a space, link) the panel shares; empty until it opens.</summary>
    public string Subject => m_Subject;
    public string Text => m_Text;

    /// <summary>Receiver: opens the share panel with the texts for this device and language; the command is ignored.</summary>
    public void ShareLink(string _arguments)
    {
        Prepare(_arguments);
        m_Dialogs?.ShowDialog(m_DialogName);
    }

    /// <summary>Receiver: takes the texts for this device and language and clears the copy note, as the panel opens however it was asked for.</summary>
    public void Prepare(string _arguments)
    {
        var (subject, message, link) = Pick(CLocalization.Instance?.GetCurrentLanguage() ?? "");
        m_Subject = subject;
        m_Text = message + " " + link;
        m_CopyResult?.SetText("");
    }

    /// <summary>Receiver: puts the shared text on the clipboard and says whether that worked.</summary>
    public void Copy(string _arguments)
    {
        bool copied = Application.device?.SetClipboardText(m_Text) ?? false;
        m_CopyResult?.SetText(Shown(copied ? m_CopiedText : m_NotCopiedText));
        if (!copied) Util.Log(this, "[ CShareApp ] the clipboard did not take the text", sceneObject, Logging._LogType.Warning);
    }

    /// <summary>Receiver: opens a new mail with the shared subject and text.</summary>
    public void Email(string _arguments) =>
        Application.OpenURL("mailto:?subject=" + COpenURL.MyEscapeURL(m_Subject) + "&body=" + COpenURL.MyEscapeURL(m_Text));

    /// <summary>A string-table key ("@" and the key) in the player's language; other texts as they are.</summary>
    private static string Shown(string text) =>
        text != null && text.StartsWith('@') && CLocalization.Instance is { DataLoaded: true } strings ? strings.Label(text[1..]) : text;

    /// <summary>The last Android entry's texts, refined by its first entry for the language; else the defaults.</summary>
    public (string Subject, string Message, string Link) Pick(string _language)
    {
        var picked = (m_DefaultSubject, m_DefaultMessage, m_DefaultLink);
        List<CLocaleShareData> locales = null;
        foreach (var device in m_LocaleShareData)
        {
            if (device == null) continue;
            if (device.m_DeviceType == enums._DeviceType.Android)
            {
                picked = (device.subject, device.message, device.link);
                locales = device.m_LocaleShareData;
            }
            if (locales == null || locales.Count == 0) continue;
            foreach (var locale in locales)
            {
                if (locale == null || locale.m_Language.ToString() != _language) continue;
                picked = (locale.m_Subject, locale.m_Message, locale.m_Link);
                break;
            }
        }
        return picked;
    }
}
