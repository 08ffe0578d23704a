using System.Numerics;
using Advertising;
using Engine;
using Gambling;
using kestrel.UI;
using kestrel.UI.Font;
using kestrel.UI.Quad;
using Klondike.Atlas;
using Klondike.Text;
using Entry = ComponentMessenger.MessageData;

namespace Klondike.Scene;

/// <summary>
/// The advert layer: the mediation server with the house network's provider and the internal
/// checks (switched off until consent is settled, then switched on by Game), the banner strip along
/// the bottom edge, the overlay that full-screen adverts show on, the placeholders for a missing
/// connection or refused adverts, the clicked adverts' in-game actions, and the break between games
/// where a full-screen advert may show.
/// </summary>
public static partial class KlondikeScene
{
    /// <summary>The provider's unit ids on the house network: long enough for its checks, and any that the remote configuration sends replace them.</summary>
    public const string HouseBannerUnit = "house/klondike/banner";
    public const string HouseFullscreenUnit = "house/klondike/interstitial";
    public const string HouseRewardedUnit = "house/klondike/rewarded";
    public const string HouseOpenAtStartUnit = "house/klondike/app-open";

    public const string AdvertDialogName = "advert";
    public static readonly Vector2 AdvertPanelSize = new(560f, 912f);
    /// <summary>From the panel's top edge to the picture: the "Ad" tag sits in this band, clear of the border.</summary>
    public const float AdvertTagBand = 72f;
    /// <summary>The title on the picture's dark plate, in the gold of the game's wordmark.</summary>
    public static readonly Color AdvertTitleColour = new(0.96f, 0.8f, 0.4f);
    public static readonly Vector2 AdvertPictureSize = new(480f, 640f);
    /// <summary>Darker than a dialog's: the game under a full-screen advert is out of play.</summary>
    public const float AdvertDimmerAlpha = 0.8f;
    /// <summary>In front of the dialogs: a full-screen advert covers whatever is open.</summary>
    public const float AdvertDepth = -90f;
    /// <summary>Where the banner's camera looks, far from the table, on a layer only it draws.</summary>
    public static readonly Vector3 BannerStripPosition = new(0f, -20000f, 0f);

    /// <summary>
    /// Set to "off" in the environment, the game runs without its advert layer (Game is given no
    /// mediation server to start): for the real-window tests of everything but the adverts.
    /// </summary>
    public const string AdvertsVariable = "KLONDIKE_ADVERTS";

    /// <summary>The built scene without its advert layer: consent is still asked and kept, but no advert is ever requested.</summary>
    public static void WithoutAdverts(Engine.Scene scene) => scene.Find("Game").GetComponent<Game>().m_AdvertMediationServerComp = null;

    /// <summary>The parts the rest of the scene wires to.</summary>
    private sealed class AdvertParts
    {
        public CAdMediationServer Server;
        public CAdmob Provider;
        public CAdvertOverlay Overlay;
        public CAdvertBanner Banner;
        public CAdvertBreak Break;
    }

    /// <summary>
    /// The break between games and, beside it, the rewarded advert's offer: made first, so the
    /// end-of-game dialogs can send to them; <see cref="BuildAdverts"/> fills them in.
    /// </summary>
    private static CAdvertBreak BuildAdvertBreak(Engine.Scene scene, List<Entry> newGame, List<Entry> replay)
    {
        var obj = new SceneObject(scene, "AdvertBreak");
        obj.AddComponent<CRewardOffer>(o => o.m_DialogName = FailedDialogName);
        return obj.AddComponent<CAdvertBreak>(b =>
        {
            b.m_NewGameMessages = new List<Entry>(newGame);
            b.m_ReplayMessages = new List<Entry>(replay);
        });
    }

    private static AdvertParts BuildAdverts(Engine.Scene scene, Game game, Camera camera, CGameMessages menus, CDialogManager dialogs,
        TableParts table, CAdvertBreak advertBreak)
    {
        var all = new List<SceneObject>();
        scene.GetAllObjects(false, all);
        T Find<T>() where T : Component => all.Select(o => o.GetComponent<T>()).First(c => c != null);
        var consent = Find<GDPRConsent>();
        var gameRelays = all.Select(o => o.GetComponent<CGenericClickList>()).Where(r => r != null).ToList();

        var parts = new AdvertParts { Break = advertBreak };
        // The reward: the dead end taken back, which the no-moves dialog's own undo also gives.
        var offer = advertBreak.GetComponent<CRewardOffer>();
        offer.m_Dialogs = dialogs;
        offer.m_OnRewardMessages = Wire.List(Wire.Message(table.Rules, nameof(CSolitaire.UndoDeadEnd)));
        offer.m_Button?.SetActive(false);
        parts.Overlay = BuildAdvertOverlay(scene, game, gameRelays);
        advertBreak.m_Overlay = parts.Overlay;

        var serverObject = new SceneObject(scene, "AdMediationServer");
        serverObject.SetActive(false);
        parts.Provider = serverObject.AddComponent<CAdmob>(a =>
        {
            a.m_BannerDetails.m_AndroidAppID = HouseBannerUnit;
            a.m_FullscreenDetails.m_AndroidAppID = HouseFullscreenUnit;
            a.m_RewardedVideoDetails.m_AndroidAppID = HouseRewardedUnit;
            a.m_OpenAtStartDetails.m_AndroidAppID = HouseOpenAtStartUnit;
            a.m_OpenAtStartDetails.m_OnLoadedMessages = Wire.List(Wire.Message(game, nameof(Game.DebugMessage), "App-open advert: loaded"));
            a.m_OpenAtStartDetails.m_OnClosedMessages = Wire.List(Wire.Message(game, nameof(Game.DebugMessage), "App-open advert: start-up goes on"));
            a.m_RewardedVideoDetails.m_OnWatchedMessages = Wire.List(Wire.Message(offer, nameof(CRewardOffer.Rewarded)));
            a.m_RewardedVideoDetails.m_OnClosedVideoMessages = Wire.List(Wire.Message(offer, nameof(CRewardOffer.VideoOver)));
            a.m_RewardedVideoDetails.m_OnFailedMessages = Wire.List(Wire.Message(offer, nameof(CRewardOffer.VideoOver)));
        });
        var placeholders = BuildAdvertPlaceholders(scene, parts.Overlay, gameRelays);
        var checks = serverObject.AddComponent<CInternalAdvertChecks>(c =>
        {
            c.m_ConsentComp = consent;
            c.m_AdmobComp = parts.Provider;
            c.m_NoWifiBanner = placeholders.NoWifiBanner;
            c.m_NoConsentBanner = placeholders.NoConsentBanner;
            c.m_NoWifiFullscreen = placeholders.NoWifiFullscreen;
            c.m_NoConsentFullscreen = placeholders.NoConsentFullscreen;
        });
        parts.Server = serverObject.AddComponent<CAdMediationServer>(s =>
        {
            s.m_BannerLocation = CAdMediationServer._Location.Bottom;
            s.m_GDPRConsentComp = consent;
            s.m_InternalAdvertisingComp = checks;
            s.m_AdvertisingComp = parts.Provider;
        });
        checks.m_AdvertisingComp = parts.Server;

        // Consent is the one way in: its flow asks Game, and Game switches the server on.
        game.m_AdvertMediationServerComp = parts.Server;
        consent.m_AdvertMediationServerComp = parts.Server;
        Find<CConsentFormSelection>().m_AdServerComp = parts.Server;
        Find<CSKAdNetworks>().m_AdvertMediationServerComp = parts.Server;

        parts.Banner = BuildAdvertBanner(scene, camera, table.Root.GetComponent<Klondike.Layout.WindowShapeLayout>(), parts.Overlay, placeholders);

        new SceneObject(scene, "HouseAdverts").AddComponent<CHouseAdverts>(h =>
        {
            h.m_Overlay = parts.Overlay;
            var settings = Wire.List(Wire.Message(menus, nameof(CGameMessages.ShowSettingsDialog)));
            h.m_Actions.Add(new CHouseAdverts.CAction { m_Name = "settings", m_Messages = settings });
            h.m_Actions.Add(new CHouseAdverts.CAction { m_Name = "statistics", m_Messages = Wire.List(Wire.Message(menus, nameof(CGameMessages.ShowStatsDialog))) });
            h.m_Actions.Add(new CHouseAdverts.CAction { m_Name = "help", m_Messages = Wire.List(Wire.Message(menus, nameof(CGameMessages.ShowHelpDialog))) });
            h.m_Actions.Add(new CHouseAdverts.CAction
            {
                m_Name = "dealnumber",
                m_Messages = Wire.List(
                    Wire.Message(table.Manager, nameof(CCardManager.SetState), nameof(CCardManager._State.Paused)),
                    Wire.Message(dialogs, nameof(CDialogManager.ShowDialog), DealNumberDialogName)),
            });
        });
        return parts;
    }

    private sealed class AdvertPlaceholders
    {
        public SceneObject NoWifiBanner, NoConsentBanner, NoWifiFullscreen, NoConsentFullscreen;
    }

    /// <summary>The internal placeholders: two banners the strip draws a house advert for, and two full-screen screens that put one on the overlay.</summary>
    private static AdvertPlaceholders BuildAdvertPlaceholders(Engine.Scene scene, CAdvertOverlay overlay, List<CGenericClickList> relays)
    {
        SceneObject Off(string name)
        {
            var o = new SceneObject(scene, name);
            o.SetActive(false);
            return o;
        }
        SceneObject Fullscreen(string name)
        {
            var o = Off(name);
            o.AddComponent<CInternalHouseFullscreen>(f => f.m_Overlay = overlay);
            o.AddComponent<CInternalFullscreen>(f => f.m_GeneralClickLists.AddRange(relays));
            return o;
        }
        return new AdvertPlaceholders
        {
            NoWifiBanner = Off("NoWifiBanner"),
            NoConsentBanner = Off("NoConsentBanner"),
            NoWifiFullscreen = Fullscreen("NoWifiFullscreen"),
            NoConsentFullscreen = Fullscreen("NoConsentFullscreen"),
        };
    }

    /// <summary>The strip along the bottom edge and its own camera, which only it is drawn by (the game's camera leaves its layer out).</summary>
    private static CAdvertBanner BuildAdvertBanner(Engine.Scene scene, Camera gameCamera, Klondike.Layout.WindowShapeLayout layout,
        CAdvertOverlay overlay, AdvertPlaceholders placeholders)
    {
        gameCamera.cullingMask &= ~(1 << CAdvertBanner.AdvertLayer);
        var cameraObject = new SceneObject(scene, "BannerCamera");
        cameraObject.transform.position = BannerStripPosition;
        var bannerCamera = cameraObject.AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            c.nearClipPlane = -500f;
            c.farClipPlane = 500f;
            c.clearFlags = CameraClearFlags.Nothing;
            c.cullingMask = 1 << CAdvertBanner.AdvertLayer;
            c.depth = 10;
            c.enabled = false;
        });
        var strip = new SceneObject(scene, "BannerStrip") { layer = CAdvertBanner.AdvertLayer };
        strip.transform.position = BannerStripPosition;
        var holder = strip.AddComponent<MeshHolder>(h => h.mesh = new Mesh { name = "BannerStrip" });
        var renderer = strip.AddComponent<MeshRenderer>(r => r.sharedMaterial = Util.UIMaterial(false));
        strip.SetActive(false);
        return new SceneObject(scene, "AdvertBanner").AddComponent<CAdvertBanner>(b =>
        {
            b.m_Layout = layout;
            b.m_BannerCamera = bannerCamera;
            b.m_Strip = holder;
            b.m_StripRenderer = renderer;
            b.m_Overlay = overlay;
            b.m_Placeholders.Add(placeholders.NoWifiBanner);
            b.m_Placeholders.Add(placeholders.NoConsentBanner);
        });
    }

    /// <summary>
    /// The full-screen overlay: a dimmer over everything, a panel with the advert's tag, picture,
    /// title and text, the button that follows it, and the close button in the place of its
    /// count-down; for a rewarded advert a line counts down to the reward.
    /// </summary>
    private static CAdvertOverlay BuildAdvertOverlay(Engine.Scene scene, Game game, List<CGenericClickList> gameRelays)
    {
        var root = new SceneObject(scene, "AdvertOverlay");
        root.transform.localPosition = new Vector3(0f, 0f, AdvertDepth);
        var t = root.transform;
        float half = AdvertPanelSize.Y * 0.5f;
        // The shade over the game: one quad of a see-through black texel, larger than any window.
        var shade = new SceneObject(scene, "AdvertShade");
        shade.transform.SetParent(t, false);
        shade.transform.localPosition = new Vector3(0f, 0f, 5f);
        var shadeMesh = CAdvertOverlay.WholeTextureQuad(new Vector2(DesignWidth * 8f, DesignHeight * 8f), "AdvertShade");
        shade.AddComponent<MeshHolder>(m => m.mesh = shadeMesh);
        var shadeMaterial = Util.UIMaterial(false);
        shadeMaterial.mainTexture = Texture2D.CreateSolid(1, 1, new Color(0f, 0f, 0f, AdvertDimmerAlpha), "AdvertShade");
        shade.AddComponent<MeshRenderer>(r => r.sharedMaterial = shadeMaterial);
        Sprites.Add(scene, t, "AdvertPanel", ImageNames.Toolbar, Vector3.Zero, s => s.Sized(AdvertPanelSize, DialogSliceCorner));
        float pictureY = half - AdvertTagBand - AdvertPictureSize.Y * 0.5f;
        var picture = new SceneObject(scene, "AdvertPicture");
        picture.transform.SetParent(t, false);
        picture.transform.localPosition = new Vector3(0f, pictureY, -1f);
        picture.AddComponent<MeshHolder>();
        var pictureRenderer = picture.AddComponent<MeshRenderer>(r => r.sharedMaterial = Util.UIMaterial(false));
        Texts.Add(scene, t, "AdvertTag", Texts.Label, TextKeys.AdvertTag, x =>
        {
            x.m_Colour = DialogTextColour;
            x.m_Alignment = CBaseBitmapFont._Alignment.LEFT;
        }).Placed(new Vector3(-AdvertPictureSize.X * 0.5f, half - (DialogSliceCorner + AdvertTagBand) * 0.5f, -1f));

        // The picture's lower part is a dark plate for the title and the text.
        float plateTop = pictureY + AdvertPictureSize.Y * 0.5f - 420f;
        var title = Texts.Add(scene, t, "AdvertTitle", Texts.Bold, "", x =>
        {
            x.m_Colour = AdvertTitleColour;
            x.m_Scale = Texts.ArtScale * 0.85f;
        }).OneLine(AdvertPictureSize.X - 40f).Placed(new Vector3(0f, plateTop - 50f, -2f));
        var body = Texts.Add(scene, t, "AdvertBody", Texts.Body, "", x => x.m_Colour = Color.white)
            .Wrapped(AdvertPictureSize.X - 50f, 3).Placed(new Vector3(0f, plateTop - 122f, -2f));

        float buttonsY = -half + 130f;
        // The overlay's component stays on while its root is off, to put the root up when an advert comes.
        var overlay = new SceneObject(scene, "AdvertPresenter").AddComponent<CAdvertOverlay>();
        var open = DialogButton(scene, t, "AdvertOpen", TextKeys.AdvertOpen, new Vector3(-DialogButtonSpacing, buttonsY, -1f),
            Wire.Message(overlay, nameof(CAdvertOverlay.OpenAdvert)));
        var close = DialogButton(scene, t, "AdvertClose", TextKeys.CommonClose, new Vector3(DialogButtonSpacing, buttonsY, -1f),
            Wire.Message(overlay, nameof(CAdvertOverlay.CloseAdvert)));
        var countdown = Texts.Add(scene, t, "AdvertCloseIn", Texts.Body, "", x => x.m_Colour = DialogTextColour)
            .OneLine(DialogButtonSize.X).Placed(new Vector3(DialogButtonSpacing, buttonsY, -1f));
        var reward = Texts.Add(scene, t, "AdvertReward", Texts.Bold, "", x =>
        {
            x.m_Colour = DialogValueColour;
            x.m_Scale = Texts.ArtScale * 0.7f;
        }).OneLine(AdvertPanelSize.X - 60f).Placed(new Vector3(0f, -half + 50f, -1f));
        var relay = AddClickList(scene, game, "AdvertClicks", new List<CSprite> { open, close });
        relay.sceneObject.transform.SetParent(t, false);
        AddKey(relay.sceneObject, MenuKey, KeyCode.None, new[] { relay }, Wire.Message(overlay, nameof(CAdvertOverlay.CloseAdvert)));

        // Made last, so each fixed step fades the members after they have built themselves in it.
        var fade = new SceneObject(scene, "AdvertFade");
        fade.transform.SetParent(t, false);
        var fader = fade.AddComponent<CLegacyArrayFade>(f =>
        {
            f.m_ParentObject = root;
            f.m_FadeOnAnim = AnimationCurve.EaseInOut(0f, 0f, DialogPopSeconds, 1f);
            f.m_FadeOffAnim = AnimationCurve.EaseInOut(0f, 1f, DialogPopSeconds, 0f);
        });
        fader.ScanChildrenAndPropagateArrays();
        overlay.m_OnPresentMessages = Wire.List(Wire.Message(fader, nameof(CLegacyArrayFade.Fade), "on"));

        overlay.m_Root = root;
        overlay.m_Picture = pictureRenderer;
        overlay.m_PictureSize = AdvertPictureSize;
        overlay.m_Title = title;
        overlay.m_Body = body;
        overlay.m_CloseButton = close;
        overlay.m_CloseCountdown = countdown;
        overlay.m_RewardLine = reward;
        overlay.m_OwnRelay = relay;
        overlay.m_GameRelays.AddRange(gameRelays);
        root.SetActive(false);
        return overlay;
    }
}
