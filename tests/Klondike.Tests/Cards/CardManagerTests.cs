/*
 * Checks the card manager and what hangs on it: building and rebuilding the deck, picking a card,
 * column spacing, card backs, the two sides of a card visual, and the game clock. Deck tests put a
 * bare manager into a test scene and start the scene before calling BuildDeck. Tests that need
 * dealt cards use a CardTable, where the manager, rules, pool and metadata are already wired.
 * Stored preferences matter as well, since the chosen back and colour are read from there.
 */
using Engine;
using Gambling;
using Klondike.Tests.Core;
using Klondike.Core;
using Klondike.Atlas;

namespace Klondike.Tests.Cards;

/// <summary>The deck, the card backs and colours, the column spacing, the card visual's sides and depths, the game clock.</summary>
public sealed class CardManagerTests
{
    /// <summary>
    /// The folder prefix may be empty or come with or without its closing slash; exactly one slash
    /// ends up in the image name.
    /// </summary>
    [Theory]
    [InlineData("", "clubs_12.png")]
    [InlineData("cards", "cards/clubs_12.png")]
    [InlineData("cards/", "cards/clubs_12.png")]
    public void A_fresh_deck_holds_52_cards_in_suit_order_named_by_their_images(string prefix, string queenOfClubs)
    {
        using var scene = new TestScene();
        var manager = new SceneObject("Cards").AddComponent<CCardManager>(m => m.m_FolderPrefix = prefix);
        scene.Start();

        manager.BuildDeck("");
        Assert.Equal(52, manager.m_Cards.Count);
        // Ids count from 1, so a card's id is its index in a fresh deck plus one.
        for (int i = 0; i < 52; i++) Assert.Equal(i + 1, manager.m_Cards[i].m_ID);
        // Suits run hearts, diamonds, clubs, spades with 13 cards each. Clubs begin at index 26,
        // so 37 is 26 + 11, the twelfth club.
        var queen = manager.m_Cards[37];
        Assert.Equal((CCardManager._Suits.Clubs, CCardManager._Value.Queen, 12, CCardManager._Colour.Black, queenOfClubs),
            (queen.m_Suit, queen.m_Value, queen.m_ActualValue, queen.m_Colour, queen.m_Resource));
        Assert.Equal(CCardManager._Colour.Red, manager.m_Cards[13].m_Colour);     // the ace of diamonds
        Assert.Equal("Card_Hearts_Ace", manager.m_Cards[0].VisualName);

        manager.m_AllowJokers = true;
        // Building again replaces the deck: 52 cards and two jokers make 54, not 106. Jokers come
        // last and have no colour and a rank of 0.
        manager.BuildDeck("");
        Assert.Equal(54, manager.m_Cards.Count);
        Assert.Equal((54, CCardManager._Suits.Joker, CCardManager._Colour.None, 0),
            (manager.m_Cards[53].m_ID, manager.m_Cards[53].m_Suit, manager.m_Cards[53].m_Colour, manager.m_Cards[53].m_ActualValue));
    }

    [Fact]
    public void A_rebuilt_deck_deals_every_card_fresh_and_leaves_a_skipped_hand_its_own_cards()
    {
        using var scene = new TestScene();
        var manager = new SceneObject("Cards").AddComponent<CCardManager>(m =>
        {
            m.m_Players.Add(new CCardManager.CHand());
            // A disabled hand is passed over when the deck is rebuilt, so it keeps what it holds.
            m.m_Players.Add(new CCardManager.CHand { m_State = CCardManager._PlayerState.Disabled });
        });
        scene.Start();
        manager.BuildDeck("");
        var visual = new SceneObject("Visual").AddComponent<CCardComp>();
        // Dealt from the front of the deck, so this is the ace of hearts, id 1. The lines below
        // dirty its per-deal fields and link it with a visual in both directions, so that the
        // rebuild has something to clear.
        var dealt = manager.DealCardToPlayer(manager.m_Players[0]);
        dealt.m_FaceUp = true;
        dealt.m_Animating = true;
        dealt.m_PlacementId = 2;
        dealt.m_CardObject = visual.sceneObject;
        dealt.m_CardComp = visual;
        visual.m_Details = dealt;
        // The ace is gone, so the front card is now id 2. It is moved by hand into the disabled
        // hand.
        var kept = manager.m_Cards[0];
        manager.m_Cards.RemoveAt(0);
        manager.m_Players[1].m_Cards.Add(kept);

        manager.BuildDeck("");
        Assert.Equal(52, manager.m_Cards.Count);
        Assert.Empty(manager.m_Players[0].m_Cards);
        Assert.Same(kept, Assert.Single(manager.m_Players[1].m_Cards));
        // The deck is complete again although id 2 is still held: index 1 has a different object
        // with the same id, so the two cannot affect each other.
        Assert.DoesNotContain(kept, manager.m_Cards);
        Assert.Equal(kept.m_ID, manager.m_Cards[1].m_ID);
        var again = manager.m_Cards[0];
        Assert.Equal((dealt.m_ID, false, false, 0, null, null), (again.m_ID, again.m_FaceUp, again.m_Animating, again.m_PlacementId,
            again.m_CardObject, again.m_CardComp));
        Assert.Null(visual.m_Details);   // the visual of the last deal no longer speaks for the card
        Assert.Equal("hearts_1.png", again.m_Resource);
        // Image names must follow a changed prefix on the next build, not keep those of the
        // earlier deck.
        manager.m_FolderPrefix = "cards";
        manager.BuildDeck("");
        Assert.Equal("cards/hearts_1.png", manager.m_Cards[0].m_Resource);
    }

    [Fact]
    public void Picking_a_card_by_id_selects_it_or_reports_the_id_out_of_range()
    {
        using var scene = new TestScene();
        scene.Standard(g => g.m_LogSettings.m_LogTypes = -1);
        var manager = new SceneObject("Cards").AddComponent<CCardManager>();
        scene.Start();

        // Id 38 is index 37, the queen of clubs. Id 99 lies beyond the 52 cards and leaves the
        // last selection as it was.
        manager.PickCard("38");
        Assert.Equal(38, manager.m_LastSelectedCard.m_ID);
        manager.PickCard("99");
        Assert.Equal(38, manager.m_LastSelectedCard.m_ID);
        Assert.Contains(scene.Host.Log.Lines, l => l.Message.Contains("[ Picked Card is the Queen of Clubs ]", StringComparison.Ordinal));
        Assert.Contains(scene.Host.Log.Lines, l => l.Message.Contains("[ Selection Outside Range ]", StringComparison.Ordinal));
    }

    /// <summary>
    /// The spacing is the smaller of the gap and the height divided by the number of cards: 256 /
    /// 10 = 25.6 is used, 256 / 6 = 42.7 is held at 40, 600 / 19 = 31.6 at 30, and 300 / 19 gives
    /// 15.789.
    /// </summary>
    [Theory]
    [InlineData(40f, 256f, 10, 25.6f)]
    [InlineData(40f, 256f, 6, 40f)]
    [InlineData(30f, 600f, 19, 30f)]
    [InlineData(30f, 300f, 19, 15.789f)]
    public void Columns_are_spaced_by_the_gap_and_squeezed_to_the_longest_column(float gap, float maxHeight, int cards, float spacing)
    {
        using var table = new CardTable(configure: t =>
        {
            t.Rules.m_GapBetweenCards = gap;
            // The height available to a column is the distance between the two stack points, so
            // the bottom one is placed maxHeight below the top one.
            t.Rules.m_BottomStackPoint.transform.position = t.Rules.m_TopStackPoint.transform.position - new System.Numerics.Vector3(0f, maxHeight, 0f);
        });
        Near.Equal(spacing, table.Manager.ColumnSpacing(cards));
    }

    [Fact]
    public void Card_backs_are_chosen_by_id_and_recoloured_by_the_stored_colour()
    {
        using var table = new CardTable();
        table.NewGame();
        var manager = table.Manager;
        var anyCard = table.Stock.TopCard.m_CardComp;
        // Without a colour stored the back chosen by id stays on a dealt card.
        Assert.Equal(CardTable.Backs[0], anyCard.m_Reverse.m_Misc.m_Filename);

        // Asking for back 2 leaves 0 stored, whereas 1 is accepted and saved.
        manager.UpdateCardReverse("2");
        Assert.Equal("0", Preferences.GetString(PreferenceKeys.CardReverseId));
        manager.UpdateCardReverse("1");
        Assert.Equal("1", Preferences.GetString(PreferenceKeys.CardReverseId));
        // The change reaches the whole pool group, not just the card looked at above.
        foreach (var item in table.Pool.FindGroup(CardTable.PoolName).m_PoolPrefabArray)
            Assert.Equal(CardTable.Backs[1], item.m_Object.GetComponent<CCardComp>().m_Reverse.m_Misc.m_Filename);

        // Colour names are matched in any case and stored in lower case. An unknown one such as
        // green changes nothing, so blue stays stored.
        manager.ChangeCardbackColour("Blue");
        Assert.Equal("blue", Preferences.GetString(PreferenceKeys.CardColour));
        Assert.Equal(ImageNames.BlueBack, anyCard.m_Reverse.m_Misc.m_Filename);
        manager.ChangeCardbackColour("green");
        Assert.Equal("blue", Preferences.GetString(PreferenceKeys.CardColour));
        manager.ChangeCardbackColour("RED");
        Assert.Equal(ImageNames.RedBack, anyCard.m_Reverse.m_Misc.m_Filename);
    }

    [Fact]
    public void A_card_visual_layers_back_face_and_background_and_flips_between_its_sides()
    {
        using var table = new CardTable();
        table.NewGame();
        var card = table.Hand(0).TopCard;
        var visual = card.m_CardComp;
        Assert.Equal("cards/" + card.m_Suit.ToString().ToLowerInvariant() + "_" + card.m_ActualValue + ".png", visual.m_Value.m_Misc.m_Filename);
        Assert.Equal(CCardComp.BackgroundFor(card.m_Suit), visual.m_Background.m_Misc.m_Filename);

        // The background lies at the given depth, the face 0.2 below it and the back 0.4 below:
        // −3, −3.2 and −3.4.
        visual.OffsetZOrder(-3f);
        Assert.Equal((-3.4f, -3.2f, -3f),
            (visual.m_Reverse.m_Transforms.m_ZOrder, visual.m_Value.m_Transforms.m_ZOrder, visual.m_Background.m_Transforms.m_ZOrder));

        Assert.True(card.m_FaceUp);
        // A flip changes the card's own face-up state together with the visible side, so rules and
        // picture cannot drift apart. Two flips restore the start.
        visual.Flip("");
        Assert.False(card.m_FaceUp);
        Assert.True(visual.m_Reverse.sceneObject.activeSelf);
        visual.Flip("");
        Assert.True(card.m_FaceUp);
        Assert.False(visual.m_Reverse.sceneObject.activeSelf);
        Assert.True(visual.m_Value.sceneObject.activeSelf);
    }

    [Fact]
    public void The_game_clock_runs_only_while_the_table_waits_and_moves_stay_within_0_and_999()
    {
        using var table = new CardTable();
        var metadata = table.Metadata;
        table.Manager.SetState(nameof(CCardManager._State.ShuffleAndDeal));
        table.Host.RunSeconds(1f);
        Assert.Equal(0f, metadata.m_GameTime);
        table.RunUntilSettled();
        float settled = metadata.m_GameTime;
        table.Host.RunSeconds(1f);
        // Time advances in frames, so one second is allowed to be off by 0.05.
        Assert.InRange(metadata.m_GameTime - settled, 0.95f, 1.05f);
        table.Manager.SetState("Paused");
        float paused = metadata.m_GameTime;
        table.Host.RunSeconds(1f);
        Assert.Equal(paused, metadata.m_GameTime);

        // Moves are clamped, not refused: adding 1000 stops at 999, and taking 5000 away stops at
        // 0.
        metadata.AddToMoves(1000);
        Assert.Equal(999, metadata.m_Moves);
        metadata.AddToMoves(-5000);
        Assert.Equal(0, metadata.m_Moves);
    }
}
