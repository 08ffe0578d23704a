using System.Globalization;
using System.Numerics;
using Engine;
using Gambling;
using kestrel.UI.Font;
using kestrel.UI.Quad;
using ButtonType = kestrel.UI.Quad.CQuadButton._ButtonType;
using Entry = ComponentMessenger.MessageData;
using Klondike.Dialogs;
using Klondike.Core;
using Klondike.Text;
using Klondike.Atlas;
using Klondike.Solving;
using Klondike.Settings;

namespace Klondike.Scene;

/// <summary>The settings dialog.</summary>
public static partial class KlondikeScene
{
    public const string SettingsDialogName = "settings";
    public static readonly Vector2 SettingsPanelSize = new(640f, 1220f);
    /// <summary>
    /// The buttons under the rows, two to a row and one pitch apart: the panels that hold more
    /// settings, then privacy and share, then close alone in the middle of the bottom row.
    /// </summary>
    public const float SettingsButtonX = DialogButtonSpacing;
    public const float SettingsButtonPitch = 90f;

    /// <summary>
    /// Rows of the settings panel, from the panel's middle, one pitch apart: each a label beside its
    /// control, a note under the control where it has one.
    /// </summary>
    public const float NameRowY = 486f;
    public const float SettingsRowPitch = 104f;
    public const float SoundRowY = NameRowY - SettingsRowPitch;
    public const float DrawRowY = NameRowY - 2 * SettingsRowPitch;
    /// <summary>The note under the draw switch that a change waits for the next deal.</summary>
    public const float DrawNoteY = DrawRowY - 52f;
    public const float LiveCheckRowY = NameRowY - 3 * SettingsRowPitch;
    public const float CardBackRowY = NameRowY - 4 * SettingsRowPitch;
    public const float FeltRowY = NameRowY - 5 * SettingsRowPitch;
    public const float RowLabelX = -280f;
    public const float ControlX = 120f;
    /// <summary>How wide a row's label may be before the row's control.</summary>
    public const float RowLabelWidth = 280f;
    public static readonly Vector2 SwatchSize = new(56f, 84f);
    public const float SwatchSpacing = 66f;
    public const float CardBackSpacing = 90f;
    /// <summary>The draw switch: two segments, "1" and "3", the chosen one under a green pill.</summary>
    public static readonly Vector2 DrawSwitchSize = new(220f, 60f);
    public const float DrawSegmentX = 55f;
    public const float DrawSwitchSpeed = 6f;
    /// <summary>The box the player's name is typed into, and the most characters it takes.</summary>
    public static readonly Vector2 NameBoxSize = new(300f, 64f);
    public const int PlayerNameMaxCharacters = 20;
    
    private static void AddSettingsDialog(DialogContext context, TableParts table, SolverHints hints, CAudioLibrary library, DeviceParts device)
    {
        var scene = context.Scene;
        AddDialog(context, SettingsDialogName, "SettingsDialog", SettingsPanelSize, TextKeys.SettingsTitle, closesOnEscape: true, (root, buttons) =>
        {
            RowLabel(scene, root, "NameLabel", TextKeys.SettingsName, NameRowY);
            buttons.Add(NameBox(scene, root));

            RowLabel(scene, root, "SoundLabel", TextKeys.SettingsSound, SoundRowY);
            var sound = Sprites.Add(scene, root, "SettingsSound", ImageNames.SoundOn, new Vector3(ControlX, SoundRowY, -1f),
                    s => s.m_Transforms.m_ScaleOverride = Sprites.ArtScale * ButtonScale)
                .Button(ButtonType.Single, ClickSound, ClickVolume, Wire.Message(library, nameof(CAudioLibrary.EnableAudio), "flip"));
            ShowsSoundSwitch(library, sound);
            buttons.Add(sound);

            RowLabel(scene, root, "DrawLabel", TextKeys.SettingsDraw, DrawRowY);
            buttons.AddRange(DrawSwitch(scene, root, table.Rules));

            RowLabel(scene, root, "LiveCheckLabel", TextKeys.SettingsLiveCheck, LiveCheckRowY);
            buttons.Add(Switch(scene, root, "LiveCheckSwitch", LiveCheckRowY, PreferenceKeys.LiveCheck, on: true,
                Wire.Message(hints, nameof(SolverHints.SetLiveCheck), "1"), Wire.Message(hints, nameof(SolverHints.SetLiveCheck), "0")));

            RowLabel(scene, root, "CardBackLabel", TextKeys.SettingsCardBack, CardBackRowY);
            buttons.AddRange(ChoiceRow(scene, root, "CardBack", ImageNames.CardBacks, CardBackRowY, CardBackSpacing,
                PreferenceKeys.CardReverseId, 0, new Vector2(CardWidth, CardHeight) * 0.8f,
                id => Wire.Message(table.Manager, nameof(CCardManager.UpdateCardReverse), id)));

            RowLabel(scene, root, "FeltLabel", TextKeys.SettingsFelt, FeltRowY);
            buttons.AddRange(ChoiceRow(scene, root, "FeltSwatch", ImageNames.FeltThumbs, FeltRowY, SwatchSpacing,
                PreferenceKeys.FeltColourId, DefaultFelt, SwatchSize,
                id => Wire.Message(table.Felt, nameof(CBackgroundFade.FadeBackgrounds), id)));

            AddDeviceSettingsRows(context, root, buttons, device);

            float bottomRowY = -SettingsPanelSize.Y * 0.5f + 70f;
            buttons.Add(CardsAndMotionButton(context, root, new Vector3(-SettingsButtonX, bottomRowY + 2 * SettingsButtonPitch, -1f)));
            buttons.Add(DealsButton(context, root, new Vector3(SettingsButtonX, bottomRowY + 2 * SettingsButtonPitch, -1f)));
            buttons.Add(PrivacyButton(context, root, new Vector3(-SettingsButtonX, bottomRowY + SettingsButtonPitch, -1f)));
            buttons.Add(ShareButton(context, root, new Vector3(SettingsButtonX, bottomRowY + SettingsButtonPitch, -1f)));
            buttons.Add(DialogButton(scene, root, "SettingsClose", TextKeys.CommonClose, new Vector3(0f, bottomRowY, -1f), context.Close));
        });
    }

    /// <summary>A sound button shows the stored switch, when it is switched on and whenever the library turns sound on or off.</summary>
    private static void ShowsSoundSwitch(CAudioLibrary library, CSprite button)
    {
        var shows = button.sceneObject.AddComponent<StoredSwitchImage>(s =>
        {
            s.m_Sprite = button;
            s.m_PlayerPrefVar = PreferenceKeys.AudioEnabled;
            s.m_OnImage = ImageNames.SoundOn;
            s.m_OffImage = ImageNames.SoundOff;
        });
        library.m_OnVolumeEnabledMessages.Add(Wire.Message(shows, nameof(StoredSwitchImage.Refresh)));
        library.m_OnVolumeDisabledMessages.Add(Wire.Message(shows, nameof(StoredSwitchImage.Refresh)));
    }

    /// <summary>
    /// A row of swatches, one per image, each drawn at <paramref name="size"/> and sending what
    /// <paramref name="choose"/> makes of its index; a tick marks the one stored under the key.
    /// Returns the swatches, the row's buttons.
    /// </summary>
    private static List<CSprite> ChoiceRow(Engine.Scene scene, Transform root, string name, string[] images, float y, float spacing,
        string key, int defaultIndex, Vector2 size, Func<string, Entry> choose)
    {
        var marker = new SceneObject(scene, name + "Choice");
        marker.transform.SetParent(root, false);
        var mark = marker.AddComponent<ChoiceMark>(m =>
        {
            m.m_PlayerPrefVar = key;
            m.m_Default = defaultIndex;
            m.m_Offset = new Vector3(size.X * 0.5f - 6f, -size.Y * 0.5f + 6f, -1f);
        });
        var swatches = new List<CSprite>();
        for (int i = 0; i < images.Length; i++)
        {
            string id = i.ToString(CultureInfo.InvariantCulture);
            float x = ControlX + (i - (images.Length - 1) * 0.5f) * spacing;
            swatches.Add(Sprites.Add(scene, root, name + id, images[i], new Vector3(x, y, -1f), s => s.Sized(size))
                .Button(ButtonType.Single, ClickSound, ClickVolume, choose(id), Wire.Message(mark, nameof(ChoiceMark.Refresh))));
        }
        mark.m_Choices = swatches;
        // The tick on the chosen swatch; the row's mark puts it in place.
        mark.m_Mark = Sprites.Add(scene, root, name + "Mark", ImageNames.ChosenMark, new Vector3(0f, 0f, -2f)).transform;
        return swatches;
    }

    /// <summary>
    /// The draw switch: a grey track of two segments, "1" and "3", and a green pill that slides under
    /// the chosen one. A toggle keeps the choice under "cardsdealt" ("1" draws three) and tells the
    /// rules; a tap on a segment chooses it. Under the switch a note says when the change waits for
    /// the next deal. Returns the two segments, the switch's buttons.
    /// </summary>
    private static CSprite[] DrawSwitch(Engine.Scene scene, Transform root, CSolitaire rules)
    {
        float corner = DrawSwitchSize.Y * 0.5f - 2f;
        Sprites.Add(scene, root, "DrawTrack", ImageNames.ToggleTrackOff, new Vector3(ControlX, DrawRowY, -1f),
            s => s.Sized(DrawSwitchSize, corner));
        var one = Point(scene, root, "DrawOnePoint", new Vector3(ControlX - DrawSegmentX, DrawRowY, -2f));
        var three = Point(scene, root, "DrawThreePoint", new Vector3(ControlX + DrawSegmentX, DrawRowY, -2f));
        var pill = Sprites.Add(scene, root, "DrawChosen", ImageNames.ToggleTrackOn, new Vector3(ControlX + DrawSegmentX, DrawRowY, -2f),
            s => s.Sized(new Vector2(DrawSwitchSize.X * 0.5f, DrawSwitchSize.Y), corner));
        var toggle = pill.sceneObject.AddComponent<CToggle>(t =>
        {
            t.m_PlayerPrefVar = PreferenceKeys.CardsDealt;
            t.m_State = CToggle._State.On;
            t.m_OnPoint = three;
            t.m_OffPoint = one;
            t.m_Toggle = pill.sceneObject;
            t.m_Speed = DrawSwitchSpeed;
            t.m_OnToggleOnMesages = Wire.List(Wire.Message(rules, nameof(CSolitaire.SetCardsToDraw), "3"));
            t.m_OnToggleOffMesages = Wire.List(Wire.Message(rules, nameof(CSolitaire.SetCardsToDraw), "1"));
        });
        CSprite Segment(string name, string label, float x, bool onSide)
        {
            // The segment's own image is never seen: it is the tap area over the track, its label on top.
            var segment = Sprites.Add(scene, root, name, ImageNames.White, new Vector3(x, DrawRowY, -3f), s =>
            {
                s.Sized(new Vector2(DrawSwitchSize.X * 0.5f, DrawSwitchSize.Y));
                s.m_ColourAndMaterial.m_Colour = new Color(1f, 1f, 1f, 0f);
                s.m_ColourAndMaterial.m_MaxAlpha = 0f;
            });
            var side = segment.sceneObject.AddComponent<ToggleSide>(t =>
            {
                t.m_Toggle = toggle;
                t.m_OnSide = onSide;
            });
            Texts.Add(scene, segment.transform, name + "Label", Texts.Bold, label, t => t.m_Scale = Texts.ArtScale * 0.7f)
                .transform.localPosition = new Vector3(0f, 0f, -1f);
            return segment.Button(ButtonType.Single, ClickSound, ClickVolume, Wire.Message(side, nameof(ToggleSide.Choose)));
        }
        var segments = new[]
        {
            Segment("DrawOne", "1", ControlX - DrawSegmentX, onSide: false),
            Segment("DrawThree", "3", ControlX + DrawSegmentX, onSide: true),
        };

        var note = Texts.Add(scene, root, "DrawNote", Texts.Label, TextKeys.SettingsNextGame, t =>
        {
            t.m_Colour = DialogValueColour;
            t.m_Scale = HelpTextScale;
        }).Placed(new Vector3(ControlX, DrawNoteY, -1f));
        root.sceneObject.AddComponent<NextGameNote>(n =>
        {
            n.m_Rules = rules;
            n.m_Note = note.sceneObject;
        });
        return segments;
    }

    /// <summary>
    /// The box the player's name is typed into: a click opens the text keyboard with the stored
    /// name, Enter (or closing the settings) keeps what was typed, Escape gives the name back.
    /// Returns the box, the row's button.
    /// </summary>
    private static CSprite NameBox(Engine.Scene scene, Transform root)
    {
        var box = Sprites.Add(scene, root, "NameBox", ImageNames.White, new Vector3(ControlX, NameRowY, -1f), s =>
        {
            s.Sized(NameBoxSize);
            s.m_ColourAndMaterial.m_Colour = s_NameBoxIdle;
        });
        var label = Texts.Add(scene, root, "NameTyped", Texts.Body, "", t => t.m_Colour = DialogValueColour)
            .OneLine(NameBoxSize.X - 2 * LabelMargin).Placed(new Vector3(ControlX, NameRowY, -1.5f));
        var edit = box.sceneObject.AddComponent<CEditBox>(e =>
        {
            e.m_PlayerPrefVar = PreferenceKeys.PlayerName;
            e.m_ClearEdit = false;
            e.m_Label = label;
            e.m_MaxCharacters = PlayerNameMaxCharacters;
        });
        var caret = Sprites.Add(scene, root, "NameCaret", ImageNames.White, new Vector3(ControlX, NameRowY, -1.6f), s =>
        {
            s.Sized(new Vector2(3f, NameBoxSize.Y - 24f));
            s.m_ColourAndMaterial.m_Colour = DialogValueColour;
        });
        caret.sceneObject.SetActive(false);
        box.sceneObject.AddComponent<EditBoxCaret>(c =>
        {
            c.m_EditBox = edit;
            c.m_Label = label;
            c.m_Caret = caret.sceneObject;
            c.m_Box = box;
            c.m_IdleColour = s_NameBoxIdle;
            c.m_EditingColour = s_NameBoxEditing;
        });
        return box.Button(ButtonType.Single, ClickSound, ClickVolume, Wire.Message(edit, nameof(CEditBox.Edit)));
    }

    private static readonly Color s_NameBoxIdle = new(0.86f, 0.9f, 0.95f, 1f);
    private static readonly Color s_NameBoxEditing = new(0.74f, 0.84f, 0.97f, 1f);

    private static void RowLabel(Engine.Scene scene, Transform root, string name, string key, float y) =>
        Texts.Add(scene, root, name, Texts.Body, key, t =>
        {
            t.m_Colour = DialogTextColour;
            t.m_Alignment = CBaseBitmapFont._Alignment.LEFT;
        }).OneLine(RowLabelWidth).Placed(new Vector3(RowLabelX, y, -1f));
}
