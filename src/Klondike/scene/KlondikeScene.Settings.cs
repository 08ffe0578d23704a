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

namespace Klondike.Scene;

/// <summary>The settings and the statistics dialogs.</summary>
public static partial class KlondikeScene
{
    public const string SettingsDialogName = "settings";
    public const string StatsDialogName = "stats";
    public static readonly Vector2 SettingsPanelSize = new(640f, 900f);
    public static readonly Vector2 StatsPanelSize = new(600f, 640f);

    /// <summary>The stored double-tap setting: 0 gives the slowest double tap, 100 the quickest.</summary>
    public const float DefaultDoubleTap = 95f;

    /// <summary>Rows of the settings panel, from the panel's middle: each a label above its control.</summary>
    public const float SoundRowY = 290f;
    public const float DrawRowY = 160f;
    public const float CardBackRowY = 0f;
    public const float FeltRowY = -165f;
    public const float DoubleTapRowY = -290f;
    public const float RowLabelX = -280f;
    public const float ControlX = 120f;
    public static readonly Vector2 SwatchSize = new(56f, 84f);
    public const float SwatchSpacing = 66f;
    public const float CardBackSpacing = 90f;
    public const float ToggleTravel = 34f;

    private static void AddSettingsDialog(DialogContext context, TableParts table, CAudioLibrary library)
    {
        var scene = context.Scene;
        AddDialog(context, SettingsDialogName, "SettingsDialog", SettingsPanelSize, TextKeys.SettingsTitle, closesOnEscape: true, (root, buttons) =>
        {
            RowLabel(scene, root, "SoundLabel", TextKeys.SettingsSound, SoundRowY);
            var sound = Sprites.Add(scene, root, "SettingsSound", ImageNames.SoundOn, new Vector3(ControlX, SoundRowY, -1f),
                    s => s.m_Transforms.m_ScaleOverride = Sprites.ArtScale * ButtonScale)
                .Button(ButtonType.Single, ClickSound, ClickVolume, Wire.Message(library, nameof(CAudioLibrary.EnableAudio), "flip"));
            library.m_OnVolumeEnabledMessages.Add(Wire.Message(sound, nameof(CSprite.UpdateResource), ImageNames.SoundOn));
            library.m_OnVolumeDisabledMessages.Add(Wire.Message(sound, nameof(CSprite.UpdateResource), ImageNames.SoundOff));
            buttons.Add(sound);

            RowLabel(scene, root, "DrawLabel", TextKeys.SettingsDraw, DrawRowY);
            buttons.Add(DrawToggle(scene, root, table.Rules));

            RowLabel(scene, root, "CardBackLabel", TextKeys.SettingsCardBack, CardBackRowY);
            for (int i = 0; i < ImageNames.CardBacks.Length; i++)
            {
                string id = i.ToString(CultureInfo.InvariantCulture);
                float x = ControlX + (i - 0.5f) * CardBackSpacing;
                buttons.Add(Sprites.Add(scene, root, "CardBack" + id, ImageNames.CardBacks[i], new Vector3(x, CardBackRowY, -1f),
                        s => s.m_Transforms.m_ScaleOverride = CardArtScale * 0.8f)
                    .Button(ButtonType.Single, ClickSound, ClickVolume,
                        Wire.Message(table.Manager, nameof(CCardManager.UpdateCardReverse), id)));
            }

            RowLabel(scene, root, "FeltLabel", TextKeys.SettingsFelt, FeltRowY);
            for (int i = 0; i < ImageNames.Felts.Length; i++)
            {
                string id = i.ToString(CultureInfo.InvariantCulture);
                float x = ControlX + (i - (ImageNames.Felts.Length - 1) * 0.5f) * SwatchSpacing;
                buttons.Add(Sprites.Add(scene, root, "FeltSwatch" + id, ImageNames.Felts[i], new Vector3(x, FeltRowY, -1f), s => s.Sized(SwatchSize))
                    .Button(ButtonType.Single, ClickSound, ClickVolume, Wire.Message(table.Felt, nameof(CBackgroundFade.FadeBackgrounds), id)));
            }

            RowLabel(scene, root, "DoubleTapLabel", TextKeys.SettingsDoubleClick, DoubleTapRowY);
            buttons.Add(DoubleTapSlider(scene, root));

            buttons.Add(DialogButton(scene, root, "SettingsClose", TextKeys.CommonClose,
                new Vector3(0f, -SettingsPanelSize.Y * 0.5f + 70f, -1f), context.Close));
        });
    }

    /// <summary>
    /// The draw switch: a track with a knob that slides to the "three" side or the "one" side, kept
    /// under "cardsdealt" ("1" draws three) and told to the rules; a tap on the track switches it.
    /// </summary>
    private static CSprite DrawToggle(Engine.Scene scene, Transform root, CSolitaire rules)
    {
        var track = Sprites.Add(scene, root, "DrawTrack", ImageNames.ToggleTrackOn, new Vector3(ControlX, DrawRowY, -1f));
        Sprites.Add(scene, root, "DrawOneIcon", ImageNames.DrawOneIcon, new Vector3(ControlX - 100f, DrawRowY, -1f),
            s => s.m_ColourAndMaterial.m_Colour = DialogTextColour);
        Sprites.Add(scene, root, "DrawThreeIcon", ImageNames.DrawThreeIcon, new Vector3(ControlX + 100f, DrawRowY, -1f),
            s => s.m_ColourAndMaterial.m_Colour = DialogTextColour);
        var off = Point(scene, root, "DrawOnePoint", new Vector3(ControlX - ToggleTravel, DrawRowY, -2f));
        var on = Point(scene, root, "DrawThreePoint", new Vector3(ControlX + ToggleTravel, DrawRowY, -2f));
        var knob = Sprites.Add(scene, root, "DrawKnob", ImageNames.ToggleKnob, new Vector3(ControlX + ToggleTravel, DrawRowY, -2f));
        var toggle = track.sceneObject.AddComponent<CToggle>(t =>
        {
            t.m_PlayerPrefVar = PreferenceKeys.CardsDealt;
            t.m_State = CToggle._State.On;
            t.m_OnPoint = on;
            t.m_OffPoint = off;
            t.m_Toggle = knob.sceneObject;
            t.m_Speed = 6f;
            t.m_OnToggleOnMesages = Wire.List(
                Wire.Message(rules, nameof(CSolitaire.SetCardsToDraw), "3"),
                Wire.Message(track, nameof(CSprite.UpdateResource), ImageNames.ToggleTrackOn));
            t.m_OnToggleOffMesages = Wire.List(
                Wire.Message(rules, nameof(CSolitaire.SetCardsToDraw), "1"),
                Wire.Message(track, nameof(CSprite.UpdateResource), ImageNames.ToggleTrackOff));
        });
        return track.Button(ButtonType.Single, ClickSound, ClickVolume, Wire.Message(toggle, nameof(CToggle.Toggle)));
    }

    /// <summary>The double-tap slider: a track to tap or drag along and its disc; the value sets Game's double-tap time.</summary>
    private static CSprite DoubleTapSlider(Engine.Scene scene, Transform root)
    {
        var slider = Point(scene, root, "DoubleTapSlider", new Vector3(ControlX, DoubleTapRowY, -1f)).transform;
        var track = Sprites.Add(scene, slider, "DoubleTapTrack", ImageNames.SliderTrack, Vector3.Zero,
            s => s.Sized(new Vector2(300f, 20f), 8f));
        // The disc's offset is its place along the track, from the slider's centre.
        var disc = Sprites.Add(scene, slider, "DoubleTapDisc", ImageNames.SliderDisc, new Vector3(0f, 0f, -1f),
            s => s.m_Anchor = enums._ORIGIN.Inherited);
        track.sceneObject.AddComponent<CSlider>(s =>
        {
            s.m_PlayerPrefVar = PreferenceKeys.DoubleTap;
            s.m_ActualValue = DefaultDoubleTap;
            s.m_MinMaxValues = new Vector2(0f, 100f);
            s.m_SliderPadding = new Vector2(10f, 24f);
            s.m_ClickableGraphic = track;
            s.m_GraphicSlider = disc;
        });
        return track;
    }

    private static void RowLabel(Engine.Scene scene, Transform root, string name, string key, float y) =>
        Texts.Add(scene, root, name, Texts.Body, key, t =>
        {
            t.m_Colour = DialogTextColour;
            t.m_Alignment = CBaseBitmapFont._Alignment.LEFT;
        }).Placed(new Vector3(RowLabelX, y, -1f));

    /// <summary>The statistics dialog: games played, won and lost, the win rate and the best values, filled as it opens.</summary>
    private static void AddStatsDialog(DialogContext context)
    {
        var scene = context.Scene;
        AddDialog(context, StatsDialogName, "StatsDialog", StatsPanelSize, TextKeys.StatsTitle, closesOnEscape: true, (root, buttons) =>
        {
            float top = StatsPanelSize.Y * 0.5f - 150f;
            var stats = root.sceneObject.AddComponent<CStatsDialog>();
            stats.m_PlayedValue = ResultRow(scene, root, "Played", TextKeys.StatsPlayed, top);
            stats.m_WonValue = ResultRow(scene, root, "Won", TextKeys.StatsWon, top - 60f);
            stats.m_LostValue = ResultRow(scene, root, "Lost", TextKeys.StatsLost, top - 120f);
            stats.m_PercentageValue = ResultRow(scene, root, "WinRate", TextKeys.StatsWinRate, top - 180f);
            stats.m_BestTime = ResultRow(scene, root, "StatsBestTime", TextKeys.StatsBestTime, top - 240f);
            stats.m_BestMoves = ResultRow(scene, root, "StatsBestMoves", TextKeys.StatsBestMoves, top - 300f);
            root.sceneObject.AddComponent<NoBestYet>(n =>
            {
                n.m_BestMoves = stats.m_BestMoves;
                n.m_BestTime = stats.m_BestTime;
            });
            buttons.Add(DialogButton(scene, root, "StatsClose", TextKeys.CommonClose, new Vector3(0f, -StatsPanelSize.Y * 0.5f + 70f, -1f),
                context.Close));
        });
    }
}
