/*
 * Runs the history dialog against a generated history file in a temporary folder of the test's
 * own. WriteHistory has to come first, because the scene is given that folder when it is built;
 * OpenHistory then creates the table and goes through the statistics dialog to reach the view. The
 * tests read rows back through the view's pooled items and its viewer, or read the file itself
 * after a game is recorded. Row numbers count from the newest game, which is the last one in the
 * file.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Gambling;
using Klondike.Dialogs;
using Klondike.Scene;
using Klondike.Storage;
using Klondike.Tests.Scene;

namespace Klondike.Tests.Dialogs;

/// <summary>
/// The history dialog on the real scene over a history file of a thousand games: pooled rows drawn
/// into the window's texture, the wheel and drags scrolling it, a tapped row replayed, a finished game
/// recorded, and a file with damaged rows.
/// </summary>
[Trait("Category", "Scene")]
public sealed class HistoryDialogTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("klondike-history-").FullName;
    /// <summary>
    /// Null until the test builds its scene, after the history file is written; Dispose allows for
    /// a test that fails before that.
    /// </summary>
    private SceneTable m_Table;

    public void Dispose()
    {
        // The table goes before the folder it was given as its data folder.
        m_Table?.Dispose();
        Directory.Delete(m_Folder, true);
    }

    /// <summary>A history file of <paramref name="games"/> rows, deal i + 1000 in row i, and what else is given.</summary>
    private void WriteHistory(int games, string extraRows = "")
    {
        var xml = new StringBuilder("<settings>");
        // Row 17, for example, is deal 1017, draw 3, lost, 77 seconds and 67 moves, finished at
        // minute 17. The minutes start again every 60 rows, so the finish time does not give the
        // order of the games; their place in the file does.
        for (int i = 0; i < games; i++)
            xml.Append(CultureInfo.InvariantCulture, $"<game finished=\"2026-12-01T10:{i % 60:00}:00Z\" deal=\"{1000 + i}\" draw=\"{(i % 2 == 0 ? 1 : 3)}\" result=\"{(i % 3 == 0 ? "won" : "lost")}\" seconds=\"{60 + i}\" moves=\"{50 + i}\" />");
        // The extra rows go in as raw text, so they may hold bad values but must be well-formed
        // XML.
        xml.Append(extraRows).Append("</settings>");
        File.WriteAllText(Path.Combine(m_Folder, KlondikeScene.HistoryFileGroup + ".xml"), xml.ToString());
    }

    private HistoryView OpenHistory()
    {
        m_Table = new SceneTable(dataFolder: m_Folder);
        m_Table.TapButton("StatsButton");
        m_Table.TapDialogButton("StatsHistory");
        // A fifth of a second of frames for the dialog to open and fill its rows.
        m_Table.Host.Frames(10, 0.02f);
        Assert.True(m_Table.Dialogs.isOpen(KlondikeScene.HistoryDialogName));
        return m_Table.Host.Scene.Find("HistoryDialog").GetComponent<HistoryView>();
    }

    /// <summary>The deal the row (0 the newest) shows; it fails when no pooled object shows that row.</summary>
    private static string DealShown(HistoryView view, int row)
    {
        var item = view.ItemShowing(row);
        Assert.NotNull(item);
        // The item is passed by ref, which is why callers and this method keep it in a local
        // variable.
        return view.m_Viewer.GetValueFromText(ref item, "deal");
    }

    [Fact]
    public void A_thousand_games_are_shown_newest_first_by_a_screenful_of_reused_rows_drawn_into_the_window()
    {
        WriteHistory(1000);
        var view = OpenHistory();

        Assert.Equal(1000, view.RowCount);
        // A thousand games served by 10 to 20 row objects shows that the rows are reused and not
        // made one per game.
        Assert.InRange(view.Pool.Count, 10, 20);
        // The last row written is i = 999, so its deal is 1000 + 999.
        Assert.Equal("#1999", DealShown(view, 0));
        Assert.Equal("#1998", DealShown(view, 1));
        var newest = view.ItemShowing(0);
        // Row 999 finished at minute 999 % 60 = 39. The file holds UTC and the dialog shows local
        // time, so the expected value is converted too and the test holds in any time zone.
        Assert.Equal(Klondike.Text.ShownNumbers.DateAndTime(new DateTime(2026, 12, 1, 10, 39, 0, DateTimeKind.Utc).ToLocalTime()),
            view.m_Viewer.GetValueFromText(ref newest, "date"));

        var camera = view.m_Viewer.GetComponent<Camera>();
        Assert.NotNull(camera);
        var pass = Find(m_Table.Host.Runtime.DrawList, camera);
        // The list's camera must draw into the very texture the scroll view shows, not onto the
        // screen.
        Assert.Same(view.m_Viewer.m_CameraData.m_ScrollViewTexture, pass.target);
        // The upper limit fails if the rows stop sharing batches and each takes draw calls of its
        // own.
        Assert.True(pass.batchCount > 0 && pass.batchCount <= 4, $"the list took {pass.batchCount} draw calls");
    }

    [Fact]
    public void The_wheel_over_the_window_scrolls_three_rows_a_notch_and_the_rows_that_come_in_get_their_games()
    {
        WriteHistory(1000);
        var view = OpenHistory();
        var host = m_Table.Host;
        var centre = m_Table.Camera.WorldToScreenPoint(view.m_Display.transform.position);
        host.SetMouse(new Vector2(centre.X, centre.Y), false);
        // ToArray takes the texts now. Left lazy, the query would read the labels after the scroll
        // and find no difference. Inactive labels are included, so each pooled object gives one
        // entry.
        var before = view.Pool.Select(item => item.m_ActualObject.GetComponentInChildren<kestrel.UI.Font.CBaseBitmapFont>(true).m_DefaultText).ToArray();

        // Two notches at three rows each make the six rows checked below.
        host.Runtime.PendingInput.scrollDelta = new Vector2(0f, -2f);
        host.Frame();
        host.Runtime.PendingInput.scrollDelta = Vector2.Zero;
        host.Frames(2);

        Assert.Equal(6 * KlondikeScene.HistoryRowHeight, view.m_Swiper.OffsetPosition.Y, 2);
        // Row 6 is deal 1999 - 6 = 1993, now found on an object that was refilled for it.
        Assert.Equal("#1993", DealShown(view, 6));
        Assert.Equal("#1992", DealShown(view, 7));
        // Six rows scrolled out and six in: only the objects they left were refilled.
        var after = view.Pool.Select(item => item.m_ActualObject.GetComponentInChildren<kestrel.UI.Font.CBaseBitmapFont>(true).m_DefaultText).ToArray();
        // Zip pairs the entries by their place in the pool, so this counts objects whose first
        // label changed and relies on the pool keeping its order.
        Assert.Equal(6, before.Zip(after).Count(pair => pair.First != pair.Second));
    }

    [Fact]
    public void A_tapped_row_offers_its_deal_and_the_replay_deals_it()
    {
        WriteHistory(20);
        var view = OpenHistory();
        var top = view.m_Display.transform.position + new Vector3(0f, KlondikeScene.HistoryWindowSize.Y * 0.5f, 0f);
        // Two and a half rows below the window's top edge is the middle of the third row, well
        // away from its borders. With deals 1000 to 1019 that row is 1017.
        m_Table.TapWorld(top - new Vector3(0f, 2.5f * KlondikeScene.HistoryRowHeight, 0f));
        m_Table.Host.Frames(2);

        Assert.Equal(1017, view.SelectedDeal);   // the third row, newest first
        Assert.True(view.m_ReplayButton.activeSelf);
        Assert.Contains("1017", view.m_ReplayLabel.m_Strings[0].m_Text);

        m_Table.TapDialogButton("HistoryReplay");
        m_Table.RunUntilSettled();
        Assert.Equal(1017, CCardManager.Instance.m_DealNumber);
    }

    [Fact]
    public void A_drag_over_the_window_scrolls_the_list_and_selects_no_row()
    {
        WriteHistory(1000);
        var view = OpenHistory();
        var host = m_Table.Host;
        var from = m_Table.Screen(view.m_Display.transform.position);
        host.TouchBegin(0, from);
        host.Frame();
        for (int f = 1; f <= 10; f++)
        {
            // Ten steps of 20 pixels, a frame after each, move the finger 200 pixels in all.
            host.TouchMove(0, from + new Vector2(0f, 20f * f));
            host.Frame();
        }
        host.TouchEnd(0);
        host.Frames(5);

        Assert.True(view.m_Swiper.OffsetPosition.Y > 2 * KlondikeScene.HistoryRowHeight, $"the list moved {view.m_Swiper.OffsetPosition.Y:0}");
        // The finger came down on a row, but the lift ends a drag and must not count as a tap on
        // it.
        Assert.Null(view.SelectedDeal);
        Assert.False(view.m_ReplayButton.activeSelf);
    }

    [Fact]
    public void A_lost_game_is_added_to_the_file_and_damaged_rows_are_left_out_with_one_warning()
    {
        // The first extra row has a deal that is no number and lacks the other attributes; the
        // second is complete but has a draw of 2. Both must be dropped, with a single warning
        // between them.
        WriteHistory(3, "<game deal=\"x\" /><game finished=\"2026-12-01T10:00:00Z\" deal=\"5\" draw=\"2\" result=\"won\" seconds=\"1\" moves=\"1\" />");
        m_Table = new SceneTable(dataFolder: m_Folder);
        var history = GameHistory.Instance;

        Assert.Equal(3, history.Games.Count);
        Assert.Equal(1, m_Table.Host.Log.Count("malformed values"));

        history.Record(new GameRecord(DateTime.Now, 77, 3, false, 12f, 34));
        // Read straight after Record with no frames run, so the game has to be written to disk
        // within that call.
        var file = File.ReadAllText(Path.Combine(m_Folder, KlondikeScene.HistoryFileGroup + ".xml"));
        Assert.Contains("deal=\"77\"", file);
        Assert.Equal(4, history.Games.Count);
    }

    private static CameraPass Find(DrawList list, Camera camera)
    {
        // Throws when no pass belongs to the camera, so a list that was not drawn fails with a
        // clear message instead of a null.
        foreach (var pass in list.Passes)
            if (pass.camera == camera) return pass;
        throw new InvalidOperationException("the list's camera drew nothing");
    }
}
