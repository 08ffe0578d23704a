/*
 * Checks the solver from two sides. The scene tests deal or arrange a table, wait for SolverHints
 * to answer, and read the texts and marks the player would see. The last two tests start a
 * SolverWorker on a bare HeadlessHost, to show that a search does not hold up frames and that its
 * answer arrives on the main loop. A search ends at no fixed frame, so tests wait for a condition
 * with a time limit instead of counting frames.
 */
using Engine;
using Gambling;
using Klondike.Scene;
using Klondike.Solver;
using Klondike.Solving;
using Klondike.Tests.Scene;

namespace Klondike.Tests.Solving;

/// <summary>The solver in the real scene: the header's mark, hints with their marks, "thinking", and the lost position.</summary>
public class SolverHintsTests
{
    private static SolverHints Hints(SceneTable table) => table.Find("SolverHints").GetComponent<SolverHints>();

    private static string Text(SceneTable table, string name) => table.Find(name).GetComponent<kestrel.UI.Font.CBaseBitmapFont>().m_UnmodifiedText;

    /// <summary>
    /// Asks for a result and for the end of thinking together, so that a search still under way is
    /// not taken for an answer.
    /// </summary>
    private static void RunUntilAnswered(SceneTable table, SolverHints hints) =>
        Assert.True(table.Host.RunUntil(() => hints.Result != null && !hints.Thinking, TimeSpan.FromSeconds(10)), "no answer came");

    [Fact]
    public void After_the_deal_and_after_a_move_the_header_says_whether_the_game_can_be_won()
    {
        using var table = new SceneTable();
        var hints = Hints(table);

        RunUntilAnswered(table, hints);
        Assert.Equal(SolveVerdict.Solvable, hints.Result.Verdict);
        Assert.Equal("Winnable", Text(table, "WinnableMark"));

        // A dead end laid out by hand: only red cards left, no host for any of them.
        table.Arrange((7, "C1 C2 C3 C4 C5 C6 C7 C8 C9 C10 C11 C12 C13"), (8, "S1 S2 S3 S4 S5 S6 S7 S8 S9 S10 S11 S12 S13"),
            (0, "-H1 D5"), (1, "-D1 H5"), (2, "H2"), (3, "H3"), (4, "H4"), (5, "D2"), (6, "D3"));
        // Waits for the verdict itself and not through RunUntilAnswered, which the Solvable answer
        // to the first deal could satisfy before the new search has begun.
        Assert.True(table.Host.RunUntil(() => hints.Result?.Verdict == SolveVerdict.Unsolvable, TimeSpan.FromSeconds(10)), "no new answer came");
        Assert.Equal(SolveVerdict.Unsolvable, hints.Result.Verdict);
        Assert.StartsWith("Not winnable", Text(table, "WinnableMark"));
    }

    /// <summary>
    /// A lost verdict with Move 0 means that no move of the player's is to blame, and the header
    /// then has to be exactly "Not winnable", with nothing after it.
    /// </summary>
    [Fact]
    public void A_deal_lost_from_the_start_says_not_winnable_without_a_move_to_blame()
    {
        using var table = new SceneTable(seed: 7);   // deals a game that cannot be won drawing three
        var hints = Hints(table);
        table.TapStock();
        Assert.True(table.Host.RunUntil(() => hints.Verdict is { IsLost: true }, TimeSpan.FromSeconds(20)), "no verdict came");
        Assert.Equal(0, hints.Verdict.Value.Move);
        table.Host.Frame();
        Assert.Equal("Not winnable", Text(table, "WinnableMark"));
    }

    [Fact]
    public void A_hint_asked_before_the_answer_says_thinking_then_marks_the_card_and_where_it_goes()
    {
        using var table = new SceneTable();
        var hints = Hints(table);
        // With the live check off, the tap on the stock starts no search. Result is therefore
        // still null, and the hint has to wait for a search of its own.
        hints.SetLiveCheck("0");
        table.TapStock();
        table.RunUntilSettled();
        Assert.Null(hints.Result);

        hints.Hint("");

        Assert.Equal("Thinking…", Text(table, "HintMessage"));
        // Answers reach the main loop after the frame's own call-backs, so the first frame shows the mark.
        table.Host.Frame();
        Assert.True(table.Find("ThinkingMark").activeInHierarchy, "nothing turns while the hint waits");
        RunUntilAnswered(table, hints);
        table.Host.Frame();
        Assert.False(table.Find("ThinkingMark").activeInHierarchy, "the thinking mark stays after the answer");
        var move = hints.Result.Moves[0];
        var source = table.Find("HintSource");
        var target = table.Find("HintTarget");
        Assert.True(source.activeSelf, "the card to move is not marked");
        Assert.Equal("", Text(table, "HintMessage"));
        // The positions are compared for a Cards move only; for another kind the test stops at the
        // source mark.
        if (move.Kind == SolverMoveKind.Cards)
        {
            // The moved cards are counted from the end of the hand: with 5 cards and a Count of 2
            // the index is 5 - 2 = 3, the first of the two that move.
            var from = table.Hand(move.From);
            var card = from.m_Cards[from.m_Cards.Count - move.Count];
            // Here the third argument is an int, so it means two decimal places and not a
            // tolerance of 2 units.
            Assert.Equal(card.m_CardObject.transform.position.X, source.transform.position.X, 2);
            Assert.True(target.activeSelf, "where the card goes is not marked");
        }
    }

    [Fact]
    public void The_h_key_on_a_lost_position_says_no_winning_move_is_left()
    {
        using var table = new SceneTable();
        var hints = Hints(table);
        table.Arrange((7, "C1 C2 C3 C4 C5 C6 C7 C8 C9 C10 C11 C12 C13"), (8, "S1 S2 S3 S4 S5 S6 S7 S8 S9 S10 S11 S12 S13"),
            (0, "-H1 D5"), (1, "-D1 H5"), (2, "H2"), (3, "H3"), (4, "H4"), (5, "D2"), (6, "D3"));
        table.Host.Frames(1);

        table.Host.PressKey(KlondikeScene.HintKey);
        RunUntilAnswered(table, hints);
        table.Host.Frames(1);

        Assert.Equal("No winning move left: new game or undo?", Text(table, "HintMessage"));
        Assert.False(table.Find("HintSource").activeSelf);
    }

    [Fact]
    public void A_frame_never_waits_for_a_search()
    {
        using var host = new HeadlessHost();
        host.Start();
        // With 60 seconds and practically no cap on states, the search cannot run into a limit
        // within three frames. It has to be cancelled at the end, or it would go on after the
        // test.
        var worker = new SolverWorker(host.Runtime, new SolverLimits(MaxStates: long.MaxValue, MaxMilliseconds: 60_000));
        SolveResult answer = null;

        // A deal no small budget decides: the search runs far longer than a frame.
        worker.Start(SolverPositions.FromDeal(8, 3), r => answer = r);
        host.Frames(3);

        Assert.True(worker.IsBusy, "the search ended within three frames; pick a harder deal");
        Assert.Null(answer);
        worker.Cancel();
    }

    [Fact]
    public void Only_the_newest_request_is_answered_and_on_the_main_loop()
    {
        using var host = new HeadlessHost();
        host.Start();
        var worker = new SolverWorker(host.Runtime, new SolverLimits(MaxMilliseconds: 2000));
        var answers = new List<(int Deal, int Thread)>();
        // The test's own thread runs the host's frames, so its id is the one an answer given on
        // the main loop must carry.
        int loop = Environment.CurrentManagedThreadId;

        worker.Start(SolverPositions.FromDeal(8, 3), r => answers.Add((8, Environment.CurrentManagedThreadId)));
        worker.Start(SolverPositions.FromDeal(1, 3), r => answers.Add((1, Environment.CurrentManagedThreadId)));
        Assert.True(host.RunUntil(() => !worker.IsBusy, TimeSpan.FromSeconds(10)));
        // Two more frames give an answer to the replaced request the chance to turn up; it would
        // add a second entry and break the exact comparison.
        host.Frames(2);

        Assert.Equal(new[] { (1, loop) }, answers);
    }
}
