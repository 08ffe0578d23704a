/*
 * Builds the settings' second panel and the button that leads to it. AddCardsAndMotionDialog gives
 * AddDialog a callback that lays the rows out from top to bottom and collects their tappable
 * sprites in the buttons list. On/off rows come from Switch and rows of named options from
 * WordChoice, each tied to a preference key. The two panels hand over through the dialog manager's
 * HideDialog message, whose text joins the next dialog's name to DialogChainDelay.
 */
using System.Numerics;
using Engine;
using kestrel.UI.Quad;
using ButtonType = kestrel.UI.Quad.CQuadButton._ButtonType;
using Klondike.Core;
using Klondike.Settings;
using Klondike.Text;
using Klondike.Atlas;
using Gambling;

namespace Klondike.Scene;

/// <summary>The settings' second panel: how the cards look and move, how a game finishes and how it is scored.</summary>
public static partial class KlondikeScene
{
    public const string CardsAndMotionDialogName = "cardsandmotion";
    /// <summary>
    /// With y counted from the panel's middle, rows must stay between 480 and -480. The width has
    /// to hold the longest word row: four segments of 130 take 520 of the 640.
    /// </summary>
    public static readonly Vector2 CardsAndMotionPanelSize = new(640f, 960f);
    /// <summary>
    /// Rows that follow one another directly lie 85 apart, as 350, 265, 180 and 95 do.
    /// </summary>
    public const float FourColourRowY = 350f;
    public const float LargeIndexRowY = 265f;
    public const float ReduceMotionRowY = 180f;
    public const float SpeedRowY = 95f;
    /// <summary>
    /// 65 under its label's row, the same drop as ScoringChoiceY has. The 56 high segments reach
    /// down to 2, which leaves room for the next row at -60.
    /// </summary>
    public const float SpeedChoiceY = 30f;
    public const float AutoFinishRowY = -60f;
    public const float ScoringRowY = -145f;
    public const float ScoringChoiceY = -210f;
    /// <summary>A word choice's segments: one beside the other under its row's label.</summary>
    public static readonly Vector2 WordSegmentSize = new(130f, 56f);
    public const float WordLabelScale = 0.7f;

    /// <summary>
    /// The card manager and the rules in the table parts must be set before the callback runs, as
    /// the switches and the note take references to them.
    /// </summary>
    private static void AddCardsAndMotionDialog(DialogContext context, TableParts table)
    {
        var scene = context.Scene;
        AddDialog(context, CardsAndMotionDialogName, "CardsAndMotionDialog", CardsAndMotionPanelSize, TextKeys.SettingsMoreTitle, closesOnEscape: true,
            (root, buttons) =>
            {
                RowLabel(scene, root, "FourColourLabel", TextKeys.SettingsFourColour, FourColourRowY);
                // The first message is for on and the second for off, so "1" and "0" must keep
                // this order.
                buttons.Add(Switch(scene, root, "FourColourSwitch", FourColourRowY, PreferenceKeys.FourColour, on: false,
                    Wire.Message(table.Manager, nameof(CCardManager.SetFourColour), "1"),
                    Wire.Message(table.Manager, nameof(CCardManager.SetFourColour), "0")));
                RowLabel(scene, root, "LargeIndexLabel", TextKeys.SettingsLargeIndex, LargeIndexRowY);
                buttons.Add(Switch(scene, root, "LargeIndexSwitch", LargeIndexRowY, PreferenceKeys.LargeIndex, on: false,
                    Wire.Message(table.Manager, nameof(CCardManager.SetLargeIndex), "1"),
                    Wire.Message(table.Manager, nameof(CCardManager.SetLargeIndex), "0")));

                RowLabel(scene, root, "ReduceMotionLabel", TextKeys.SettingsReduceMotion, ReduceMotionRowY);
                // These messages carry only a line of text, not a state to apply. The choice
                // therefore reaches the animations through its preference key, not through a call
                // from here.
                buttons.Add(Switch(scene, root, "ReduceMotionSwitch", ReduceMotionRowY, PreferenceKeys.ReduceMotion, on: false,
                    Wire.Message(context.Game, nameof(Game.DebugMessage), "Reduce motion on"),
                    Wire.Message(context.Game, nameof(Game.DebugMessage), "Reduce motion off")));

                RowLabel(scene, root, "SpeedLabel", TextKeys.SettingsSpeed, SpeedRowY);
                // The default has to be one of the listed words, or the pill would have no segment
                // to match.
                buttons.AddRange(WordChoice(scene, root, "Speed", SpeedChoiceY, PreferenceKeys.AnimationSpeed, MotionSettings.Normal,
                    (MotionSettings.Slow, TextKeys.SettingsSpeedSlow), (MotionSettings.Normal, TextKeys.SettingsSpeedNormal),
                    (MotionSettings.Fast, TextKeys.SettingsSpeedFast), (MotionSettings.Off, TextKeys.SettingsSpeedOff)));

                RowLabel(scene, root, "AutoFinishSettingLabel", TextKeys.SettingsAutoFinish, AutoFinishRowY);
                buttons.Add(Switch(scene, root, "AutoFinishSwitch", AutoFinishRowY, PreferenceKeys.AutoFinish, on: false,
                    Wire.Message(context.Game, nameof(Game.DebugMessage), "Finish automatically on"),
                    Wire.Message(context.Game, nameof(Game.DebugMessage), "Finish automatically off")));

                // A new scoring holds from the next deal, as the game on the table was dealt with its own.
                RowLabel(scene, root, "ScoringLabel", TextKeys.SettingsScoring, ScoringRowY);
                buttons.AddRange(WordChoice(scene, root, "Scoring", ScoringChoiceY, PreferenceKeys.Scoring, Gambling.Scoring.None,
                    (Gambling.Scoring.None, TextKeys.SettingsScoringNone), (Gambling.Scoring.Standard, TextKeys.SettingsScoringStandard),
                    (Gambling.Scoring.Vegas, TextKeys.SettingsScoringVegas)));
                var note = Texts.Add(scene, root, "ScoringNote", Texts.Label, TextKeys.SettingsNextGame, t =>
                {
                    t.m_Colour = DialogValueColour;
                    t.m_Scale = HelpTextScale;
                }).Placed(new Vector3(0f, ScoringChoiceY - 52f, -1f));
                // The component sits on the panel's root and not on the note, so turning the
                // note's object off would leave it running.
                root.sceneObject.AddComponent<NextGameNote>(n =>
                {
                    n.m_Rules = table.Rules;
                    n.m_Note = note.sceneObject;
                    // The draw switch's note leaves this field at its default; here it must be
                    // set, so that the note follows the scoring.
                    n.m_Choice = NextGameNote._Choice.Scoring;
                });

                // Back to the settings it was opened from.
                buttons.Add(DialogButton(scene, root, "CardsAndMotionClose", TextKeys.CommonBack,
                    new Vector3(0f, -CardsAndMotionPanelSize.Y * 0.5f + 70f, -1f),
                    Wire.Message(context.Manager, nameof(CDialogManager.HideDialog), SettingsDialogName + DialogChainDelay)));
            });
    }

    /// <summary>The settings' button that hands over to the cards-and-motion panel.</summary>
    private static CSprite CardsAndMotionButton(DialogContext context, Transform root, Vector3 position) =>
        DialogButton(context.Scene, root, "SettingsMore", TextKeys.SettingsMore, position,
            Wire.Message(context.Manager, nameof(CDialogManager.HideDialog), CardsAndMotionDialogName + DialogChainDelay));

    /// <summary>
    /// A row of word segments centred in the panel at <paramref name="y"/>, the stored one under a
    /// green pill; a tap stores its word under the key. Returns the segments, the row's buttons.
    /// </summary>
    private static List<CSprite> WordChoice(Engine.Scene scene, Transform root, string name, float y, string key, string defaultWord,
        params (string Word, string Label)[] words)
    {
        // Two less than half the height, here 28 - 2 = 26, for nearly round ends. Track and pill
        // share it so that their outlines match.
        float corner = WordSegmentSize.Y * 0.5f - 2f;
        // Depths run towards the viewer: track at -1, pill at -2, tap areas at -3. The track grows
        // with the words, 520 wide for four and 390 for three.
        Sprites.Add(scene, root, name + "Track", ImageNames.ToggleTrackOff, new Vector3(0f, y, -1f),
            s => s.Sized(new Vector2(WordSegmentSize.X * words.Length, WordSegmentSize.Y), corner));
        // Starts at x 0, which with four words falls between two segments; StoredWord gets its
        // transform to place it.
        var pill = Sprites.Add(scene, root, name + "Chosen", ImageNames.ToggleTrackOn, new Vector3(0f, y, -2f),
            s => s.Sized(WordSegmentSize, corner));
        // Made before the loop because each segment's tap message needs it as its target. Its word
        // and segment lists are still empty when this setup runs.
        var choice = root.sceneObject.AddComponent<StoredWord>(w =>
        {
            w.m_PlayerPrefVar = key;
            w.m_Default = defaultWord;
            w.m_Highlight = pill.transform;
        });
        var segments = new List<CSprite>();
        for (int i = 0; i < words.Length; i++)
        {
            // Centres the row on x 0: four words give -195, -65, 65 and 195, three give -130, 0
            // and 130.
            float x = (i - (words.Length - 1) * 0.5f) * WordSegmentSize.X;
            var segment = Sprites.Add(scene, root, name + words[i].Word, ImageNames.White, new Vector3(x, y, -3f), s =>
            {
                s.Sized(WordSegmentSize);
                // The image is only a tap area, so its colour and its highest alpha are both zero
                // and the pill shows through.
                s.m_ColourAndMaterial.m_Colour = new Color(1f, 1f, 1f, 0f);
                s.m_ColourAndMaterial.m_MaxAlpha = 0f;
            });
            // A child of the segment, so its position is relative: -1 here puts it at depth -4, in
            // front of the pill. The line may be 120 wide, 5 less than the segment on either side.
            Texts.Add(scene, segment.transform, name + words[i].Word + "Label", Texts.Bold, words[i].Label, t => t.m_Scale = Texts.ArtScale * WordLabelScale)
                .OneLine(WordSegmentSize.X - 10f).transform.localPosition = new Vector3(0f, 0f, -1f);
            // Word and segment are added in the same pass, so one index fits both lists; keep the
            // two calls together.
            choice.m_Words.Add(words[i].Word);
            choice.m_Segments.Add(segment);
            // The tap sends the word itself, not its index, so reordering the words leaves a
            // stored choice valid.
            segments.Add(segment.Button(ButtonType.Single, ClickSound, ClickVolume, Wire.Message(choice, nameof(StoredWord.Choose), words[i].Word)));
        }
        return segments;
    }
}
