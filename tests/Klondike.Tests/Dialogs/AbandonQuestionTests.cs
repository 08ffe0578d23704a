/*
 * Walks the real scene through its two confirming questions: giving up a game in progress and
 * clearing the statistics. Each test taps buttons as a player would, waits for the dialog to open,
 * answers it, and then compares the table, the stored figures or the displayed texts. Dialogs open
 * over several frames, so each tap on one has to wait until it is open.
 */
using Engine;
using Klondike.Core;
using Klondike.Scene;
using Klondike.Tests.Scene;

namespace Klondike.Tests.Dialogs;

/// <summary>Leaving a game asks first once a card has moved; the answer decides whether it goes on or counts as lost. The statistics' reset asks too.</summary>
[Trait("Category", "Scene")]
public sealed class AbandonQuestionTests
{
    /// <summary>
    /// Runs the scene for up to two seconds and returns false, without throwing, if the question
    /// has not opened by then.
    /// </summary>
    private static bool Asked(SceneTable table) =>
        table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.AbandonDialogName), TimeSpan.FromSeconds(2));

    [Fact]
    public void Leaving_a_game_with_cards_moved_asks_no_goes_on_and_yes_counts_it_as_lost()
    {
        using var table = new SceneTable();

        // Nothing has moved: a new game deals at once and counts nothing.
        table.TapButton("NewGameButton");
        Assert.True(table.Dealing);
        Assert.False(table.Dialogs.IsDialogOpen);
        table.RunUntilSettled();

        table.TapStock();
        // Taken after the stock tap, so the "no" answer can be shown to leave the cards exactly
        // where they were.
        var position = table.Layout();
        table.TapButton("NewGameButton");
        Assert.True(Asked(table));
        table.TapDialogButton("AbandonNo");
        Assert.False(table.Dialogs.IsDialogOpen);
        Assert.Equal(position, table.Layout());
        Assert.Equal("0", Preferences.GetString(PreferenceKeys.GamesPlayed));
        table.TapStock();   // the game plays on
        // Three cards from the first tap and three from this one; a fresh deal in between would
        // have left only three.
        Assert.Equal(6, table.Waste.m_Cards.Count);

        // Back to the title from the menu: the menu hands over to the question, and yes leaves.
        table.TapButton("MenuButton");
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.MenuDialogName), TimeSpan.FromSeconds(5)));
        table.TapDialogButton("TitleChoice");
        Assert.True(Asked(table));
        table.TapDialogButton("AbandonYes");
        Assert.True(table.Find("Title").activeSelf);
        Assert.Empty(table.AllCards());
        var figures = CStatistics.Read(null);
        // Only the game given up counts. The untouched first deal and the question answered with
        // no have added nothing.
        Assert.Equal((1, 0, 1), (figures.Played, figures.Won, figures.Lost));
        // The same loss must also be filed under the draw-three games.
        Assert.Equal(1, CStatistics.Read(null, 3).Played);
        var last = Klondike.Storage.GameHistory.Instance.Games[^1];
        Assert.False(last.Won);
    }

    [Fact]
    public void The_reset_asks_and_its_yes_shows_the_statistics_of_a_fresh_install()
    {
        using var table = new SceneTable();
        // The win is filed under draw three with 95 seconds, the loss under draw one. The totals
        // are therefore 2 played, 1 of them in draw three, and an average of 1:35.
        CStatistics.RecordWin(null, 3, 95, 120);
        CStatistics.RecordLoss(null, 1);
        table.TapButton("StatsButton");
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.StatsDialogName), TimeSpan.FromSeconds(5)));
        string Text(string name) => table.Find(name).GetComponent<kestrel.UI.Font.CBaseBitmapFont>().m_DefaultText;
        Assert.Equal(("2", "1", "1:35"), (Text("PlayedValue"), Text("Played3Value"), Text("AverageTime3Value")));

        table.TapDialogButton("StatsReset");
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.ResetStatsDialogName), TimeSpan.FromSeconds(5)));
        table.TapDialogButton("ResetStatsYes");
        // After the yes the statistics dialog comes back, and its texts are read only once it is
        // open again.
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.StatsDialogName), TimeSpan.FromSeconds(5)));
        table.Host.RunSeconds(0.5f);

        // With no wins left there is nothing to average, so a dash stands in place of a time.
        Assert.Equal(("0", "0", "–"), (Text("PlayedValue"), Text("Played3Value"), Text("AverageTime3Value")));
        Assert.Equal("0", Preferences.GetString(PreferenceKeys.GamesWon));
    }
}
