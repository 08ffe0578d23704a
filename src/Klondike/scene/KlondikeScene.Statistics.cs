using System.Numerics;
using Engine;
using kestrel.UI.Font;
using kestrel.UI.Quad;
using Entry = ComponentMessenger.MessageData;
using Klondike.Dialogs;
using Klondike.Core;
using Klondike.Text;
using Klondike.Solving;

namespace Klondike.Scene;

/// <summary>The statistics dialog with its reset question, and the question before a game in progress is left.</summary>
public static partial class KlondikeScene
{
    public const string StatsDialogName = "stats";
    public const string ResetStatsDialogName = "resetstats";
    public const string AbandonDialogName = "abandon";
    /// <summary>The ways out of a game that ask first.</summary>
    public const string NewGameWayOut = "newgame";
    public const string TitleWayOut = "title";
    /// <summary>The way to a deal the player chose by its number, typed or from the history.</summary>
    public const string ChosenDealWayOut = "chosendeal";

    /// <summary>A dialog that hands over to another closes, and the other opens this long after.</summary>
    private const string DialogChainDelay = ",0.3";

    public static readonly Vector2 StatsPanelSize = new(680f, 1060f);
    /// <summary>The statistics' table: a label column on the left and one value column each for all games, draw one and draw three.</summary>
    public const float StatsLabelX = -320f;
    public const float StatsLabelWidth = 270f;
    public static readonly float[] StatsColumnX = { 15f, 140f, 265f };
    public const float StatsColumnWidth = 125f;
    /// <summary>The row labels are a little smaller than body text, so the longest languages fit beside three columns.</summary>
    public const float StatsLabelScale = Texts.ArtScale * 0.78f;
    public const float StatsRowHeight = 56f;
    public const float StatsValueScale = Texts.ArtScale * 0.75f;
    /// <summary>The statistics' line with the player's name, this far under the panel's top.</summary>
    public const float StatsNameY = 105f;

    /// <summary>
    /// The statistics dialog: for all games and each draw the games played, won and lost, the win
    /// rate, the streaks, the average and best times and the fewest moves; the best score of each
    /// scoring; the history, a reset that asks first, and close. Filled as it opens.
    /// </summary>
    private static void AddStatsDialog(DialogContext context)
    {
        var scene = context.Scene;
        AddDialog(context, StatsDialogName, "StatsDialog", StatsPanelSize, TextKeys.StatsTitle, closesOnEscape: true, (root, buttons) =>
        {
            float y = StatsPanelSize.Y * 0.5f - 160f;
            var stats = root.sceneObject.AddComponent<CStatsDialog>();
            PlayerNameLine(scene, root, StatsPanelSize.Y * 0.5f - StatsNameY);
            string[] headings = { TextKeys.StatsAll, TextKeys.StatsDrawOne, TextKeys.StatsDrawThree };
            for (int c = 0; c < headings.Length; c++)
                StatsText(scene, root, "StatsHeading" + c, Texts.Bold, headings[c], c, y, DialogTextColour);
            y -= StatsRowHeight;

            var one = stats.m_DrawOne;
            var three = stats.m_DrawThree;
            (CBaseBitmapFont All, CBaseBitmapFont One, CBaseBitmapFont Three) Row(string name, string label)
            {
                StatsRowLabel(scene, root, name + "Label", label, y);
                var row = (StatsValue(scene, root, name + "Value", 0, y), StatsValue(scene, root, name + "1Value", 1, y),
                    StatsValue(scene, root, name + "3Value", 2, y));
                y -= StatsRowHeight;
                return row;
            }
            (stats.m_PlayedValue, one.m_Played, three.m_Played) = Row("Played", TextKeys.StatsPlayed);
            (stats.m_WonValue, one.m_Won, three.m_Won) = Row("Won", TextKeys.StatsWon);
            (stats.m_LostValue, one.m_Lost, three.m_Lost) = Row("Lost", TextKeys.StatsLost);
            (stats.m_PercentageValue, one.m_WinRate, three.m_WinRate) = Row("WinRate", TextKeys.StatsWinRate);
            (stats.m_CurrentStreak, one.m_CurrentStreak, three.m_CurrentStreak) = Row("Streak", TextKeys.StatsStreak);
            (stats.m_BestStreak, one.m_BestStreak, three.m_BestStreak) = Row("BestStreak", TextKeys.StatsBestStreak);
            (stats.m_AverageTime, one.m_AverageTime, three.m_AverageTime) = Row("AverageTime", TextKeys.StatsAverageTime);
            (stats.m_BestTime, one.m_BestTime, three.m_BestTime) = Row("StatsBestTime", TextKeys.StatsBestTime);
            (stats.m_BestMoves, one.m_BestMoves, three.m_BestMoves) = Row("StatsBestMoves", TextKeys.StatsBestMoves);
            y -= StatsRowHeight * 0.3f;
            StatsRowLabel(scene, root, "BestScoreLabel", TextKeys.StatsBestScore, y);
            stats.m_BestScore = StatsValue(scene, root, "BestScoreValue", 0, y);
            y -= StatsRowHeight;
            StatsRowLabel(scene, root, "BestVegasLabel", TextKeys.StatsBestVegas, y);
            stats.m_BestVegas = StatsValue(scene, root, "BestVegasValue", 0, y);
            root.sceneObject.AddComponent<NoBestYet>(n =>
            {
                n.m_BestMoves = stats.m_BestMoves;
                n.m_BestTime = stats.m_BestTime;
            });

            float buttonsY = -StatsPanelSize.Y * 0.5f + 70f;
            buttons.Add(DialogButton(scene, root, "StatsHistory", TextKeys.StatsHistory, new Vector3(-DialogButtonSpacing, buttonsY + 95f, -1f),
                context.Close, Wire.Message(context.Manager, nameof(CDialogManager.ShowDialog), HistoryDialogName)));
            // The reset asks first: the statistics close and the question opens in their place.
            buttons.Add(DialogButton(scene, root, "StatsReset", TextKeys.StatsResetYes, new Vector3(DialogButtonSpacing, buttonsY + 95f, -1f),
                Wire.Message(context.Manager, nameof(CDialogManager.HideDialog), ResetStatsDialogName + DialogChainDelay)));
            buttons.Add(DialogButton(scene, root, "StatsClose", TextKeys.CommonClose, new Vector3(0f, buttonsY, -1f), context.Close));
        });

        var reset = new SceneObject(scene, "StatisticsReset").AddComponent<StatisticsReset>();
        var backToStats = Wire.Message(context.Manager, nameof(CDialogManager.HideDialog), StatsDialogName + DialogChainDelay);
        AddDialog(context, ResetStatsDialogName, "ResetStatsDialog", DialogPanelSize, TextKeys.StatsReset, closesOnEscape: true, (root, buttons) =>
        {
            DialogText(scene, root, "ResetStatsText", TextKeys.StatsResetConfirm, new Vector2(0f, 60f), DialogPanelSize.X - 80f);
            buttons.Add(DialogButton(scene, root, "ResetStatsYes", TextKeys.StatsResetYes, new Vector3(-DialogButtonSpacing, MenuButtonsY, -1f),
                Wire.Message(reset, nameof(StatisticsReset.Reset)), backToStats));
            buttons.Add(DialogButton(scene, root, "ResetStatsNo", TextKeys.CommonCancel, new Vector3(DialogButtonSpacing, MenuButtonsY, -1f),
                backToStats));
        });
    }

    /// <summary>
    /// The question before a game with cards moved is left for a new game or the title: yes takes
    /// the way out, and the game counts as lost; no, Escape or a tap outside go back to the game. On a
    /// table that can no longer be won it names the move that lost the game and offers to go back to
    /// just before it.
    /// </summary>
    private static void AddAbandonDialog(DialogContext context, AbandonQuestion question, SolverHints hints)
    {
        var scene = context.Scene;
        question.m_Dialogs = context.Manager;
        question.m_Dialog = AbandonDialogName;
        question.m_CloseSeconds = DialogPopSeconds;
        AddDialog(context, AbandonDialogName, "AbandonDialog", DialogPanelSize, TextKeys.AbandonTitle, closesOnEscape: true, (root, buttons) =>
        {
            DialogText(scene, root, "AbandonText", TextKeys.AbandonText, new Vector2(0f, AbandonTextY), DialogPanelSize.X - 80f);
            buttons.Add(DialogButton(scene, root, "AbandonYes", TextKeys.AbandonYes, new Vector3(-DialogButtonSpacing, MenuButtonsY, -1f),
                context.Close, Wire.Message(question, nameof(AbandonQuestion.Confirm))));
            buttons.Add(DialogButton(scene, root, "AbandonNo", TextKeys.AbandonNo, new Vector3(DialogButtonSpacing, MenuButtonsY, -1f),
                context.Close, Wire.Message(question, nameof(AbandonQuestion.Cancel))));
            LossLine(scene, root, hints.m_GivingUpLoss, "AbandonLostAt", AbandonLossLineY);
            root.sceneObject.AddComponent<CSendMessages>(m =>
            {
                m.m_OnEnable = true;
                m.m_Messages = Wire.List(Wire.Message(hints, nameof(SolverHints.ExplainLoss), SolverHints.GivingUp));
            });
            buttons.Add(LossUndoButton(hints.m_GivingUpLoss, DialogButton(scene, root, "AbandonUndoBeforeLoss", TextKeys.FailedUndoTo,
                new Vector3(0f, MenuButtonsY - 95f, -1f), context.Close, Wire.Message(question, nameof(AbandonQuestion.Cancel)),
                Wire.Message(hints, nameof(SolverHints.UndoBeforeLoss)))));
        });
    }

    /// <summary>The asker of the abandon question over the ways out; its dialog is added with the others.</summary>
    private static AbandonQuestion BuildAbandonQuestion(Engine.Scene scene, TableParts table, List<Entry> newGame, List<Entry> toTitle) =>
        new SceneObject(scene, "AbandonQuestion").AddComponent<AbandonQuestion>(a =>
        {
            a.m_Rules = table.Rules;
            a.m_WaysOut.Add(new AbandonQuestion.CWayOut { m_Name = NewGameWayOut, m_Messages = newGame });
            a.m_WaysOut.Add(new AbandonQuestion.CWayOut { m_Name = TitleWayOut, m_Messages = toTitle });
            var toChosenDeal = new List<Entry> { Wire.Message(table.Manager, nameof(Gambling.CCardManager.DealChosen)) };
            toChosenDeal.AddRange(newGame);
            a.m_WaysOut.Add(new AbandonQuestion.CWayOut { m_Name = ChosenDealWayOut, m_Messages = toChosenDeal });
        });

    private static void StatsRowLabel(Engine.Scene scene, Transform root, string name, string key, float y) =>
        Texts.Add(scene, root, name, Texts.Body, key, t =>
        {
            t.m_Colour = DialogTextColour;
            t.m_Alignment = CBaseBitmapFont._Alignment.LEFT;
            t.m_Scale = StatsLabelScale;
        }).OneLine(StatsLabelWidth).Placed(new Vector3(StatsLabelX, y, -1f));

    private static CBaseBitmapFont StatsValue(Engine.Scene scene, Transform root, string name, int column, float y) =>
        StatsText(scene, root, name, Texts.Bold, "", column, y, DialogValueColour);

    private static CBaseBitmapFont StatsText(Engine.Scene scene, Transform root, string name, string font, string key, int column, float y, Color colour) =>
        Texts.Add(scene, root, name, font, key, t =>
        {
            t.m_Colour = colour;
            t.m_Alignment = CBaseBitmapFont._Alignment.CENTER;
            t.m_Scale = StatsValueScale;
        }).OneLine(StatsColumnWidth - 8f).Placed(new Vector3(StatsColumnX[column], y, -1.05f));

    /// <summary>The player's name under the statistics' title; the line is off while no name is kept.</summary>
    private static void PlayerNameLine(Engine.Scene scene, Transform root, float y)
    {
        var name = Texts.Add(scene, root, "StatsPlayerName", Texts.Bold, "", t =>
        {
            t.m_Colour = DialogValueColour;
            t.m_Scale = Texts.ArtScale * 0.8f;
        }).OneLine(StatsPanelSize.X - 2 * LabelMargin).Placed(new Vector3(0f, y, -1f));
        root.sceneObject.AddComponent<PlayerNameHeading>(h =>
        {
            h.m_Label = name;
            h.m_PlayerPrefVar = PreferenceKeys.PlayerName;
        });
    }
}
