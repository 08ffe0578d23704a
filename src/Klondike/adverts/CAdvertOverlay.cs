using System.Globalization;
using System.Numerics;
using Engine;
using kestrel.UI;
using kestrel.UI.Font;
using kestrel.UI.Quad;
using Klondike.Text;

namespace Advertising;

/// <summary>
/// Draws a shown full-screen advert (interstitial, rewarded, app-open, or an internal placeholder) as
/// a modal overlay in front of everything: its picture, its title and text in the player's language,
/// a button that follows it, and the close button, which replaces its count-down once the advert
/// may close. A rewarded advert also counts down to its reward. While it is up every other relay of
/// the game stays silent (taps and shortcuts alike); when it goes, each relay that was on hears
/// taps again a quarter of a second later, so the closing click does not reach the game.
/// </summary>
public sealed class CAdvertOverlay : Component, IAdvertPresenter
{
    public SceneObject m_Root;
    public MeshRenderer m_Picture;
    public Vector2 m_PictureSize = new(480f, 640f);
    public CBaseBitmapFont m_Title;
    public CBaseBitmapFont m_Body;
    public CBaseBitmapFont m_CloseCountdown;
    public CBaseBitmapFont m_RewardLine;
    public CSprite m_CloseButton;
    /// <summary>The overlay's own relay, which stays on.</summary>
    public CGenericClickList m_OwnRelay;
    /// <summary>Every other relay of the game, silenced while the overlay is up.</summary>
    public List<CGenericClickList> m_GameRelays = new();
    /// <summary>Sent when an advert goes up, after the overlay's root is on (its fade in).</summary>
    public List<ComponentMessenger.MessageData> m_OnPresentMessages = new();
    /// <summary>Sent once an advert has gone (closed, or taken down by the network).</summary>
    public List<ComponentMessenger.MessageData> m_OnDismissedMessages = new();

    /// <summary>A relay that was on is switched on again this long after the overlay has gone (off now, on after the delay).</summary>
    public const string ReleaseCommand = "1,0.25";

    [RuntimeState] private IAdvertShowing m_Showing;
    [RuntimeState] private bool[] m_RelayWasOn;
    [RuntimeState] private string m_PictureFile;
    [RuntimeState] private bool m_PictureShown;
    [RuntimeState] private int m_ShownCloseSeconds, m_ShownRewardSeconds;
    [RuntimeState] private Mesh m_PictureMesh;
    [RuntimeState] private string[] m_CloseTexts, m_RewardTexts;
    [RuntimeState] private string m_TextsLanguage;

    /// <summary>True while an advert is up.</summary>
    public bool Showing => m_Showing != null;

    /// <summary>The advert up now, or null.</summary>
    public IAdvertShowing Current => m_Showing;

    /// <summary>Raised when an advert has gone, after the relays are released.</summary>
    public event Action<IAdvertShowing> Dismissed;

    protected override void OnStart()
    {
        HouseAdvertClient.Current.Presenter = this;
        m_RelayWasOn = new bool[m_GameRelays.Count];
    }

    // ------------------------------------------------------------------ the presenter

    public void Prepare(HouseAdvert advert)
    {
        if (advert != null && advert.FullscreenImage.Length > 0) HouseAdvertPictures.Prepare(HouseCatalogue.FullscreenFile(advert));
    }

    public void Present(IAdvertShowing showing)
    {
        if (showing == null) return;
        if (m_Showing != null && m_Showing != showing) Dismiss(m_Showing);
        m_Showing = showing;
        var advert = showing.Advert;
        Util.Log(this, "[ House Advert Shown: " + advert?.Id + " ( " + showing.Format + " ) ]", sceneObject, Logging._LogType.General);
        for (int i = 0; i < m_GameRelays.Count; i++)
        {
            var relay = m_GameRelays[i];
            m_RelayWasOn[i] = relay != null && relay.m_Enable;
        }
        SilenceRelays();
        PrepareCountdowns();
        m_ShownCloseSeconds = m_ShownRewardSeconds = -1;
        if (advert != null)
        {
            m_Title?.SetText(Localised(advert.TitleKey));
            m_Body?.SetText(advert.BodyKey.Length > 0 ? Localised(advert.BodyKey) : "");
        }
        m_PictureFile = advert != null && advert.FullscreenImage.Length > 0 ? HouseCatalogue.FullscreenFile(advert) : null;
        if (m_PictureFile != null && HouseAdvertPictures.Ready(m_PictureFile) == null && !HouseAdvertPictures.Reading(m_PictureFile))
            HouseAdvertPictures.Prepare(m_PictureFile);
        m_PictureShown = false;
        if (m_Picture != null) m_Picture.sceneObject.SetActive(false);
        m_Root?.SetActive(true);
        Util.ProcessMessages(this, m_OnPresentMessages);
        Refresh();
    }

    public void Dismiss(IAdvertShowing showing)
    {
        if (showing == null || showing != m_Showing) return;
        m_Showing = null;
        m_Root?.SetActive(false);
        if (m_Picture != null) m_Picture.sharedMaterial.mainTexture = null;
        if (m_PictureFile != null) HouseAdvertPictures.Forget(m_PictureFile);
        m_PictureFile = null;
        for (int i = 0; i < m_GameRelays.Count; i++)
            if (m_RelayWasOn[i]) m_GameRelays[i]?.Enable(ReleaseCommand);
        Util.Log(this, "[ House Advert Gone: " + showing.Advert?.Id + " ]", sceneObject, Logging._LogType.General);
        Util.ProcessMessages(this, m_OnDismissedMessages);
        Dismissed?.Invoke(showing);
    }

    // ------------------------------------------------------------------ receivers

    /// <summary>Receiver: closes the advert, if it may close yet; the command is ignored.</summary>
    public void CloseAdvert(string _arguments)
    {
        if (m_Showing != null && m_Showing.CanClose) m_Showing.Close();
    }

    /// <summary>Receiver: follows the advert (its link, or its in-game action once it has gone); the command is ignored.</summary>
    public void OpenAdvert(string _arguments)
    {
        var showing = m_Showing;
        if (showing == null) return;
        showing.Click();
        if (showing.CanClose && showing.Format != AdvertFormat.Rewarded) showing.Close();
    }

    // ------------------------------------------------------------------ each frame

    protected override void OnFrame()
    {
        if (m_Showing == null) return;
        SilenceRelays();
        Refresh();
    }

    private void SilenceRelays()
    {
        for (int i = 0; i < m_GameRelays.Count; i++)
        {
            var relay = m_GameRelays[i];
            if (relay != null) relay.m_Enable = false;
        }
    }

    /// <summary>Puts up what changed: the picture once it is read, the close button or its count-down, the reward line.</summary>
    private void Refresh()
    {
        var showing = m_Showing;
        if (!m_PictureShown && m_PictureFile != null)
        {
            var texture = HouseAdvertPictures.Ready(m_PictureFile);
            if (texture != null) ShowPicture(texture);
            else if (!HouseAdvertPictures.Reading(m_PictureFile)) m_PictureShown = true;   // it did not read: the texts stand alone
        }
        bool canClose = showing.CanClose;
        if (m_CloseButton != null && m_CloseButton.sceneObject.activeSelf != canClose) m_CloseButton.sceneObject.SetActive(canClose);
        int closeIn = canClose ? 0 : (int)MathF.Ceiling(showing.SecondsUntilClose);
        if (closeIn != m_ShownCloseSeconds && m_CloseCountdown != null)
        {
            m_ShownCloseSeconds = closeIn;
            m_CloseCountdown.sceneObject.SetActive(!canClose);
            if (!canClose) m_CloseCountdown.SetText(Countdown(m_CloseTexts, closeIn));
        }
        // A loop that waits between frames wakes for the next whole second of a count-down.
        if (!canClose) Application.WakeIn(NextWholeSecond(showing.SecondsUntilClose));
        if (showing.Format == AdvertFormat.Rewarded && showing.SecondsUntilReward > 0f) Application.WakeIn(NextWholeSecond(showing.SecondsUntilReward));
        int rewardIn = showing.Format == AdvertFormat.Rewarded ? (int)MathF.Ceiling(showing.SecondsUntilReward) : -2;
        if (rewardIn != m_ShownRewardSeconds && m_RewardLine != null)
        {
            m_ShownRewardSeconds = rewardIn;
            m_RewardLine.sceneObject.SetActive(rewardIn != -2);
            if (rewardIn > 0) m_RewardLine.SetText(Countdown(m_RewardTexts, rewardIn));
            else if (rewardIn == 0) m_RewardLine.SetText(Localised(TextKeys.AdvertRewarded));
        }
    }

    private static double NextWholeSecond(float secondsLeft) => secondsLeft - MathF.Floor(secondsLeft - 1e-4f) + 1e-3;

    private void ShowPicture(Texture2D texture)
    {
        m_PictureShown = true;
        if (m_Picture == null) return;
        m_Picture.sharedMaterial.mainTexture = texture;
        var holder = m_Picture.sceneObject.GetComponent<MeshHolder>();
        if (m_PictureMesh == null)
        {
            m_PictureMesh = WholeTextureQuad(m_PictureSize, "AdvertPicture");
            holder.mesh = m_PictureMesh;
        }
        m_Picture.sceneObject.SetActive(true);
    }

    /// <summary>One quad of the given size centred on its object, showing its whole texture.</summary>
    public static Mesh WholeTextureQuad(Vector2 size, string name)
    {
        float w = size.X * 0.5f, h = size.Y * 0.5f;
        var mesh = new Mesh { name = name };
        mesh.SetPositions(new[] { new Vector3(-w, -h, 0f), new Vector3(-w, h, 0f), new Vector3(w, h, 0f), new Vector3(w, -h, 0f) });
        mesh.SetUVs(new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The count-down texts for each whole second, made once per language so the seconds cost no allocation.</summary>
    private void PrepareCountdowns()
    {
        string language = HouseAdvertPictures.LanguageCode;
        if (m_TextsLanguage == language && m_CloseTexts != null) return;
        m_TextsLanguage = language;
        var settings = HouseAdvertClient.Current.Settings;
        m_CloseTexts = Counted(TextKeys.AdvertCloseIn, (int)MathF.Ceiling(settings.CloseAfterSeconds));
        m_RewardTexts = Counted(TextKeys.AdvertRewardIn, (int)MathF.Ceiling(settings.RewardedRunSeconds));
    }

    /// <summary>The key's text in the player's language; a text set at run time is shown as it stands.</summary>
    private static string Localised(string key) => CLocalization.Instance?.Label(key) ?? key;

    private static string[] Counted(string key, int most)
    {
        string format = Localised(key);
        var texts = new string[most + 1];
        for (int i = 0; i <= most; i++) texts[i] = string.Format(CultureInfo.InvariantCulture, format, i);
        return texts;
    }

    private static string Countdown(string[] texts, int seconds) => texts[Math.Clamp(seconds, 0, texts.Length - 1)];
}
