/*
 * Plays whole games on the real scene under a headless host and checks what the player would see,
 * hear and have counted. Most tests build a SceneTable, take the dealt piles or set their own with
 * Arrange, tap cards and buttons, let the host run until the table rests, and then assert on
 * hands, dialogs, preferences or mesh bounds. Preferences, CMetadata.Instance,
 * CAudioLibrary.Instance and Time are reached through statics and not through the table, so a
 * table is disposed before the next one is built. The later classes use the same pattern for the
 * settings, the statistics, the help, the title and the layout at several window sizes.
 */
using System.Numerics;
using kestrel.UI.Font;
using Engine;
using Gambling;
using Klondike.Scene;
using Klondike.Dialogs;
using Klondike.Core;
using Klondike.Atlas;
using vellum;

namespace Klondike.Tests.Scene;

/// <summary>Whole games with the real scene on the headless host: the deal, the stock, taps, the win and the dead end.</summary>
[Trait("Category", "Scene")]
public sealed class PlayThroughTests
{
    /// <summary>
    /// The place of a pile as a world point at depth 0. It comes from the scene's own constant and
    /// not from the live object, so it fits only while the window leaves the table at its design
    /// position and scale.
    /// </summary>
    private static Vector3 Anchor(int hand) => new(KlondikeScene.HandAnchor(hand), 0f);

    [Fact]
    public void The_deal_sends_the_triangle_out_card_by_card_and_leaves_the_tops_up_and_the_rest_in_the_stock()
    {
        // Without the wait the constructor returns before the deal is over, so the polling below
        // can watch the cards go out.
        using var table = new SceneTable(waitForDeal: false);
        int dealt = 0, mostAtOnce = 0;
        bool sawOneInFlight = false;
        float started = Time.time;
        // The condition doubles as a probe: it runs again and again while the host plays, and
        // records what it sees on the way. Waiting alone would not do as the end, because the last
        // card may still be in the air then.
        Assert.True(table.Host.RunUntil(() =>
        {
            int now = 0;
            for (int c = 0; c < CSolitaire.ColumnCount; c++) now += table.Hand(c).m_Cards.Count;
            // Keeps the largest growth between two polls. If the columns went from 5 cards to 7 in
            // one step, this would become 2 and the check for exactly 1 below would fail.
            mostAtOnce = Math.Max(mostAtOnce, now - dealt);
            dealt = now;
            // Once true it stays true, so one poll that catches a card in flight during the deal
            // is enough.
            sawOneInFlight |= table.AnyFlying() && table.Dealing;
            return table.Manager.m_State == CCardManager._State.Waiting && !table.AnyFlying();
        }, SceneTable.Patience));
        // Measured in game time, so a slow test machine cannot make it fail.
        Assert.True(Time.time - started <= 2f, $"the deal took {Time.time - started:0.00} s of game time");
        table.Host.Frames(2);
        // Exactly 1, not at most 1: a value of 0 would mean the probe never saw the columns grow.
        Assert.Equal(1, mostAtOnce);
        Assert.True(sawOneInFlight, "no card was seen flying to its column");

        for (int c = 0; c < CSolitaire.ColumnCount; c++)
        {
            var column = table.Hand(c).m_Cards;
            Assert.Equal(c + 1, column.Count);
            // Column c holds c + 1 cards, so index c is its last. In column 3 the cards 0 to 2 lie
            // face down and card 3 face up.
            for (int i = 0; i < column.Count; i++) Assert.Equal(i == c, column[i].m_FaceUp);
            // The top card lies on its column, one gap below the card under it.
            var top = column[^1].m_CardObject.transform.position;
            Assert.Equal(Anchor(c).X, top.X, 0.5f);
            // The y axis points up, so a column grows towards smaller y. The top card of column 2
            // has two cards under it and lies two gaps below the anchor.
            Assert.Equal(Anchor(c).Y - KlondikeScene.CardGap * c, top.Y, 0.5f);
        }
        // The triangle takes 1 + 2 + ... + 7 = 28 of the 52 cards, which leaves 24.
        Assert.Equal(24, table.Stock.m_Cards.Count);
        Assert.All(table.Stock.m_Cards, card => Assert.False(card.m_FaceUp));
        Assert.Equal(Anchor(CSolitaire.StockHand).X, table.Stock.m_Cards[^1].m_CardObject.transform.position.X, 0.5f);
        Assert.Empty(table.Waste.m_Cards);
        table.AssertEveryCardOnce();
        Assert.Equal("0", Preferences.GetString(PreferenceKeys.GamesPlayed));   // a game counts at its result
    }

    [Fact]
    public void A_seed_deals_the_same_game_every_time_and_another_seed_a_different_one()
    {
        // The table is disposed when this function returns, so no two tables live at once. The
        // layout comes back as plain numbers and can be compared after its table is gone.
        List<int> DealWith(int seed)
        {
            using var table = new SceneTable(seed);
            return table.Layout();
        }

        var first = DealWith(7);
        Assert.Equal(first, DealWith(7));
        Assert.NotEqual(first, DealWith(8));
    }

    [Fact]
    public void Drawing_three_turns_the_stock_onto_the_waste_and_a_tap_on_the_empty_stock_turns_it_back_in_order()
    {
        using var table = new SceneTable();
        Assert.Equal(3, table.Rules.m_CardsToDraw);   // the stored default draws three
        // Copies the ids out now, because the stock's own list changes with the draws that follow.
        var stockBefore = table.Stock.m_Cards.ConvertAll(c => c.m_ID);

        table.TapStock();
        Assert.Equal(3, table.Waste.m_Cards.Count);
        Assert.Equal(21, table.Stock.m_Cards.Count);
        Assert.All(table.Waste.m_Cards, card => Assert.True(card.m_FaceUp));
        // Fanned: the top card lies right of the anchor, the first drawn left of it.
        Assert.True(table.Waste.m_Cards[^1].m_CardObject.transform.position.X > table.Waste.m_Cards[0].m_CardObject.transform.position.X + 40f);

        // 21 cards are left and three go each time, so seven more taps empty the stock exactly.
        for (int i = 0; i < 7; i++) table.TapStock();
        Assert.Empty(table.Stock.m_Cards);
        Assert.Equal(24, table.Waste.m_Cards.Count);

        // No card is left there to aim at, so the tap goes to the empty place itself. The sound is
        // asked for before more time runs, while it is still playing.
        table.TapWorld(Anchor(CSolitaire.StockHand));
        Assert.NotNull(CAudioLibrary.Instance.IsPlaying(KlondikeScene.StockSound));   // the turn-over is heard
        table.Host.RunSeconds(0.35f);
        Assert.Empty(table.Waste.m_Cards);
        // The whole order has to match and not just the count, so that a second pass through the
        // stock brings the same threes as the first.
        Assert.Equal(stockBefore, table.Stock.m_Cards.ConvertAll(c => c.m_ID));
        Assert.All(table.Stock.m_Cards, card => Assert.False(card.m_FaceUp));
        table.AssertEveryCardOnce();
    }

    [Fact]
    public void Drawing_one_takes_a_single_card_each_tap()
    {
        using var table = new SceneTable();
        table.Rules.SetCardsToDraw("1");
        // Taken before the tap, since TopCard names another card once this one is drawn.
        var next = table.Stock.TopCard;

        // The drawn card is put on the waste at once, but it is seen gliding there from the stock, turning over.
        table.TapWorld(Anchor(CSolitaire.StockHand));
        table.Host.Frames(3);
        var pivot = next.m_CardObject.transform.Find("Glide");
        // The card object already stands at the waste; its child "Glide" carries the picture and
        // is shifted back towards the stock. A negative local x therefore means that the card
        // still shows to the left of its place.
        Assert.True(pivot.localPosition.X < -20f, $"the card shows at {pivot.localPosition.X} from the waste");
        // Turning over is shown by narrowing the card. A width strictly between none and full
        // proves that the frame lies inside the turn.
        Assert.InRange(pivot.localScale.X, 0.05f, 0.95f);
        table.Host.RunSeconds(0.35f);
        // Compared without tolerance: the glide has to end by setting the exact rest values, or
        // small offsets would stay on the card after the draw.
        Assert.Equal(Vector3.Zero, pivot.localPosition);
        Assert.Equal(Vector3.One, pivot.localScale);
        Assert.Equal(next, Assert.Single(table.Waste.m_Cards));
        Assert.True(next.m_FaceUp);
        Assert.Equal(Anchor(CSolitaire.WasteHand).X, next.m_CardObject.transform.position.X, 0.5f);
        table.TapStock();
        Assert.Equal(2, table.Waste.m_Cards.Count);
        Assert.Equal(22, table.Stock.m_Cards.Count);
    }

    [Fact]
    public void A_tapped_card_flies_to_the_first_pile_that_takes_it_turning_up_the_card_it_uncovers()
    {
        using var table = new SceneTable();
        // The number is the hand and the text its cards from the bottom up; a leading dash lays a
        // card face down. The red six fits the black seven, the ace can go to a foundation, and
        // the four of spades finds no red five.
        table.Arrange((0, "-C2 H6"), (1, "S7"), (2, "D1"), (3, "S4"));
        var six = table.Card("H6");

        table.Tap(six);
        // Half the flight time puts the card well between the columns. The check below keeps 10
        // units off both ends, so a card that jumps or has not left yet fails.
        table.Host.RunSeconds(KlondikeScene.FlightSeconds * 0.5f);
        var midway = six.m_CardObject.transform.position;
        Assert.InRange(midway.X, Anchor(0).X + 10f, Anchor(1).X - 10f);   // in the air between the columns
        table.RunUntilSettled();

        Assert.Equal(new[] { "S7", "H6" }, Names(table.Hand(1)));
        Assert.True(table.Card("C2").m_FaceUp);
        Assert.Equal(Anchor(1).Y - KlondikeScene.CardGap, six.m_CardObject.transform.position.Y, 0.5f);
        // Turning up the two of clubs belongs to the same move and is not counted by itself.
        Assert.Equal(1, CMetadata.Instance.m_Moves);

        table.Play(table.Card("D1"));
        // By the usual rules the red ace could also lie on the black two just turned up in column
        // 0. That it lands here pins down that the foundation is chosen first.
        Assert.Equal(new[] { "D1" }, Names(table.Hand(CSolitaire.FirstFoundation)));
        Assert.Equal(2, CMetadata.Instance.m_Moves);

        // A card that fits nowhere shakes and stays, and the tap is still heard.
        table.RunUntilSettled();
        table.Tap(table.Card("S4"));
        Assert.NotNull(CAudioLibrary.Instance.IsPlaying("flip"));
        table.RunUntilSettled();
        Assert.Equal(new[] { "S4" }, Names(table.Hand(3)));
        // Still 2: a tap that moves nothing must not raise the count, or the best-moves figure
        // would suffer for stray taps.
        Assert.Equal(2, CMetadata.Instance.m_Moves);
        table.AssertEveryCardOnce();
    }

    [Fact]
    public void Winning_through_taps_counts_the_win_keeps_the_best_values_and_play_again_deals_afresh()
    {
        using var table = new SceneTable();
        // Writes a run of one suit from the ace up in Arrange's notation: Run('H', 3) gives "H1 H2
        // H3".
        string Run(char suit, int to)
        {
            var names = new List<string>();
            for (int v = 1; v <= to; v++) names.Add(suit + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return string.Join(' ', names);
        }
        // Hands 7 to 10 are the foundations, filled from ace to queen, and the four kings lie open
        // on columns. That is 48 + 4 = 52 cards, with four moves missing to the win.
        table.Arrange((7, Run('H', 12)), (8, Run('D', 12)), (9, Run('C', 12)), (10, Run('S', 12)),
            (0, "H13"), (1, "D13"), (2, "C13"), (3, "S13"));
        // Gives the game a time that can be told from zero; the stored best time and the dialog's
        // figures are checked against it below.
        table.Host.RunSeconds(2f);   // some time on the clock

        // One move for each king, which is where the "4" in the moves and best-moves checks comes
        // from.
        foreach (var king in new[] { "H13", "D13", "C13", "S13" }) table.Play(table.Card(king));

        Assert.Equal(CCardManager._State.GameOver, table.Manager.m_State);
        Assert.True(table.Find("WinEffect").activeSelf);
        Assert.NotNull(CAudioLibrary.Instance.IsPlaying("win"));
        // The celebration: the kings leave first, leaping off their foundations, and sparks fly.
        var leaper = table.Hand(CSolitaire.FirstFoundation).TopCard.m_CardObject.transform;
        table.Host.RunSeconds(0.6f);
        // The distance is taken from the king's resting place, so a king that only trembles or
        // stays put fails.
        Assert.True(Vector3.Distance(leaper.position, Anchor(CSolitaire.FirstFoundation)) > 60f, "the king did not leap off");
        AssertSparksFly(table);
        // The dialog comes after the celebration and not with the last move, hence a wait with a
        // limit in place of a direct check.
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.GameOverDialogName), TimeSpan.FromSeconds(5)));
        table.Host.RunSeconds(0.5f);
        Assert.Equal("1", Preferences.GetString(PreferenceKeys.GamesWon));
        Assert.Equal("4", Preferences.GetString(PreferenceKeys.BestMoves));
        // Parsed with the invariant culture, so that a machine with a decimal comma reads the
        // stored text alike. The lower bound sits just under the two seconds run above.
        Assert.InRange(float.Parse(Preferences.GetString(PreferenceKeys.BestTime), System.Globalization.CultureInfo.InvariantCulture), 1.5f, 10f);
        Assert.Equal("4", Text(table, "MovesValue"));
        Assert.Equal("4", Text(table, "BestMovesValue"));
        Assert.Matches("^0:0[2-9]$", Text(table, "TimeValue"));
        // This is the first win of the table, so its own time must also be the best one.
        Assert.Equal(Text(table, "TimeValue"), Text(table, "BestTimeValue"));

        table.TapDialogButton("PlayAgainButton");
        Assert.False(table.Dialogs.isOpen(KlondikeScene.GameOverDialogName));
        table.RunUntilSettled();
        Assert.Equal(CCardManager._State.Waiting, table.Manager.m_State);
        Assert.False(table.Find("WinEffect").activeSelf);
        // Deactivating the effect is not enough: particles left alive would show up again at the
        // next win.
        Assert.Equal(0, table.Find("WinStars").GetComponent<ParticleSystem>().particleCount);
        Assert.Equal(24, table.Stock.m_Cards.Count);
        Assert.Equal(0, CMetadata.Instance.m_Moves);
        Assert.Equal("1", Preferences.GetString(PreferenceKeys.GamesPlayed));   // the win; the new deal counts at its result
        table.AssertEveryCardOnce();
    }

    /// <summary>Stars and sparkles are in the air, each emitter one draw of its atlas image.</summary>
    private static void AssertSparksFly(SceneTable table)
    {
        // Takes the draws of the frame just presented. The particle counts below belong to the
        // same frame, so no time may run between this line and the vertex check.
        var batches = table.Host.DrawList.Batches.ToArray();
        var star = CAtlasManager.Instance.Get(ImageNames.Star);
        foreach (var (name, blend, image) in new[] { ("WinStars", BlendMode.AlphaBlend, star),
                     ("WinSparkles", BlendMode.Additive, CAtlasManager.Instance.Get(ImageNames.Sparkle)) })
        {
            // Each emitter is looked up in the draw list by its material, and Single fails both
            // when it is not drawn and when it is split into several draws.
            var sparks = table.Find(name).GetComponent<ParticleSystem>();
            Assert.True(sparks.particleCount > 3, name + " are not flying");
            var draw = Assert.Single(batches, b => b.material == sparks.particleMaterial);
            Assert.Equal(blend, draw.blend);
            Assert.Same(image.m_SheetData.m_Texture, draw.texture);
            // A particle is a quad of four vertices, so 10 sparks must give 40. Any other number
            // means that sparks were dropped or something else joined the draw.
            Assert.Equal(sparks.particleCount * 4, draw.vertexCount);
            // Ties the mesh to the right part of the sheet; the texture check alone would pass for
            // any image on the same sheet.
            Assert.Equal(image.m_MetaData.m_UV.X, sparks.particleRenderer.mesh.uv[0].X);
        }
        // The twinkles play round their flip-books, every frame an image of the atlas.
        var twinkle = table.Find("WinTwinkleLeft").GetComponent<kestrel.UI.CSpriteAnim>();
        Assert.True(twinkle.m_Started);
        Assert.All(twinkle.m_FrameData, f => Assert.NotNull(f.m_ImageData));
        int shown = twinkle.m_FrameID;
        // One and a half frame lengths cross one or two frame changes, wherever in a frame the
        // wait begins, so the picture must have changed.
        table.Host.RunSeconds(KlondikeScene.TwinkleFrameSeconds * 1.5f);
        Assert.NotEqual(shown, twinkle.m_FrameID);
        // The frame number alone could advance without being seen; this checks that the quad
        // really carries that frame's image.
        Assert.Equal(twinkle.m_FrameData[twinkle.m_FrameID].m_Resource, twinkle.m_SpriteQuad.m_Misc.m_Filename);
        // Each sits off its foundation's outline, wherever the window has put it, in front of the cards.
        var pile = table.Find(KlondikeScene.HandNames[CSolitaire.FirstFoundation] + "Pile").transform.position;
        var at = twinkle.transform.position;
        // Measured from the live outline object and not from Anchor, so the check follows the
        // table when the layout moves it. The last argument rounds to two decimals.
        Assert.Equal(pile.X - 30f, at.X, 2);
        Assert.Equal(pile.Y + 60f, at.Y, 2);
        // Smaller z is nearer to the viewer, so the twinkle has to lie well below zero to show in
        // front of the cards.
        Assert.True(twinkle.sceneObject.GetComponent<MeshRenderer>().bounds.center.Z < -40f, "the twinkle lies behind the cards");
    }

    [Fact]
    public void A_table_without_moves_ends_lost_with_the_failed_dialog_and_its_new_game_deals_again()
    {
        using var table = new SceneTable();
        // With no card for the waste and an empty stock, the tap below has nothing to draw or turn
        // back, and the game can only end.
        table.ArrangeDeadEnd(waste: null);
        Assert.Empty(table.Stock.m_Cards);

        table.TapStock();
        // The loss is found after the tap and the dialog follows with a delay, so the test waits
        // for it with a limit.
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.FailedDialogName), TimeSpan.FromSeconds(5)));
        Assert.Equal("1", Preferences.GetString(PreferenceKeys.GamesLost));
        Assert.Equal(CCardManager._State.GameOver, table.Manager.m_State);

        table.TapDialogButton("FailedNewGame");
        table.RunUntilSettled();
        Assert.Equal(24, table.Stock.m_Cards.Count);
        Assert.Equal(CCardManager._State.Waiting, table.Manager.m_State);
        table.AssertEveryCardOnce();
    }

    [Fact]
    public void The_no_moves_dialog_undoes_the_turn_that_ended_the_game_and_replays_the_same_deal()
    {
        using var table = new SceneTable();
        // Writes the hands in order, divided by bars, so one string comparison covers which card
        // lies where and in what order. It is taken before the piles are rearranged, because the
        // replay has to bring back this deal and not the arranged dead end.
        string Deal() => string.Join(" | ", Enumerable.Range(0, CSolitaire.HandCount).Select(h => string.Join(' ', table.Hand(h).m_Cards)));
        string dealt = Deal();

        // A dead end with a seven of hearts on the waste that nothing takes either.
        table.ArrangeDeadEnd();

        // Turns the seven of hearts from the waste back into the stock. This is the turn that ends
        // the game, and the one that the undo must take back.
        table.TapStock();
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.FailedDialogName), TimeSpan.FromSeconds(5)));
        Assert.Equal("1", Preferences.GetString(PreferenceKeys.GamesLost));

        table.TapDialogButton("FailedUndo");
        Assert.False(table.Dialogs.isOpen(KlondikeScene.FailedDialogName));
        Assert.Equal(CCardManager._State.Waiting, table.Manager.m_State);
        // The seven is on the waste again, as it was before the tap.
        Assert.Contains(table.Card("H7"), table.Waste.m_Cards);
        Assert.Equal("0", Preferences.GetString(PreferenceKeys.GamesLost));   // the game goes on: it is not lost
        table.AssertEveryCardOnce();

        table.TapStock();
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.FailedDialogName), TimeSpan.FromSeconds(5)));
        table.TapDialogButton("FailedReplay");
        table.RunUntilSettled();
        Assert.Equal(dealt, Deal());
        // The undo took the first loss back from 1 to 0, and the second dead end raised it to 1
        // again. The replay leaves it there: a game given up after its loss stays lost.
        Assert.Equal("1", Preferences.GetString(PreferenceKeys.GamesLost));
    }

    [Fact]
    public void The_new_game_button_deals_afresh_also_in_the_middle_of_a_deal_and_of_a_flight()
    {
        using var table = new SceneTable();
        var first = table.Layout();
        table.TapButton("NewGameButton");
        // Long enough for the new deal to be under way and short enough for it not to be over; the
        // next line makes sure of that, or the second press would test nothing.
        table.Host.RunSeconds(0.6f);
        Assert.True(table.Dealing);
        table.TapButton("NewGameButton");
        table.RunUntilSettled();
        // Neither press may bring back the deal that the table began with.
        Assert.NotEqual(first, table.Layout());
        Assert.Equal(24, table.Stock.m_Cards.Count);
        table.AssertEveryCardOnce();

        table.Arrange((0, "H6"), (1, "S7"));
        table.Tap(table.Card("H6"));
        // No time is run after the tap on the six, so the new game meets a card in the middle of
        // its move. That card has to end up in the new deal exactly once.
        table.TapButton("NewGameButton");
        table.RunUntilSettled();
        Assert.Equal(24, table.Stock.m_Cards.Count);
        table.AssertEveryCardOnce();
        table.TapStock();   // the table still answers taps
        Assert.Equal(3, table.Waste.m_Cards.Count);

        // The pause menu's own new game: the menu closes and a fresh deal follows.
        var before = table.Layout();
        table.TapButton("MenuButton");
        table.Host.RunSeconds(1.2f);
        Assert.True(table.Dialogs.isOpen(KlondikeScene.MenuDialogName));
        table.TapDialogButton("NewGameChoice");
        // A card has moved: the menu hands over to the question, and its yes deals.
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.AbandonDialogName), TimeSpan.FromSeconds(5)));
        // No move has lost this game: the question names none and offers no way back.
        table.Host.RunSeconds(0.5f);
        // The label keeps its text even when hidden, so a move left over from an earlier loss
        // would be caught here.
        Assert.Equal("", table.Find("AbandonLostAt").GetComponent<CBaseBitmapFont>().m_UnmodifiedText);
        Assert.False(table.Find("AbandonUndoBeforeLoss").activeInHierarchy);
        table.TapDialogButton("AbandonYes");
        table.RunUntilSettled();
        Assert.False(table.Dialogs.IsDialogOpen);
        Assert.NotEqual(before, table.Layout());
        Assert.Empty(table.Waste.m_Cards);
        Assert.Equal(24, table.Stock.m_Cards.Count);
        table.AssertEveryCardOnce();
    }

    [Fact]
    public void Random_taps_draws_new_games_and_menus_never_lose_a_card_or_put_one_in_two_piles()
    {
        using var table = new SceneTable();
        // The fixed seed makes the same choices in each run, so a failure can be repeated and
        // stepped through.
        var random = new System.Random(99);
        string[] buttons = { "NewGameButton", "MenuButton", "ResumeButton", "NewGameChoice", "AbandonYes", "AbandonNo" };
        for (int step = 0; step < 150; step++)
        {
            // Rolls 0 to 4 tap a card, 5 to 7 the stock and 8 or 9 a button: half, three tenths
            // and one fifth of the steps.
            int roll = random.Next(10);
            if (roll < 5)
            {
                var cards = new List<CCardManager.CCard>(table.AllCards());
                // Needs at least one card on the table, as indexing an empty list would throw. The
                // button list holds no way to the title, where the cards are put away.
                var card = cards[random.Next(cards.Count)];
                // A card without its component or with a hidden object cannot be tapped, so the
                // step passes with only its frames run.
                if (card.m_CardComp != null && card.m_CardObject.activeInHierarchy) table.Tap(card);
            }
            else if (roll < 8) table.TapWorld(Anchor(CSolitaire.StockHand));
            else
            {
                var button = table.Find(buttons[random.Next(buttons.Length)]);
                // Buttons of closed dialogs are inactive and are skipped; a press counts only when
                // the player could see the button.
                if (button.activeInHierarchy) table.Host.TapObject(button, table.Camera);
            }
            // Between 1 and 19 frames, often less than a flight or a deal takes, so later taps
            // fall into movements still going on.
            table.Host.Frames(random.Next(1, 20));
            // Checked after each step and not just at the end, so a failure points to the step
            // that lost or doubled a card.
            table.AssertEveryCardOnce();
        }
        // Whatever was open closes, and the table plays on.
        table.Host.RunSeconds(1.2f);
        // At most one of these answers is expected to be on show, and each is pressed only if it
        // is active. Both lead back to the game without a new deal.
        foreach (var answer in new[] { "ResumeButton", "AbandonNo" })
            if (table.Find(answer).activeInHierarchy) table.TapDialogButton(answer);
        table.RunUntilSettled();
        table.TapButton("NewGameButton");
        // The question comes up only if a card has moved in this game, which depends on the random
        // steps. So its absence within a second is no failure: the deal has then begun without it.
        if (table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.AbandonDialogName), TimeSpan.FromSeconds(1))) table.TapDialogButton("AbandonYes");
        table.RunUntilSettled();
        Assert.Equal(24, table.Stock.m_Cards.Count);
        table.AssertEveryCardOnce();
    }

    /// <summary>
    /// Takes the first letter of the suit's enum name and the card's value, which gives the same
    /// short names that Arrange reads, such as "S7".
    /// </summary>
    private static string[] Names(CCardManager.CHand hand) =>
        hand.m_Cards.ConvertAll(c => c.m_Suit.ToString()[0] + c.m_ActualValue.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static string Text(SceneTable table, string name) =>
        table.Find(name).GetComponent<kestrel.UI.Font.CBaseBitmapFont>().m_DefaultText;
}

/// <summary>The settings and statistics dialogs of the real scene, and what they keep across a restart.</summary>
[Trait("Category", "Scene")]
public sealed class SettingsAndStatsTests
{
    [Fact]
    public void Settings_chosen_in_the_dialog_survive_a_restart_of_the_preference_store()
    {
        // A fresh name for each run, so that settings left by another run cannot make the test
        // pass. Both tables below share the folder.
        var folder = Path.Combine(Path.GetTempPath(), "klondike-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block form ends the first table before the second opens the same folder.
            using (var table = new SceneTable(dataFolder: folder))
            {
                table.TapButton("SettingsButton");
                Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.SettingsDialogName), TimeSpan.FromSeconds(5)));
                Assert.Equal(CCardManager._State.Paused, table.Manager.m_State);
                // Lets the dialog come to rest before its controls are tapped where they stand.
                table.Host.RunSeconds(1.1f);
                table.TapButton("DrawOne");
                Assert.Equal(1, table.Rules.m_CardsToDraw);
                table.TapButton("CardBack1");
                table.Host.RunSeconds(0.5f);
                table.TapButton("FeltSwatch3");
                table.Host.RunSeconds(0.5f);
                Assert.True(table.Find("Felt_red").activeSelf);
                // The back is read from a card on the table, so the choice has to reach cards
                // already dealt. CardBack1 is index 1 in the list, counted from zero.
                Assert.Equal(ImageNames.CardBacks[1], table.Stock.TopCard.m_CardComp.m_Reverse.m_Misc.m_Filename);

                table.TapDialogButton("SettingsClose");
                Assert.Equal(CCardManager._State.Waiting, table.Manager.m_State);
                table.TapStock();
                // The new draw count applies to the game in progress and does not wait for the
                // next deal.
                Assert.Single(table.Waste.m_Cards);
                // Ends the host as a player leaving would, before the table is disposed, so the
                // next table reads what a normal exit has stored.
                table.Host.Quit();
            }

            // Declared inside the try, so it is disposed before the finally deletes the folder
            // under it.
            using var again = new SceneTable(dataFolder: folder);
            again.Host.RunSeconds(0.5f);
            Assert.Equal(1, again.Rules.m_CardsToDraw);
            Assert.Equal("3", Preferences.GetString(PreferenceKeys.FeltColourId));
            Assert.True(again.Find("Felt_red").activeSelf);
            Assert.Equal(ImageNames.CardBacks[1], again.Stock.TopCard.m_CardComp.m_Reverse.m_Misc.m_Filename);
        }
        finally
        {
            // The folder may be missing if the first table failed before creating it; deleting it
            // then would throw and hide the real failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_statistics_pause_play_show_the_stored_counts_and_closing_resumes()
    {
        using var table = new SceneTable();
        // Written after the table is built and before the dialog opens, so the dialog has to read
        // the store when it is shown.
        Preferences.SetString(PreferenceKeys.GamesPlayed, "10");
        Preferences.SetString(PreferenceKeys.GamesWon, "4");
        table.TapButton("StatsButton");
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.StatsDialogName), TimeSpan.FromSeconds(5)));
        Assert.Equal(CCardManager._State.Paused, table.Manager.m_State);
        float clock = CMetadata.Instance.m_GameTime;
        table.Host.RunSeconds(1.2f);
        // Compared exactly: even one frame added to the clock during the pause would fail.
        Assert.Equal(clock, CMetadata.Instance.m_GameTime);   // the clock stands still meanwhile

        string Text(string name) => table.Find(name).GetComponent<kestrel.UI.Font.CBaseBitmapFont>().m_DefaultText;
        Assert.Equal("10", Text("PlayedValue"));
        // Worked out from the other two figures, 10 - 4 = 6; the test stores no count of losses
        // for this. The win rate is likewise 4 / 10, shown with two decimals.
        Assert.Equal("6", Text("LostValue"));
        Assert.Equal("40.00%", Text("WinRateValue"));
        Assert.Equal(NoBestYet.Dash, Text("StatsBestMovesValue"));   // no win has set a best value yet
        Assert.Equal(NoBestYet.Dash, Text("StatsBestTimeValue"));

        table.TapStock();
        Assert.Empty(table.Waste.m_Cards);   // the table hears no taps under the dialog
        table.TapDialogButton("StatsClose");
        Assert.Equal(CCardManager._State.Waiting, table.Manager.m_State);
        table.TapStock();
        Assert.Equal(3, table.Waste.m_Cards.Count);
    }

    /// <summary>
    /// Five languages times two dialogs give ten cases. It is public and static because the
    /// MemberData attribute fetches it by name without an instance.
    /// </summary>
    public static TheoryData<string, string> LossDialogsInEveryLanguage()
    {
        var data = new TheoryData<string, string>();
        foreach (var language in new[] { "en", "fr", "de", "it", "es" })
            foreach (var dialog in new[] { KlondikeScene.FailedDialogName, KlondikeScene.AbandonDialogName })
                data.Add(language, dialog);
        return data;
    }

    [Theory]
    [MemberData(nameof(LossDialogsInEveryLanguage))]
    public void The_no_moves_and_abandon_dialogs_keep_their_text_and_a_two_line_loss_clear_of_their_buttons(string language, string dialog)
    {
        using var table = new SceneTable(language: language);
        bool failed = dialog == KlondikeScene.FailedDialogName;
        string prefix = failed ? "Failed" : "Abandon";
        // Opened directly, with no game lost to bring it up, so the loss line has to be switched
        // on and filled by hand below.
        table.Dialogs.ShowDialog(dialog);
        table.Host.RunSeconds(0.5f);
        // The longest loss a play can give: a two-digit move of two long card names.
        var loss = table.Find(prefix + "LostAt").GetComponent<CBaseBitmapFont>();
        loss.sceneObject.SetActive(true);
        // The same Spanish text is used in all five languages, as a worst case for the room, while
        // the title, the question and the buttons are in the language under test.
        loss.SetText("Perdida en el movimiento 123: la reina de diamantes sobre el rey de tréboles");
        // The text mesh is rebuilt as frames run; its bounds read before that would be those of
        // the old text.
        table.Host.Frames(2, 0.02f);
        var items = new[] { prefix + "Text", prefix + "LostAt", failed ? "FailedUndo" : "AbandonYes", failed ? "FailedReplay" : "AbandonNo", prefix + "DialogTitle" }
            .Select(name => (Name: name, Box: table.Find(name).GetComponent<MeshRenderer>().bounds)).ToList();
        // Five boxes make ten pairs. Two boxes pass if they are at least 8 units apart on one
        // axis, so things side by side or stacked are both fine.
        LayoutAsserts.EveryPairApart(items, 8f);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    [InlineData("de")]
    [InlineData("it")]
    [InlineData("es")]
    public void The_help_opens_over_the_table_on_two_pages_whose_sections_stack_inside_the_panel(string language)
    {
        using var table = new SceneTable(language: language);
        void Open()
        {
            table.TapButton("HelpButton");
            Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.HelpDialogName), TimeSpan.FromSeconds(5)));
            table.Host.RunSeconds(1f);
        }
        // Measured at its first use, which comes after Open has shown the dialog, and kept for the
        // second page, as the panel does not change between them.
        var panel = new Lazy<Bounds>(() => table.Find("HelpDialogPanel").GetComponent<MeshRenderer>().bounds);
        // Walks down one page with y pointing up, carrying along the bottom edge of the section
        // above, so that each text is compared with its neighbour only.
        void AssertPageFits(int firstSection, int lastSection)
        {
            // Nothing lies above the first section; this value lets it pass both comparisons with
            // the one before.
            float previous = float.MaxValue;
            float left = table.Find("HelpText" + firstSection).GetComponent<MeshRenderer>().bounds.min.X;
            for (int i = firstSection; i <= lastSection; i++)
            {
                var text = table.Find("HelpText" + i).GetComponent<MeshRenderer>().bounds;
                Assert.True(text.max.Y < previous, "section " + i + " overlaps the one above");
                var heading = table.Find("HelpHeading" + i).GetComponent<MeshRenderer>().bounds;
                // A heading must belong visibly to its text. With the section above ending at 300,
                // the heading from 280 to 260 and its text starting at 250, the gaps are 10 and
                // 20, which passes.
                Assert.True(heading.min.Y - text.max.Y < previous - heading.max.Y,
                    $"heading {i} sits nearer the section above than its own");
                Assert.True(Math.Abs(text.min.X - left) < 2f, $"section {i} starts at {text.min.X:0}, not on the left edge at {left:0}");
                Assert.InRange(text.min.X, panel.Value.min.X, panel.Value.max.X);
                Assert.InRange(text.max.X, panel.Value.min.X, panel.Value.max.X);
                previous = text.min.Y;
            }
            var close = table.Find("HelpClose").GetComponent<MeshRenderer>().bounds;
            // After the loop this holds the bottom of the page's last section.
            Assert.True(previous > close.max.Y, "the last section runs into the close button");
        }

        Open();
        Assert.True(table.Find("HelpPage1").activeInHierarchy);
        Assert.False(table.Find("HelpPage2").activeInHierarchy);
        AssertPageFits(1, KlondikeScene.HelpSectionsPerPage);

        table.TapButton("HelpNext");
        table.Host.RunSeconds(0.5f);
        Assert.False(table.Find("HelpPage1").activeInHierarchy);
        // The second page may hold fewer sections than the first, so it ends at the total and not
        // at twice the number per page.
        AssertPageFits(KlondikeScene.HelpSectionsPerPage + 1, KlondikeScene.HelpSections);
        // The desktop has a keyboard: its section of the keys is shown.
        Assert.True(table.Find("HelpText" + KlondikeScene.HelpKeyboardSection).activeInHierarchy);
        table.TapButton("HelpBack");
        table.Host.RunSeconds(0.5f);
        Assert.True(table.Find("HelpPage1").activeInHierarchy);

        // Goes to the second page before closing; otherwise opening on the first page again would
        // prove nothing.
        table.TapButton("HelpNext");
        table.Host.RunSeconds(0.5f);
        table.TapDialogButton("HelpClose");
        Assert.Equal(CCardManager._State.Waiting, table.Manager.m_State);
        Open();   // it opens on its first page again
        Assert.True(table.Find("HelpPage1").activeInHierarchy);
        Assert.False(table.Find("HelpPage2").activeInHierarchy);
    }
}

/// <summary>The splash, the title and the way back to it, with the real scene.</summary>
[Trait("Category", "Scene")]
public sealed class TitleTests
{
    [Fact]
    public void The_title_is_drawn_whole_and_opaque_in_the_frame_after_which_it_is_said_to_be_shown()
    {
        // Uses the bare host and not a SceneTable, so that the frames from the very start of the
        // scene can be watched.
        using var host = new HeadlessHost();
        var assets = HeadlessHost.FindRepositoryAssets() ?? throw new DirectoryNotFoundException("No assets folder above the tests.");
        // The folders have to be set before the scene is built and started, since the atlases are
        // loaded from them.
        host.SetAssetFolders(Path.Combine(assets, "Resources"), Path.Combine(assets, "StreamingAssets"));
        KlondikeScene.Build(host.Runtime);
        host.Start();
        // -1 stands for atlases not yet loaded. It also makes the range check at the end fail if
        // the title is reported without that message.
        int framesAfterAtlases = -1;
        Assert.True(host.RunUntil(() =>
        {
            // Counting is tested first, so the poll that finds the message sets 0 and only later
            // polls add to it. Atlases seen at poll 40 and the title at poll 42 give 2.
            if (framesAfterAtlases >= 0) framesAfterAtlases++;
            else if (host.Log.Contains("Atlases loaded")) framesAfterAtlases = 0;
            return host.Log.Contains("Title shown");
        }, SceneTable.Patience));

        // The draw list is still the one of the frame just presented.
        foreach (var part in new[] { "TitleLogo", "PlayButton", "TitleHelpButton", "PlayButtonLabel" })
            Assert.True(OpaqueVerticesWithin(host.Runtime.DrawList, host.Scene.Find(part).GetComponent<MeshRenderer>().bounds) >= 4,
                part + " is not drawn opaque");
        Assert.InRange(framesAfterAtlases, 0, 2);   // no fade or pause between the assets and the title
        // The message is written once and not repeated in each frame that shows the title.
        Assert.Single(host.Log.Lines, l => l.Message.Contains("Title shown"));
    }

    /// <summary>
    /// What belongs to play only. The test below looks at the same names before, during and after
    /// the title, so a new header or toolbar item is covered by adding it here.
    /// </summary>
    private static readonly string[] s_PlayChrome = { "MenuButton", "SettingsButton", "Toolbar", "NewGameButton", "SoundButton", "GameTime", "Moves", "ClockIcon" };

    [Fact]
    public void The_header_and_toolbar_are_hidden_while_the_title_shows_and_come_back_for_play()
    {
        using var table = new SceneTable(waitForDeal: false);
        table.RunUntilSettled();
        // Shown first, so that the check for hidden further down cannot pass just because an item
        // was never active.
        Assert.All(s_PlayChrome, name => Assert.True(table.Find(name).activeInHierarchy, name + " is hidden during play"));

        table.TapButton("MenuButton");
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.MenuDialogName), TimeSpan.FromSeconds(5)));
        table.TapDialogButton("TitleChoice");
        table.Host.RunSeconds(0.5f);
        Assert.All(s_PlayChrome, name => Assert.False(table.Find(name).activeInHierarchy, name + " shows behind the title"));

        // The logo lies clear of the pile outlines and of the buttons under it.
        var logo = table.Find("TitleLogo").GetComponent<MeshRenderer>().bounds;
        var column = table.Find("Column0Pile").GetComponent<MeshRenderer>().bounds;
        var play = table.Find("PlayButton").GetComponent<MeshRenderer>().bounds;
        // With y pointing up, the logo's top has to stay under the lower edge of the first
        // column's outline.
        Assert.True(logo.max.Y < column.min.Y, $"the logo reaches {logo.max.Y:0}, the column outlines come down to {column.min.Y:0}");
        Assert.True(logo.min.Y > play.max.Y, "the logo runs into the play button");

        table.TapButton("PlayButton");
        table.RunUntilSettled();
        Assert.All(s_PlayChrome, name => Assert.True(table.Find(name).activeInHierarchy, name + " stayed hidden after play"));
    }

    /// <summary>Vertices of the draw list on the box's front face (its nearest z) and inside it, at full alpha.</summary>
    private static int OpaqueVerticesWithin(DrawList list, Bounds box)
    {
        int count = 0;
        for (int i = 0; i < list.VertexCount; i++)
        {
            // Reads only the first VertexCount entries, which are the ones in use for this frame.
            var v = list.VertexArray[i];
            // The hundredth of a unit allows for rounding. Depth is compared with the box's
            // centre, which for a flat mesh is its face, so things drawn in front or behind do not
            // count.
            bool inside = v.position.X >= box.min.X - 0.01f && v.position.X <= box.max.X + 0.01f &&
                          v.position.Y >= box.min.Y - 0.01f && v.position.Y <= box.max.Y + 0.01f &&
                          Math.Abs(v.position.Z - box.center.Z) < 0.01f;
            // The top byte of the colour is its alpha: 0xFF at full strength counts, while 0x80 in
            // a fade does not. The caller asks for at least 4, the corners of one quad.
            if (inside && v.colour >> 24 == 255) count++;
        }
        return count;
    }

    [Fact]
    public void The_menu_leads_back_to_the_title_with_the_cards_put_away_and_play_deals_a_fresh_game()
    {
        using var table = new SceneTable();
        table.TapButton("MenuButton");
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.MenuDialogName), TimeSpan.FromSeconds(5)));
        table.TapDialogButton("TitleChoice");

        Assert.True(table.Find("Title").activeSelf);
        Assert.Equal(CCardManager._State.Title, table.Manager.m_SubState);
        Assert.Equal(CCardManager._State.Idle, table.Manager.m_State);
        // The cards leave their piles and are not merely hidden, so the next deal starts from an
        // empty table.
        Assert.Empty(table.AllCards());
        table.TapStock();
        // The tap lands where the stock would be; a draw from it would show up here.
        Assert.Empty(table.Waste.m_Cards);   // the table under the title hears no taps

        table.TapButton("PlayButton");
        table.RunUntilSettled();
        Assert.False(table.Find("Title").activeSelf);
        Assert.Equal(24, table.Stock.m_Cards.Count);
        table.TapStock();
        Assert.Equal(3, table.Waste.m_Cards.Count);
        table.AssertEveryCardOnce();
    }

    [Fact]
    public void Statistics_opened_on_the_title_pause_and_their_close_rests_the_table_again()
    {
        using var table = new SceneTable(waitForDeal: false);
        table.RunUntilSettled();
        table.TapButton("MenuButton");
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.MenuDialogName), TimeSpan.FromSeconds(5)));
        table.TapDialogButton("TitleChoice");
        table.Host.RunSeconds(0.5f);

        table.TapButton("TitleStatsButton");
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.StatsDialogName), TimeSpan.FromSeconds(5)));
        Assert.Equal(CCardManager._State.Paused, table.Manager.m_State);
        // The play button lies under the open dialog; if it heard the tap, the title would be gone
        // in the next check.
        table.TapButton("PlayButton");   // under the dialog: not heard
        Assert.True(table.Find("Title").activeSelf);
        table.Host.RunSeconds(0.5f);
        // ...and drawn behind it: the dialog's panel is nearer than every part of the title.
        float panelZ = table.Find("StatsDialogPanel").GetComponent<MeshRenderer>().bounds.center.Z;
        foreach (var part in new[] { "TitleLogo", "PlayButton", "TitleDimmer" })
            Assert.True(panelZ < table.Find(part).GetComponent<MeshRenderer>().bounds.center.Z, part + " is drawn over the dialog");
        table.TapDialogButton("StatsClose");
        // None and not Waiting, because there is no game under the title to take up again; Waiting
        // would let the table answer taps.
        Assert.Equal(CCardManager._State.None, table.Manager.m_State);

        // The title's settings open the settings dialog, not the in-game menu.
        table.TapButton("TitleSettingsButton");
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.SettingsDialogName), TimeSpan.FromSeconds(5)));
        table.TapDialogButton("SettingsClose");
        table.TapButton("PlayButton");
        // Play has to work after both dialogs have been opened and closed over the title, so
        // neither may leave the pause behind.
        table.RunUntilSettled();
        Assert.Equal(CCardManager._State.Waiting, table.Manager.m_State);
    }
}

/// <summary>The table's layout from 9:16 to 16:9: everything visible, large enough to click, nothing overlapping.</summary>
[Trait("Category", "Scene")]
public sealed class TableLayoutTests
{
    [Theory]
    [InlineData(540, 960, false)]     // 9:16, the default window
    [InlineData(594, 1056, false)]
    [InlineData(450, 1000, false)]    // taller than the design
    [InlineData(800, 800, true)]
    [InlineData(1280, 720, true)]     // 16:9
    [InlineData(1920, 1080, true)]
    public void Piles_a_thirteen_card_run_the_header_and_the_toolbar_fit_the_window_without_overlapping(int width, int height, bool landscape)
    {
        using var table = new SceneTable();
        // The size changes after the deal, as when a player resizes the window, and the layout has
        // a few frames to follow.
        table.Host.Runtime.SetScreenSize(width, height);
        table.Host.Frames(3, 0.02f);
        // A king with twelve cards on it in the last column, under its six face-down cards.
        var run = new List<string>();
        // Odd values are spades and even ones hearts: S13 H12 S11 down to S1, a legal run of
        // alternating colours. With six face-down cards under it the column holds 19 cards, the
        // longest that play can build.
        for (int v = 13; v >= 1; v--)
            run.Add((v % 2 == 0 ? "H" : "S") + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        table.Arrange((6, "-D1 -D2 -D3 -D4 -D5 -D6 " + string.Join(' ', run)));
        table.Host.RunSeconds(0.3f);

        var layout = table.Find("Table").GetComponent<Klondike.Layout.WindowShapeLayout>();
        // The square window counts as landscape, so the flag is set from equal sides on.
        Assert.Equal(landscape, layout.Landscape);
        var camera = table.Camera;
        Vector2 Screen(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }
        // Pixels for one world unit, found by projecting two points one unit apart. It turns
        // design sizes into screen sizes below.
        float unit = Screen(new Vector3(1f, 0f, 0f)).X - Screen(Vector3.Zero).X;
        // Design size times the table's scale times pixels per unit: a width of 100 at scale 1.2
        // and half a pixel per unit comes to 60 pixels.
        var card = new Vector2(KlondikeScene.CardWidth, KlondikeScene.CardHeight) * layout.Scale * unit;
        Assert.True(card.X >= 48f, $"cards are {card.X:0} pixels wide");

        // Every pile's area on screen: a column reaches down to its last card.
        var piles = new List<(string Name, Vector2 Min, Vector2 Max)>();
        for (int h = 0; h < CSolitaire.HandCount; h++)
        {
            var at = Screen(table.Hand(h).m_Positions[0].transform.position);
            var last = table.Hand(h).TopCard;
            // An empty pile still takes up one card, since its outline is drawn there. Screen y
            // also points up, so the bottom is the smaller value.
            float bottom = at.Y - card.Y * 0.5f;
            // A column ends half a card below the centre of its last card, wherever the gaps
            // between its cards have put that.
            if (h < CSolitaire.ColumnCount && last != null) bottom = Screen(last.m_CardObject.transform.position).Y - card.Y * 0.5f;
            // The waste fans out, so its area reaches one fan step further to the right than a
            // single card.
            float right = at.X + card.X * 0.5f + (h == CSolitaire.WasteHand ? CCardManager.FanStep * layout.Scale * unit : 0f);
            piles.Add((KlondikeScene.HandNames[h], new Vector2(at.X - card.X * 0.5f, bottom), new Vector2(right, at.Y + card.Y * 0.5f)));
        }
        foreach (var (name, min, max) in piles)
        {
            // Half a pixel is allowed on each side for rounding in the projection.
            Assert.InRange(min.X, -0.5f, width + 0.5f);
            Assert.InRange(max.X, -0.5f, width + 0.5f);
            Assert.InRange(min.Y, -0.5f, height + 0.5f);
            Assert.InRange(max.Y, -0.5f, height + 0.5f);
        }
        for (int i = 0; i < piles.Count; i++)
            for (int j = i + 1; j < piles.Count; j++)
                Assert.False(Overlap(piles[i].Min, piles[i].Max, piles[j].Min, piles[j].Max), $"{piles[i].Name} overlaps {piles[j].Name}");

        // The winnable mark at its longest, in the language that makes it longest.
        var longest = table.Find("WinnableMark").GetComponent<CBaseBitmapFont>();
        longest.SetText("No se puede ganar desde el movimiento 123");
        table.Host.Frames(1, 0.02f);
        // A text too long for its room is cut and ends in an ellipsis, so no line ending in one
        // means that the longest mark is shown in full.
        Assert.DoesNotContain(longest.Strings, line => line.m_Text.EndsWith(CBaseBitmapFont.Ellipsis, StringComparison.Ordinal));
        foreach (var item in new[] { "Toolbar", "MenuButton", "SettingsButton", "GameTime", "Moves", "ClockIcon", "MovesIcon", "NewGameButton", "SoundButton", "WinnableMark" })
        {
            var bounds = table.Find(item).GetComponent<MeshRenderer>().bounds;
            Vector2 min = Screen(bounds.min), max = Screen(bounds.max);
            Assert.True(min.X >= -0.5f && max.X <= width + 0.5f && min.Y >= -0.5f && max.Y <= height + 0.5f, $"{item} leaves the window");
            // Only against the piles; the mark is compared with its neighbours in the header
            // further down.
            foreach (var (name, pmin, pmax) in piles)
                Assert.False(Overlap(min, max, pmin, pmax), $"{item} covers {name}");
        }
        (Vector2 Min, Vector2 Max) OnScreen(string item)
        {
            var bounds = table.Find(item).GetComponent<MeshRenderer>().bounds;
            return (Screen(bounds.min), Screen(bounds.max));
        }
        var mark = OnScreen("WinnableMark");
        foreach (var item in new[] { "MenuButton", "SettingsButton", "GameTime", "Moves", "ClockIcon", "MovesIcon" })
        {
            var (min, max) = OnScreen(item);
            Assert.False(Overlap(mark.Min, mark.Max, min, max), $"the winnable mark covers {item}");
        }

        // Readable: a one-line mark's letters nearly as tall as the header's figures.
        table.Find("WinnableMark").GetComponent<CBaseBitmapFont>().SetText("Winnable");
        // One frame lets the mesh take on the short text. It has to be a single line, since two
        // lines would make the box tall enough whatever the size of the letters.
        table.Host.Frames(1, 0.02f);
        float markHeight = OnScreen("WinnableMark").Max.Y - OnScreen("WinnableMark").Min.Y;
        float timeHeight = OnScreen("GameTime").Max.Y - OnScreen("GameTime").Min.Y;
        Assert.True(markHeight >= 0.85f * timeHeight, $"the mark is {markHeight:0} pixels high beside the time's {timeHeight:0}");

        // The two shapes fill the window in different ways, so each has checks of its own. The
        // spreading of the columns is asked only of clearly wide windows: 1280 by 720 is tested
        // for it, 800 by 800 is not.
        if (landscape)
        {
            // The table takes the whole height (as far as the width allows it to grow).
            Assert.True(layout.Scale > 1.05f, $"the table is not scaled up ({layout.Scale:0.00})");
            // At most a twentieth of the height stays free above the stock, which is 36 pixels in
            // a window 720 high.
            Assert.True(height - piles[CSolitaire.StockHand].Max.Y < 0.05f * height, "room is left above the top row");
            // The object marks the lowest place a column's card may take; half a card is taken off
            // to get from its centre to its lower edge.
            float lowest = Screen(table.Find("StackBottom").transform.position).Y - card.Y * 0.5f;
            Assert.InRange(lowest, 0f, 0.05f * height);   // the columns may run down to the bottom edge
            // A wide window has room to spare: the columns spread into it.
            if (width >= 1.5f * height) Assert.True(piles[1].Min.X - piles[0].Max.X > 0.25f * card.X, "the columns are not spread");
        }
        else
        {
            // The top row lies right under the header, whatever the window's height.
            var time = Screen(table.Find("GameTime").GetComponent<MeshRenderer>().bounds.min);
            // The gap from the time's lower edge to the stock is limited as a share of the height,
            // about 86 pixels at 960, so a tall window must not push the table down.
            Assert.True(time.Y - piles[CSolitaire.StockHand].Max.Y < 0.09f * height, "a gap is left under the header");
        }
    }

    /// <summary>
    /// Boxes overlap only if they do so on both axes and by more than half a pixel. A right edge at
    /// 100.4 against a left edge at 100 still passes, so piles that touch are not reported.
    /// </summary>
    private static bool Overlap(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax) =>
        aMin.X < bMax.X - 0.5f && bMin.X < aMax.X - 0.5f && aMin.Y < bMax.Y - 0.5f && bMin.Y < aMax.Y - 0.5f;
}
