/*
 * Checks what leaves the game through the share and link components: clipboard text, mail links
 * and opened web pages, all caught by a recording device. The first class builds a bare component
 * on a test scene, starts the scene, calls the component's methods directly and reads the device's
 * Clipboard and OpenedUrls. The second goes through the real scene's settings and share dialogs in
 * French. In both, the scene must be started before the component or dialog is used.
 */
using Engine;
using kestrel.UI.Font;
using kestrel.Utils;
using Klondike.Scene;
using Klondike.Tests.Core;

namespace Klondike.Tests.Device;

/// <summary>Sharing and links: the texts for the language, the clipboard, the composed mail and which store entries open.</summary>
public sealed class ShareTests : IDisposable
{
    private readonly TestScene m_Scene = new();

    public ShareTests()
    {
        m_Scene.Standard(g => g.m_LogSettings.m_LogTypes = -1);
    }

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// Fills the component while it is being added and only then starts the scene. The outer entry
    /// carries its own texts as well as a list for single languages, which lets tests tell a
    /// refined text from the general one.
    /// </summary>
    private CShareApp Share()
    {
        var share = new SceneObject("Share").AddComponent<CShareApp>(s =>
        {
            s.m_DefaultSubject = "default";
            s.m_LocaleShareData.Add(new CShareApp.CDeviceShareData
            {
                subject = "Klondike", message = "Play with me", link = "https://example.com/k",
                m_LocaleShareData =
                {
                    new CShareApp.CLocaleShareData { m_Language = SystemLanguage.English, m_Subject = "en", m_Message = "en msg", m_Link = "https://example.com/en" },
                    new CShareApp.CLocaleShareData { m_Language = SystemLanguage.French, m_Subject = "Partie à deux", m_Message = "Joue avec moi", m_Link = "https://example.com/fr" },
                },
            });
        });
        m_Scene.Start();
        return share;
    }

    /// <summary>
    /// French has an entry of its own and gives that subject. German has none, so the outer entry's
    /// "Klondike" remains.
    /// </summary>
    [Theory]
    [InlineData("French", "Partie à deux")]
    [InlineData("German", "Klondike")]
    public void The_android_entry_is_refined_by_its_entry_for_the_language(string language, string subject)
    {
        Assert.Equal(subject, Share().Pick(language).Subject);
    }

    [Fact]
    public void Copy_puts_the_message_and_link_on_the_clipboard_and_e_mail_composes_them_with_spaces_as_percent_20()
    {
        var share = Share();
        // ShareLink comes first here and in the refusal test; Copy and Email then work on the
        // share it began.
        share.ShareLink("");
        share.Copy("");
        // Message and link are joined by one space. The outer entry's texts are expected, not
        // those of the English entry.
        Assert.Equal("Play with me https://example.com/k", m_Scene.Host.Device.Clipboard);

        share.Email("");
        // No address is given, so the question mark follows "mailto:" directly. In the body the
        // space becomes %20, the colon %3A and each slash %2F, which keeps the link from being
        // read as part of the mail address.
        Assert.Equal(new[] { "mailto:?subject=Klondike&body=Play%20with%20me%20https%3A%2F%2Fexample.com%2Fk" }, m_Scene.Host.Device.OpenedUrls);
    }

    [Fact]
    public void A_clipboard_that_refuses_the_text_is_said_so_and_logged()
    {
        var share = Share();
        // Must be set before Copy, so that the refusal meets the attempt itself.
        m_Scene.Host.Device.ClipboardWorks = false;
        share.ShareLink("");
        share.Copy("");
        Assert.Null(m_Scene.Host.Device.Clipboard);
        Assert.True(m_Scene.Host.Log.Contains("the clipboard did not take the text"));
    }

    /// <summary>
    /// Each address ends in its entry's index, so the expected list shows which entries opened and
    /// in what order. Google before Apple opens only /0, Apple alone falls back to the default, and
    /// Android with Google opens /0 and then /1.
    /// </summary>
    public static TheoryData<COpenURL._StoreId[], string[]> Stores => new()
    {
        { new[] { COpenURL._StoreId.Google, COpenURL._StoreId.Apple }, new[] { "https://store.example.com/0" } },
        { new[] { COpenURL._StoreId.Apple }, new[] { "https://example.com/default" } },
        { new[] { COpenURL._StoreId.Android, COpenURL._StoreId.Google }, new[] { "https://store.example.com/0", "https://store.example.com/1" } },
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void OpenURL_opens_every_google_and_android_entry_else_the_default(COpenURL._StoreId[] stores, string[] opened)
    {
        var links = new SceneObject("Links").AddComponent<COpenURL>(o =>
        {
            o.m_DefaultURL = "https://example.com/default";
            for (int i = 0; i < stores.Length; i++)
                o.m_UrlData.Add(new COpenURL.CURLData { m_StoreId = stores[i], m_URL = "https://store.example.com/" + i });
        });
        m_Scene.Start();
        links.OpenURL("");
        Assert.Equal(opened, m_Scene.Host.Device.OpenedUrls);
    }

    [Fact]
    public void A_mail_subject_with_a_space_is_written_with_percent_20_never_plus()
    {
        var links = new SceneObject("Links").AddComponent<COpenURL>(o =>
        {
            // The plus sign in the body is the telling case: it must become %2B, since a bare plus
            // could be taken for a space by a reader of form encoding. "1+1" therefore ends up as
            // "1%2B1".
            o.m_EmailData = new COpenURL.CEmailData { m_Enabled = true, m_Address = "help@example.com", m_Subject = "Klondike help", m_Body = "1+1" };
        });
        m_Scene.Start();
        links.OpenURL("");
        Assert.Equal(new[] { "mailto:help@example.com?subject=Klondike%20help&body=1%2B1" }, m_Scene.Host.Device.OpenedUrls);
    }

    [Fact]
    public void A_custom_store_scheme_in_an_entry_is_refused()
    {
        var links = new SceneObject("Links").AddComponent<COpenURL>(o =>
            o.m_UrlData.Add(new COpenURL.CURLData { m_URL = "market://details?id=klondike" }));
        m_Scene.Start();
        links.OpenURL("");
        // Nothing may open, neither the refused link nor any other in its place; the log line
        // shows that the entry was looked at and turned down.
        Assert.Empty(m_Scene.Host.Device.OpenedUrls);
        Assert.True(m_Scene.Host.Log.Contains("Refused to open the link"));
    }
}

/// <summary>The real scene's share panel from the settings: the store page is https, and Copy fills the clipboard.</summary>
[Trait("Category", "Scene")]
public sealed class ShareSceneTests
{
    [Fact]
    public void The_settings_share_button_opens_the_panel_whose_buttons_copy_the_french_text_and_open_the_https_store_page()
    {
        Assert.StartsWith("https://", KlondikeScene.StorePage);
        using var table = new Klondike.Tests.Scene.SceneTable(waitForDeal: false, language: "fr");
        var host = table.Host;
        // The scene is not waited on until a deal, so the title's log line is the sign that
        // dialogs can be shown.
        Assert.True(host.RunUntil(() => host.Log.Contains("Title shown"), Klondike.Tests.Scene.SceneTable.Patience));
        CDialogManager.Instance.ShowDialog(KlondikeScene.SettingsDialogName);

        table.TapDialogButton("SettingsShare");
        // The panel opens some frames after the tap. Tapping its buttons before the log reports it
        // open would miss them.
        Assert.True(host.RunUntil(() => host.Log.Contains("Dialog opened: " + KlondikeScene.ShareDialogName), TimeSpan.FromSeconds(5)));
        table.TapDialogButton("ShareCopy");
        table.TapDialogButton("ShareStore");

        Assert.Equal("Je joue au Solitaire Klondike. Viens jouer aussi\u00A0: " + KlondikeScene.StorePage, host.Device.Clipboard);
        Assert.Equal(new[] { KlondikeScene.StorePage }, host.Device.OpenedUrls);
        // The button's success is also told to the player, in the language of the scene.
        Assert.Equal("Copié", host.Scene.Find("ShareCopyResult").GetComponent<CBaseBitmapFont>().m_UnmodifiedText);
    }
}
