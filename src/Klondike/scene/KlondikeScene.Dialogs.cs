using System.Numerics;
using Engine;
using Gambling;
using kestrel.UI;
using kestrel.UI.Font;
using kestrel.UI.Quad;
using ButtonType = kestrel.UI.Quad.CQuadButton._ButtonType;
using Entry = ComponentMessenger.MessageData;
using kestrel.UI.Widgets;
using Klondike.Dialogs;
using Klondike.Layout;
using Klondike.Text;
using Klondike.Atlas;
using Klondike.Solving;

namespace Klondike.Scene;

/// <summary>
/// The scene's dialogs: each a dimmer over the table and a nine-sliced panel with a title, texts
/// and buttons, popping in and out by scale while it fades. While one is open the table and the
/// screen buttons hear no taps.
/// </summary>
public static partial class KlondikeScene
{
    public const string MenuDialogName = "quitgame";
    public const string GameOverDialogName = CSolitaire.GameOverDialog;
    public const string FailedDialogName = CSolitaire.FailedDialog;
    public const string HelpDialogName = "help";

    public static readonly Vector2 DialogPanelSize = new(560f, 500f);
    /// <summary>The no-moves dialog: a row lower than the others, for the rewarded advert's offer under its four buttons.</summary>
    public static readonly Vector2 FailedPanelSize = new(560f, 680f);
    public static readonly Vector2 GameOverPanelSize = new(600f, 640f);
    public static readonly Vector2 HelpPanelSize = new(690f, 1180f);
    public const float DialogSliceCorner = 24f;
    public static readonly Vector2 DialogButtonSize = new(240f, 76f);
    /// <summary>Room a label leaves between its text and its button's or panel's edges, both sides together.</summary>
    public const float LabelMargin = 40f;
    /// <summary>Lines a dialog's message has room for above its buttons.</summary>
    public const int DialogTextLines = 5;
    /// <summary>Lines one section of the help has room for.</summary>
    public const int HelpTextLines = 10;
    /// <summary>How wide a result line's label may be, left of the middle.</summary>
    public const float ResultLabelWidth = 300f;
    public const float DialogButtonSpacing = 130f;
    /// <summary>Height of the small dialogs' button row below the panel's middle.</summary>
    public const float MenuButtonsY = -95f;
    /// <summary>
    /// The line naming the move that lost the game, between a dialog's text and its buttons, in the
    /// no-moves dialog and in the abandon question; each text's first line sits at its height.
    /// Two lines of the loss and four of the no-moves text fit above the buttons.
    /// </summary>
    public const float FailedTextY = 200f;
    public const float FailedLossLineY = 40f;
    /// <summary>The no-moves dialog's first row of buttons and the pitch of its rows: its lowest row keeps
    /// the room below it that the title has above.</summary>
    public const float FailedButtonsY = MenuButtonsY + 20f;
    public const float FailedRowPitch = 95f;
    public const float AbandonTextY = 90f;
    public const float AbandonLossLineY = 10f;
    /// <summary>The dialog pops in and out over this long, inside the manager's settling time.</summary>
    public const float DialogPopSeconds = 0.2f;
    public static readonly Color DialogTextColour = new(0.16f, 0.2f, 0.24f, 1f);
    public static readonly Color DialogValueColour = new(0.1f, 0.35f, 0.6f, 1f);
    public const float DimmerAlpha = 0.55f;
    public const int HelpSections = 9;
    /// <summary>The help's section on the keys, shown only on a device with a keyboard.</summary>
    public const int HelpKeyboardSection = 9;
    /// <summary>
    /// The help's paragraphs are set in the small label face at the usual half scale: text lays its
    /// letters out in whole layout units, which is exact at that scale and uneven at others.
    /// </summary>
    public const float HelpTextScale = Texts.ArtScale;
    /// <summary>The help comes in two pages turned by arrow buttons: this many sections, then the rest.</summary>
    public const int HelpSectionsPerPage = 4;

    /// <summary>What every dialog is built with: the manager, Game, the relays it silences and the close entry.</summary>
    private sealed class DialogContext
    {
        public Engine.Scene Scene;
        public Game Game;
        public CDialogManager Manager;
        public CGenericClickList[] TableRelays;
        public CUI Header;
        public CAssetBundleManager Loader;
        public GDPRConsent Consent;
        public Entry Close => Wire.Message(Manager, nameof(CDialogManager.HideDialog));
    }

    /// <summary>The dialog manager and every dialog; returns the manager.</summary>
    private static CDialogManager BuildDialogs(Engine.Scene scene, Game game, CAssetBundleManager loader, TableParts table, SolverHints hints,
        CUI header, CAudioLibrary library, List<Entry> newGame, List<Entry> replay, AbandonQuestion abandon, CGenericClickList[] tableRelays,
        Advertising.CAdvertBreak advertBreak)
    {
        var newGameAfterBreak = Wire.List(Wire.Message(advertBreak, nameof(Advertising.CAdvertBreak.NewGame)));
        var replayAfterBreak = Wire.List(Wire.Message(advertBreak, nameof(Advertising.CAdvertBreak.Replay)));
        var context = new DialogContext
        {
            Scene = scene,
            Game = game,
            Manager = new SceneObject(scene, "DialogManager").AddComponent<CDialogManager>(),
            TableRelays = tableRelays,
            Header = header,
            Loader = loader,
            Consent = BuildConsentManager(scene, loader),
        };
        Entry[] CloseThen(List<Entry> then)
        {
            var list = new List<Entry> { context.Close };
            list.AddRange(then);
            return list.ToArray();
        }

        AddDialog(context, MenuDialogName, "MenuDialog", DialogPanelSize, TextKeys.QuitGameTitle, closesOnEscape: true, (root, buttons) =>
        {
            DialogText(scene, root, "MenuText", TextKeys.QuitGameText, new Vector2(0f, 80f), DialogPanelSize.X - 80f);
            AddDealLine(scene, root, table.Manager);
            buttons.Add(DialogButton(scene, root, "ResumeButton", TextKeys.CommonResume, new Vector3(-DialogButtonSpacing, MenuButtonsY, -1f),
                context.Close));
            // Both ways out close the menu themselves, and ask first while the game has cards moved.
            buttons.Add(DialogButton(scene, root, "NewGameChoice", TextKeys.CommonNewGame, new Vector3(DialogButtonSpacing, MenuButtonsY, -1f),
                Wire.Message(abandon, nameof(AbandonQuestion.Ask), NewGameWayOut)));
            buttons.Add(DialogButton(scene, root, "TitleChoice", TextKeys.CommonMainMenu, new Vector3(-DialogButtonSpacing, MenuButtonsY - 95f, -1f),
                Wire.Message(abandon, nameof(AbandonQuestion.Ask), TitleWayOut)));
            buttons.Add(DialogButton(scene, root, "DealNumberChoice", TextKeys.MenuDealNumber, new Vector3(DialogButtonSpacing, MenuButtonsY - 95f, -1f),
                context.Close, Wire.Message(context.Manager, nameof(CDialogManager.ShowDialog), DealNumberDialogName)));
        });

        AddDialog(context, FailedDialogName, "FailedDialog", FailedPanelSize, TextKeys.FailedTitle, closesOnEscape: false, (root, buttons) =>
        {
            DialogText(scene, root, "FailedText", TextKeys.FailedText, new Vector2(0f, FailedTextY), DialogPanelSize.X - 80f);
            // The move that lost the game: found in the background and filled in when it comes.
            LossLine(scene, root, hints.m_FailedLoss, "FailedLostAt", FailedLossLineY);
            root.sceneObject.AddComponent<CSendMessages>(m =>
            {
                m.m_OnEnable = true;
                m.m_Messages = Wire.List(Wire.Message(hints, nameof(SolverHints.ExplainLoss)));
            });
            buttons.Add(DialogButton(scene, root, "FailedUndo", TextKeys.FailedUndo, new Vector3(-DialogButtonSpacing, FailedButtonsY, -1f),
                context.Close, Wire.Message(table.Rules, nameof(CSolitaire.UndoDeadEnd))));
            buttons.Add(DialogButton(scene, root, "FailedReplay", TextKeys.FailedReplay, new Vector3(DialogButtonSpacing, FailedButtonsY, -1f),
                CloseThen(replayAfterBreak)));
            // Back to just before the play that lost the game: shown once that play is known.
            var undoBeforeLoss = DialogButton(scene, root, "FailedUndoBeforeLoss", TextKeys.FailedUndoTo,
                new Vector3(-DialogButtonSpacing, FailedButtonsY - FailedRowPitch, -1f), context.Close, Wire.Message(hints, nameof(SolverHints.UndoBeforeLoss)));
            buttons.Add(LossUndoButton(hints.m_FailedLoss, undoBeforeLoss));
            buttons.Add(DialogButton(scene, root, "FailedNewGame", TextKeys.CommonNewGame, new Vector3(DialogButtonSpacing, FailedButtonsY - FailedRowPitch, -1f),
                CloseThen(newGameAfterBreak)));
            // Shown while a rewarded advert is ready: watched to its end, it undoes as the undo button does.
            var offer = advertBreak.GetComponent<Advertising.CRewardOffer>();
            var watch = DialogButton(scene, root, "FailedWatch", TextKeys.AdvertWatch, new Vector3(0f, FailedButtonsY - 2f * FailedRowPitch, -1f),
                context.Close, Wire.Message(offer, nameof(Advertising.CRewardOffer.Watch)));
            offer.m_Button = watch.sceneObject;
            buttons.Add(watch);
            root.sceneObject.AddComponent<PanelFitsRow>(f =>
            {
                f.m_Panel = root.Find("FailedDialogPanel").sceneObject.GetComponent<CSprite>();
                f.m_Row = watch.sceneObject;
                f.m_FullSize = FailedPanelSize;
                f.m_RowHeight = FailedRowPitch;
            });
        });

        AddDialog(context, GameOverDialogName, "GameOverDialog", GameOverPanelSize, TextKeys.GameOverTitle, closesOnEscape: false, (root, buttons) =>
        {
            float half = GameOverPanelSize.Y * 0.5f;
            DialogText(scene, root, "GameOverText", TextKeys.GameOverText, new Vector2(0f, half - 150f), GameOverPanelSize.X - 80f);
            var values = root.sceneObject.AddComponent<GameOverValues>();
            root.sceneObject.AddComponent<CSendMessages>(m =>
            {
                m.m_OnEnable = true;
                m.m_Messages = Wire.List(Wire.Message(hints, nameof(SolverHints.GameWon)));
            });
            values.m_Time = ResultRow(scene, root, "Time", TextKeys.GameOverTime, half - 240f);
            values.m_Moves = ResultRow(scene, root, "Moves", TextKeys.GameOverMoves, half - 300f);
            table.Rules.m_BestTimeValue = ResultRow(scene, root, "BestTime", TextKeys.GameOverBestTime, half - 360f);
            table.Rules.m_BestMovesValue = ResultRow(scene, root, "BestMoves", TextKeys.GameOverBestMoves, half - 420f);
            buttons.Add(DialogButton(scene, root, "PlayAgainButton", TextKeys.GameOverPlayAgain, new Vector3(0f, -half + 80f, -1f),
                CloseThen(newGameAfterBreak)));
        });

        SceneObject firstPage = null, secondPage = null;
        CSwiper helpSwiper = null;
        var keysSection = new List<SceneObject>();
        var helpDialog = AddDialog(context, HelpDialogName, "HelpDialog", HelpPanelSize, TextKeys.HelpTitle, closesOnEscape: true, (root, buttons) =>
        {
            float half = HelpPanelSize.Y * 0.5f;
            float width = HelpPanelSize.X - 60f;
            // The pages lie side by side on a strip that drags, flicks and turns a page at a time.
            var strip = new SceneObject(scene, "HelpStrip");
            strip.transform.SetParent(root, false);
            SceneObject Page(int number, int first, int last)
            {
                var page = new SceneObject(scene, "HelpPage" + number);
                page.transform.SetParent(strip.transform, false);
                page.transform.localPosition = new Vector3((number - 1) * HelpPageWidth, 0f, 0f);
                var stack = page.AddComponent<StackTexts>(st =>
                {
                    st.m_Top = half - 130f;
                    // A heading sits nearer its own paragraph than the one above it.
                    st.m_Gap = 8f;
                    st.m_GroupSize = 2;
                    st.m_GroupGap = 20f;
                });
                for (int i = first; i <= last; i++)
                {
                    string n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    var heading = Texts.Add(scene, page.transform, "HelpHeading" + n, Texts.Bold, TextKeys.HelpHeading(i), t =>
                    {
                        t.m_Colour = DialogValueColour;
                        t.m_Scale = Texts.ArtScale * 0.6f;
                    }).OneLine(width);
                    // Paragraphs read from a straight left edge; their headings stay centred over them.
                    var paragraph = Texts.Add(scene, page.transform, "HelpText" + n, Texts.Label, TextKeys.HelpRules(i), t =>
                    {
                        t.m_Colour = DialogTextColour;
                        t.m_Scale = HelpTextScale;
                        t.m_Alignment = CBaseBitmapFont._Alignment.LEFT;
                    }).Wrapped(width, HelpTextLines).Placed(new Vector3(-width * 0.5f, 0f, 0f));
                    stack.m_Texts.Add(heading);
                    stack.m_Texts.Add(paragraph);
                    if (i == HelpKeyboardSection) keysSection.AddRange(new[] { heading.sceneObject, paragraph.sceneObject });
                }
                return page;
            }
            firstPage = Page(1, 1, HelpSectionsPerPage);
            secondPage = Page(2, HelpSectionsPerPage + 1, HelpSections);
            float buttonsY = -half + 60f;
            buttons.Add(DialogButton(scene, root, "HelpClose", TextKeys.CommonClose, new Vector3(0f, buttonsY, -1f), context.Close));
            // Drags anywhere on the panel turn the pages.
            var area = root.Find("HelpDialogPanel").sceneObject.GetComponent<CSprite>();
            helpSwiper = new SceneObject(scene, "HelpSwiper").AddComponent<CSwiper>(sw =>
            {
                sw.m_LockY = true;
                sw.m_Invert = true;
                sw.m_SwipeArea = area;
                sw.m_Snap.m_Speed = 4f;
                sw.m_Snap.m_SnapCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
            });
            helpSwiper.transform.SetParent(root, false);
            var pager = root.sceneObject.AddComponent<HelpPager>(p =>
            {
                p.m_Swiper = helpSwiper;
                p.m_Strip = strip.transform;
                p.m_Pages.Add(firstPage);
                p.m_Pages.Add(secondPage);
                p.m_PageWidth = HelpPageWidth;
                p.m_Area = area;
            });
            var next = PageButton(scene, root, "HelpNext", new Vector3(HelpPageButtonX, buttonsY, -1f), 180f, Wire.Message(pager, nameof(HelpPager.NextPage)));
            var back = PageButton(scene, root, "HelpBack", new Vector3(-HelpPageButtonX, buttonsY, -1f), 0f, Wire.Message(pager, nameof(HelpPager.PreviousPage)));
            pager.m_Next = next.sceneObject;
            pager.m_Back = back.sceneObject;
            buttons.Add(next);
            buttons.Add(back);
        });
        helpDialog.GetComponentInChildren<CGenericClickList>(true).Add(helpSwiper.sceneObject);
        ShowWithKeyboard(helpDialog, keysSection);
        secondPage.SetActive(false);
        var device = AddDeviceDialogs(context);
        AddSettingsDialog(context, table, hints, library, device);
        AddCardsAndMotionDialog(context, table);
        AddDealsDialog(context, table);
        AddStatsDialog(context);
        AddAbandonDialog(context, abandon, hints);
        AddHistoryDialog(context, abandon);
        AddDealNumberDialog(context, abandon);
        AddBlackJackDialog(context, table);
        AddTableViewDialog(context);
        AddConsentDialog(context);
        return context.Manager;
    }

    /// <summary>
    /// One dialog: a dimmer, the panel and its title, then what <paramref name="content"/> adds, the
    /// buttons it lists getting their own relay. Opening silences the table's relays; closing wakes them
    /// and resumes play. A dialog that <paramref name="closesOnEscape"/> has a close or resume button,
    /// and the menu key does what that button does.
    /// </summary>
    private static SceneObject AddDialog(DialogContext context, string name, string objectName, Vector2 panelSize, string title,
        bool closesOnEscape, Action<Transform, List<CSprite>> content)
    {
        var scene = context.Scene;
        var dialog = new SceneObject(scene, objectName);
        dialog.transform.localPosition = new Vector3(0, 0, DialogDepth);
        var root = dialog.transform;
        Sprites.Add(scene, root, objectName + "Dimmer", ImageNames.Dimmer, new Vector3(0, 0, 5f), s =>
        {
            s.Sized(new Vector2(DesignWidth * 4, DesignHeight * 4));
            s.m_ColourAndMaterial.m_Colour = new Color(0f, 0f, 0f, DimmerAlpha);
            s.m_ColourAndMaterial.m_MaxAlpha = DimmerAlpha;   // fading the dialog in stops here
        });
        var panel = Sprites.Add(scene, root, objectName + "Panel", ImageNames.Toolbar, Vector3.Zero, s => s.Sized(panelSize, DialogSliceCorner));
        Texts.Add(scene, root, objectName + "Title", Texts.Title, title, t =>
        {
            t.m_Colour = DialogTextColour;
            t.m_Scale = Texts.ArtScale * 0.8f;
        }).OneLine(panelSize.X - 2 * LabelMargin).transform.localPosition = new Vector3(0, panelSize.Y * 0.5f - 60f, -1f);

        var buttons = new List<CSprite>();
        content(root, buttons);
        var relay = AddClickList(scene, context.Game, objectName + "Clicks", buttons);
        relay.sceneObject.transform.SetParent(root, false);
        if (closesOnEscape)
        {
            AddKey(relay.sceneObject, MenuKey, KeyCode.None, new[] { relay }, context.Close);
            var outside = new SceneObject(scene, objectName + "OutsideTaps");
            outside.transform.SetParent(root, false);
            outside.AddComponent<CloseOnOutsideTap>(c =>
            {
                c.m_Panel = panel;
                c.m_OnOutsideTap = Wire.List(context.Close);
            });
            relay.Add(outside);
        }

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

        // A dialog pauses play while it is open, also one opened in place of another, whose close resumed it.
        var show = Wire.List(
            Wire.Message(context.Game, nameof(Game.DebugMessage), "Dialog opened: " + name),
            Wire.Message(context.Header, nameof(CUI.Paused), "1"),
            Wire.Message(popIn, nameof(CScaleTransformAnimate.Play)),
            Wire.Message(fader, nameof(CLegacyArrayFade.Fade), "on"));
        var hide = Wire.List(
            Wire.Message(context.Game, nameof(Game.DebugMessage), "Dialog closed: " + name),
            Wire.Message(popOut, nameof(CScaleTransformAnimate.Play)),
            Wire.Message(fader, nameof(CLegacyArrayFade.Fade), "off"),
            Wire.Message(context.Header, nameof(CUI.Paused), "0"));
        foreach (var tableRelay in context.TableRelays)
        {
            show.Add(Wire.Message(tableRelay, nameof(CGenericClickList.Enable), "0"));
            hide.Add(Wire.Message(tableRelay, nameof(CGenericClickList.Enable), "1"));
        }
        context.Manager.m_DialogData.Add(new CDialogMessages
        {
            m_Name = name,
            m_DialogObjects = { dialog },
            m_Show = show,
            m_Hide = hide,
        });
        dialog.SetActive(false);
        return dialog;
    }

    public const float HelpPageButtonX = 230f;
    /// <summary>How far apart the help's pages lie on their strip: a page turn moves it this far.</summary>
    public const float HelpPageWidth = 720f;

    /// <summary>
    /// Dialogs are drawn in front of everything but the splash (a smaller z is nearer): the table, the
    /// header and toolbar, and the title, which the settings, statistics and help open over.
    /// </summary>
    public const float DialogDepth = -80f;

    /// <summary>A round arrow button that turns a page: pointing left, or right when turned half round.</summary>
    private static CSprite PageButton(Engine.Scene scene, Transform parent, string name, Vector3 position, float rotation,
        params Entry[] onClick)
    {
        var button = Sprites.Add(scene, parent, name, ImageNames.BackButton, position, s =>
        {
            s.m_Transforms.m_ScaleOverride = Sprites.ArtScale * ButtonScale;
            s.m_Transforms.m_Rotation = rotation;
        });
        return button.Button(CQuadButton._ButtonType.Single, ClickSound, ClickVolume, onClick);
    }

    /// <summary>
    /// Key hints start switched off, and the dialog's device list switches them on where the game
    /// runs with a keyboard: on the desktop player.
    /// </summary>
    private static void ShowWithKeyboard(SceneObject dialog, List<SceneObject> hints)
    {
        foreach (var hint in hints) hint.SetActive(false);
        dialog.AddComponent<CEnableOnDevice>(e =>
            e.m_EnableOnDevice.Add(new CDevice { m_Device = enums._DeviceType.Windows, m_Objects = hints }));
    }

    /// <summary>A dialog's line for the move that lost the game, filled in by the solver's hints once it is known.</summary>
    private static void LossLine(Engine.Scene scene, Transform root, SolverHints.CLossLine line, string name, float y)
    {
        line.m_Text = DialogText(scene, root, name, "", new Vector2(0f, y), DialogPanelSize.X - 80f);
        line.m_Text.m_Colour = DialogValueColour;
    }

    /// <summary>The dialog's "before move N" button, shown by the hints once that move is known.</summary>
    private static CSprite LossUndoButton(SolverHints.CLossLine line, CSprite button)
    {
        line.m_UndoBefore = button.sceneObject;
        line.m_UndoBeforeLabel = button.sceneObject.GetComponentInChildren<CBaseBitmapFont>(true);
        return button;
    }

    private static CBaseBitmapFont DialogText(Engine.Scene scene, Transform parent, string name, string text, Vector2 position, float width) =>
        Texts.Add(scene, parent, name, Texts.Body, text, t => t.m_Colour = DialogTextColour)
            .Wrapped(width, DialogTextLines).Placed(new Vector3(position, -1f));

    /// <summary>
    /// A result line: its label on the left half, the value (returned) on the right. The values lie a
    /// hair nearer than the labels so that all labels draw first and then all values, one batch for
    /// each font instead of two per line.
    /// </summary>
    private static CBaseBitmapFont ResultRow(Engine.Scene scene, Transform parent, string name, string label, float y)
    {
        Texts.Add(scene, parent, name + "Label", Texts.Body, label, t =>
        {
            t.m_Colour = DialogTextColour;
            t.m_Alignment = CBaseBitmapFont._Alignment.RIGHT;
        }).OneLine(ResultLabelWidth).Placed(new Vector3(20f, y, -1f));
        return Texts.Add(scene, parent, name + "Value", Texts.Bold, "", t =>
        {
            t.m_Colour = DialogValueColour;
            t.m_Alignment = CBaseBitmapFont._Alignment.LEFT;
            t.m_Scale = Texts.ArtScale * 0.8f;
        }).Placed(new Vector3(50f, y, -1.05f));
    }

    private static CSprite DialogButton(Engine.Scene scene, Transform parent, string name, string label, Vector3 position,
        params Entry[] onClick)
    {
        var button = Sprites.Add(scene, parent, name, ImageNames.BlueButton, position, s => s.Sized(DialogButtonSize, 20f))
            .Button(ButtonType.Single, ClickSound, ClickVolume, onClick);
        Texts.Add(scene, button.transform, name + "Label", Texts.Bold, label, t => t.m_Scale = Texts.ArtScale * 0.7f)
            .OneLine(DialogButtonSize.X - LabelMargin).transform.localPosition = new Vector3(0, 0, -1f);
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
