using System.Numerics;
using Engine;
using kestrel.UI;
using kestrel.UI.Font;
using kestrel.UI.Quad;
using ButtonType = kestrel.UI.Quad.CQuadButton._ButtonType;

namespace Klondike.Scene;

/// <summary>The scene's dialogs: the dialog manager and the menu dialog the menu button opens.</summary>
public static partial class KlondikeScene
{
    public const string MenuDialogName = "quitgame";
    public static readonly Vector2 DialogPanelSize = new(560f, 420f);
    public const float DialogSliceCorner = 24f;
    public static readonly Vector2 DialogButtonSize = new(220f, 76f);
    public const float DialogButtonSpacing = 125f;
    /// <summary>The dialog pops in and out over this long, inside the manager's settling time.</summary>
    public const float DialogPopSeconds = 0.2f;
    public static readonly Color DialogTextColour = new(0.16f, 0.2f, 0.24f, 1f);
    public const float DimmerAlpha = 0.55f;

    /// <summary>
    /// The dialog manager and the menu dialog: a dimmer over the table, a nine-sliced panel with a
    /// title, a line of text and two buttons. While it is open the table and the screen buttons hear
    /// no taps; it pops in and out by scale while it fades. Both buttons close it; "new game" also
    /// says so.
    /// </summary>
    private static CDialogManager BuildDialogs(Engine.Scene scene, Game game, CGenericClickList[] tableRelays)
    {
        var manager = new SceneObject(scene, "DialogManager").AddComponent<CDialogManager>();

        var dialog = new SceneObject(scene, "MenuDialog");
        dialog.transform.localPosition = new Vector3(0, 0, -60f);
        var root = dialog.transform;
        Sprites.Add(scene, root, "Dimmer", "ui/dimmer.png", new Vector3(0, 0, 5f), s =>
        {
            s.Sized(new Vector2(DesignWidth * 4, DesignHeight * 4));
            s.m_ColourAndMaterial.m_Colour = new Color(0f, 0f, 0f, DimmerAlpha);
            s.m_ColourAndMaterial.m_MaxAlpha = DimmerAlpha;   // fading the dialog in stops here
        });
        Sprites.Add(scene, root, "DialogPanel", ToolbarImage, Vector3.Zero, s => s.Sized(DialogPanelSize, DialogSliceCorner));
        Texts.Add(scene, root, "DialogTitle", Texts.Title, "@quitgame.title", t => t.m_Colour = DialogTextColour)
            .transform.localPosition = new Vector3(0, 140f, -1f);
        Texts.Add(scene, root, "DialogText", Texts.Body, "@quitgame.text", t =>
        {
            t.m_Colour = DialogTextColour;
            t.m_MaxWordWrapWidth = DialogPanelSize.X - 80f;
        }).transform.localPosition = new Vector3(0, 50f, -1f);

        var close = Wire.Message(manager, nameof(CDialogManager.HideDialog));
        var resume = DialogButton(scene, root, "ResumeButton", "@common.resume", new Vector3(-DialogButtonSpacing, -130f, -1f), close);
        var newGame = DialogButton(scene, root, "NewGameChoice", "@common.newgame", new Vector3(DialogButtonSpacing, -130f, -1f),
            close, Wire.Message(game, nameof(Game.DebugMessage), "New game chosen"));
        var dialogRelay = AddClickList(scene, game, "DialogClicks", new List<CSprite> { resume, newGame });

        var popIn = PopAnimation(scene, root, "PopIn", AnimationCurve.EaseInOut(0f, 0.6f, DialogPopSeconds, 1f));
        var popOut = PopAnimation(scene, root, "PopOut", AnimationCurve.EaseInOut(0f, 1f, DialogPopSeconds, 0.6f));
        popOut.m_OnFinishedAnim = Wire.List(Wire.SwitchOff(dialog));

        // Made last, so each fixed step fades the members after they have built themselves in it.
        var fade = new SceneObject(scene, "Fade");
        fade.transform.SetParent(root, false);
        var fader = fade.AddComponent<CLegacyArrayFade>(f =>
        {
            f.m_ParentObject = dialog;
            f.m_FadeOnAnim = AnimationCurve.EaseInOut(0f, 0f, DialogPopSeconds, 1f);
            f.m_FadeOffAnim = AnimationCurve.EaseInOut(0f, 1f, DialogPopSeconds, 0f);
        });
        fader.ScanChildrenAndPropagateArrays();

        var show = new List<ComponentMessenger.MessageData>
        {
            Wire.Message(popIn, nameof(CScaleTransformAnimate.Play)),
            Wire.Message(fader, nameof(CLegacyArrayFade.Fade), "on"),
        };
        var hide = new List<ComponentMessenger.MessageData>
        {
            Wire.Message(popOut, nameof(CScaleTransformAnimate.Play)),
            Wire.Message(fader, nameof(CLegacyArrayFade.Fade), "off"),
        };
        foreach (var relay in tableRelays)
        {
            show.Add(Wire.Message(relay, nameof(CGenericClickList.Enable), "0"));
            hide.Add(Wire.Message(relay, nameof(CGenericClickList.Enable), "1"));
        }
        manager.m_DialogData.Add(new CDialogMessages
        {
            m_Name = MenuDialogName,
            m_DialogObjects = { dialog },
            m_Show = show,
            m_Hide = hide,
        });
        dialog.SetActive(false);
        dialogRelay.sceneObject.transform.SetParent(root, false);
        return manager;
    }

    private static CSprite DialogButton(Engine.Scene scene, Transform parent, string name, string label, Vector3 position,
        params ComponentMessenger.MessageData[] onClick)
    {
        var button = Sprites.Add(scene, parent, name, "ui/button_blue.png", position, s => s.Sized(DialogButtonSize, 20f))
            .Button(ButtonType.Single, ClickSound, ClickVolume, onClick);
        Texts.Add(scene, button.transform, name + "Label", Texts.Bold, label, t => t.m_Scale = Texts.ArtScale * 0.75f)
            .transform.localPosition = new Vector3(0, 0, -1f);
        return button;
    }

    private static CScaleTransformAnimate PopAnimation(Engine.Scene scene, Transform dialog, string name, AnimationCurve curve)
    {
        var obj = new SceneObject(scene, name);
        obj.transform.SetParent(dialog, false);
        return obj.AddComponent<CScaleTransformAnimate>(a =>
        {
            a.m_Object = dialog.sceneObject;
            a.m_Animate = curve;
            a.m_IgnoreOriginalScale = true;
        });
    }
}
