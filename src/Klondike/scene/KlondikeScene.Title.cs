using System.Numerics;
using Engine;
using Gambling;
using kestrel.UI;
using kestrel.UI.Quad;
using ButtonType = kestrel.UI.Quad.CQuadButton._ButtonType;
using Entry = ComponentMessenger.MessageData;
using Origin = enums._ORIGIN;
using Klondike.Text;
using Klondike.Atlas;

namespace Klondike.Scene;

/// <summary>
/// The title over the empty table with its play, settings, statistics and help buttons, held back
/// by the splash until the assets it shows are in; the cards load once it is on screen.
/// </summary>
public static partial class KlondikeScene
{
    public const float TitleFadeSeconds = 0.35f;
    public const float TitleDimmerAlpha = 0.85f;
    public const float LogoY = 150f;
    /// <summary>The subtitle's line under the middle of the logo.</summary>
    public const float LogoSubtitleY = -78f;
    public static readonly Vector2 TitleButtonSize = new(320f, 84f);
    /// <summary>The title's buttons from the top: play, settings, statistics, help.</summary>
    public const float TitleButtonsY = -20f;
    public const float TitleButtonSpacing = 110f;
    /// <summary>The texture the shine sweeps over the wordmark with, in the resources folder.</summary>
    public const string ShineTexture = "textures/shine";
    /// <summary>The band the shine crosses: the wordmark's box, below the middle of the logo.</summary>
    public static readonly Vector2 LogoShineSize = new(290f, 62f);
    public const float LogoShineY = -36f;
    /// <summary>The shine waits, crosses the wordmark, and comes round again this often.</summary>
    public const float ShineDelaySeconds = 0.7f;
    public const float ShineSweepSeconds = 0.85f;
    public const float ShinePeriodSeconds = 6f;

    /// <summary>
    /// The title, and the splash that brings it up at once, fully drawn, as soon as the assets are
    /// in: until then the window shows the table's colour. Shown again later, the title fades in.
    /// Its buttons alone hear taps until play starts a game, and the header and the toolbar of play
    /// (<paramref name="playChrome"/>) are hidden while it shows, so no button is seen that does nothing.
    /// </summary>
    private static SceneObject BuildTitle(Engine.Scene scene, Game game, CAssetBundleManager loader,
        CGenericClickList playClicks, CGenericClickList titleClicks, CGameMessages menus, List<Entry> newGame, SceneObject[] playChrome,
        CCardManager cards)
    {
        var title = new SceneObject(scene, "Title");
        title.transform.localPosition = new Vector3(0, 0, -70f);
        var root = title.transform;
        Sprites.Add(scene, root, "TitleDimmer", ImageNames.Dimmer, new Vector3(0, 0, 5f), s =>
        {
            s.Sized(new Vector2(DesignWidth * 4, DesignHeight * 4));
            s.m_ColourAndMaterial.m_Colour = new Color(0f, 0f, 0f, TitleDimmerAlpha);
            s.m_ColourAndMaterial.m_MaxAlpha = TitleDimmerAlpha;
        });
        Sprites.Add(scene, root, "TitleLogo", ImageNames.Logo, new Vector3(0, LogoY, -1f));
        BuildTitleShine(scene, root);
        // The line under the wordmark is a text, so it reads in the player's language.
        Texts.Add(scene, root, "TitleSubtitle", Texts.OnFelt, TextKeys.TitleSubtitle, t => t.m_ZOrder = -1f)
            .OneLine(TitleButtonSize.X).Placed(new Vector3(0f, LogoY + LogoSubtitleY, -1f));

        var fade = TitleFade(scene, title, "TitleFade");
        fade.m_OnFadeOut = Wire.List(Wire.SwitchOff(title));
        // Logged once the fade-in is over, after the first frame that shows the whole title; then
        // the cards are read, which the title does not show.
        fade.m_OnFadeIn = Wire.List(Wire.Message(game, nameof(Game.LogWhenPresented), "Title shown"),
            Wire.Message(cards, nameof(CCardManager.LoadFaces)));
        var leave = Wire.List(
            Wire.Message(playClicks, nameof(CGenericClickList.Enable), "1"),
            Wire.Message(fade, nameof(CLegacyArrayFade.Fade), "off"));
        leave.AddRange(playChrome.Select(Wire.SwitchOn));
        var hideChrome = playChrome.Select(Wire.SwitchOff).ToList();
        var buttons = new List<CSprite>
        {
            TitleButton(scene, root, "PlayButton", TextKeys.TitlePlay, 0, ImageNames.GreenButton, leave.Concat(newGame).ToArray()),
            TitleButton(scene, root, "TitleSettingsButton", TextKeys.TitleSettings, 1, ImageNames.BlueButton,
                Wire.Message(menus, nameof(CGameMessages.ShowSettingsDialog))),
            TitleButton(scene, root, "TitleStatsButton", TextKeys.TitleStatistics, 2, ImageNames.BlueButton,
                Wire.Message(menus, nameof(CGameMessages.ShowStatsDialog))),
            TitleButton(scene, root, "TitleHelpButton", TextKeys.TitleHelp, 3, ImageNames.BlueButton,
                Wire.Message(menus, nameof(CGameMessages.ShowHelpDialog))),
        };
        foreach (var button in buttons) titleClicks.Add(button.sceneObject);
        fade.ScanChildrenAndPropagateArrays();
        title.AddComponent<CTitle>(t =>
        {
            t.m_FadeComp = fade;
            t.m_OnEnableMessages = Wire.List(
                Wire.Message(playClicks, nameof(CGenericClickList.Enable), "0"),
                Wire.Message(fade, nameof(CLegacyArrayFade.Fade), "on"));
            t.m_OnEnableMessages.AddRange(hideChrome);
        });
        title.SetActive(false);

        var splash = new SceneObject(scene, "Splash");
        var splashComp = splash.AddComponent<CSplash>(s =>
        {
            s.m_MinimumTimer = 0f;
            s.m_OnInitialiseMessages = Wire.List(Wire.Message(playClicks, nameof(CGenericClickList.Enable), "0"));
            s.m_OnInitialiseMessages.AddRange(hideChrome);
            s.m_OnFinishedMessages = Wire.List(
                Wire.SwitchOn(title),
                Wire.Message(fade, nameof(CLegacyArrayFade.Fade), "instanton"));
        });
        loader.m_OnPreAssetsLoadedMessages.Add(Wire.Message(splashComp, nameof(CSplash.OnFinishedCallback)));
        return title;
    }

    /// <summary>
    /// A glint of light that crosses the wordmark soon after the title shows and again every few
    /// seconds: its own texture, added onto the logo, scrolled from past its left edge to past its right.
    /// </summary>
    private static void BuildTitleShine(Engine.Scene scene, Transform root)
    {
        var texture = Resources.Load<Texture2D>(ShineTexture);
        if (texture == null)
        {
            PlatformLog.Warning($"The title's shine texture {ShineTexture} is missing; the title shows without it.");
            return;
        }
        var obj = new SceneObject(scene, "TitleShine");
        obj.transform.SetParent(root, false);
        obj.transform.localPosition = new Vector3(0f, LogoY + LogoShineY, -1.5f);
        var sprite = obj.AddComponent<CSprite>(s =>
        {
            s.m_Misc.m_IsQuadUnique = true;
            s.m_ColourAndMaterial.m_MaterialOverride = new Material(Shader.Find(Shader.Additive)) { name = "TitleShine", mainTexture = texture };
            s.Sized(LogoShineSize);
        });
        // The band sits in the middle of the texture: an offset of +0.75 puts it a quarter width past
        // the left edge, -0.75 a quarter past the right. It rests past the right edge through the loop's
        // wrap and steps back to the left just as the sweep starts, so the rest draws nothing new.
        var sweep = new AnimationCurve(
            new Keyframe(0f, -0.75f), new Keyframe(ShineDelaySeconds, 0.75f, float.PositiveInfinity, 0f),
            new Keyframe(ShineDelaySeconds + ShineSweepSeconds, -0.75f), new Keyframe(ShinePeriodSeconds, -0.75f));
        obj.AddComponent<CSpriteUVManipulation>(u =>
        {
            u.m_Quad = sprite;
            u.m_UAnimate = sweep;
            u.m_Loop = true;
            u.m_RunOnEnable = true;
            u.m_UseTextureOffset = true;
        });
    }

    private static CLegacyArrayFade TitleFade(Engine.Scene scene, SceneObject parent, string name)
    {
        var obj = new SceneObject(scene, name);
        obj.transform.SetParent(parent.transform, false);
        var fade = obj.AddComponent<CLegacyArrayFade>(f =>
        {
            f.m_ParentObject = parent;
            f.m_FadeOnAnim = AnimationCurve.EaseInOut(0f, 0f, TitleFadeSeconds, 1f);
            f.m_FadeOffAnim = AnimationCurve.EaseInOut(0f, 1f, TitleFadeSeconds, 0f);
        });
        fade.ScanChildrenAndPropagateArrays();
        return fade;
    }

    private static CSprite TitleButton(Engine.Scene scene, Transform parent, string name, string label, int row, string image,
        params Entry[] onClick)
    {
        var button = Sprites.Add(scene, parent, name, image, new Vector3(0f, TitleButtonsY - row * TitleButtonSpacing, -1f),
                s => s.Sized(TitleButtonSize, 24f))
            .Button(ButtonType.Single, ClickSound, ClickVolume, onClick);
        Texts.Add(scene, button.transform, name + "Label", Texts.Bold, label, t => t.m_Scale = Texts.ArtScale * 0.8f)
            .OneLine(TitleButtonSize.X - LabelMargin).transform.localPosition = new Vector3(0, 0, -1f);
        return button;
    }
}
