using System.Globalization;
using System.Numerics;
using Engine;
using Gambling;
using Klondike.Core;
using Klondike.Scene;
using Klondike.Table;
using Klondike.Tests.Cards;
using Klondike.Tests.Core;

namespace Klondike.Tests.Scene;

/// <summary>Drag and drop by real pointer moves on the real scene: where a dropped card goes, what flies back, and what a short press still is.</summary>
[Trait("Category", "Scene")]
public sealed class DragTests
{
    private static string Names(CCardManager.CHand hand) =>
        string.Join(" ", hand.m_Cards.ConvertAll(c => "HDCS"[(int)c.m_Suit] + c.m_ActualValue.ToString(CultureInfo.InvariantCulture)));

    /// <summary>From the card's place to the anchor of a hand, shifted by a fraction of the column pitch.</summary>
    private static Vector3 Towards(SceneTable table, string card, int hand, float pitchShift = 0f, float down = 0f)
    {
        var from = table.Card(card).m_CardObject.transform.position;
        var to = new Vector3(KlondikeScene.HandAnchor(hand), 0f) + new Vector3(pitchShift * KlondikeScene.ColumnPitch, -down, 0f);
        return new Vector3(to.X - from.X, to.Y - from.Y, 0f);
    }

    [Theory]
    [InlineData("0:-C2 S8 H7 C6|2:D9", "S8", 2, 0f, "C2", "D9 S8 H7 C6")]        // a run onto a column
    [InlineData("0:-C2 S8 H7 C6|2:D9", "S8", 2, 0.35f, "C2", "D9 S8 H7 C6")]     // between two piles: the one it overlaps most
    [InlineData("7:H1 H2|11:C9 H3", "H3", 7, 0f, "C9", "H1 H2 H3")]               // the waste's top onto its foundation
    [InlineData("0:S4|7:H1 H2 H3", "H3", 0, 0f, "H1 H2", "S4 H3")]                // a foundation's top back down to a column
    public void A_card_dropped_on_a_pile_that_takes_it_is_placed_there_and_counts_as_a_move(
        string position, string card, int target, float shift, string sourceAfter, string targetAfter)
    {
        using var table = new SceneTable();
        table.Arrange(TablePositions.Parse(position));
        var dragged = table.Card(card);
        var source = table.Manager.CardOwner(dragged);
        table.DragBy(dragged, Towards(table, card, target, shift, down: target < CSolitaire.ColumnCount ? 40f : 0f));
        Assert.Same(dragged, table.Rules.m_HeldCard);
        table.Lift();

        Assert.Equal(targetAfter, Names(table.Hand(target)));
        Assert.Equal(sourceAfter, Names(source));
        Assert.Equal(1, CMetadata.Instance.m_Moves);
        Assert.True(table.Rules.CanUndo);                    // a drop is recorded like any move
        table.AssertEveryCardOnce();
        if (source.m_Cards.Count > 0 && source.m_HandType == CCardManager._HandType.Tableau) Assert.True(source.TopCard.m_FaceUp);
    }

    [Fact]
    public void A_run_held_on_the_pointer_follows_it_in_front_of_everything_over_a_shadow()
    {
        using var table = new SceneTable();
        table.Arrange((0, "-C2 S8 H7 C6"), (2, "D9"));
        var eight = table.Card("S8");
        var by = new Vector3(60f, -120f, 0f);
        var before = eight.m_CardObject.transform.position;
        int resting = table.Host.DrawList.DrawCalls;
        table.DragBy(eight, by);

        Near.Equal(before + by, eight.m_CardObject.transform.position, 2f);   // the pointer moves in whole pixels
        Assert.True(table.Card("C6").m_CardComp.m_Background.m_Transforms.m_ZOrder < CardDrag.HeldDepth);
        Assert.True(table.Find("DragShadow").activeSelf);
        // The run and its shadow close the cards' own batch, after the header's texts: in front of all, at no extra draw.
        Assert.Equal(resting, table.Host.DrawList.DrawCalls);
        var cardSheet = eight.m_CardComp.m_Background.sceneObject.GetComponent<MeshRenderer>().sharedMaterial.mainTexture;
        Assert.Same(cardSheet, table.Host.DrawList.Batches[^1].texture);
        Assert.Same(cardSheet, table.Find("DragShadow").GetComponent<MeshRenderer>().sharedMaterial.mainTexture);
        table.Host.Frames(20);                               // held still: the layout does not take it back
        Near.Equal(before + by, eight.m_CardObject.transform.position, 2f);   // the pointer moves in whole pixels
        table.Lift();
        Assert.False(table.Find("DragShadow").activeSelf);
    }

    [Theory]
    [InlineData("drop")]   // over a pile that does not take it
    [InlineData("focus")]  // the window loses focus with the card held
    [InlineData("menu")]   // Esc opens the pause menu with the card held
    public void A_card_that_is_not_placed_glides_back_where_it_lay_and_nothing_counts(string ending)
    {
        using var table = new SceneTable();
        table.Arrange((0, "-C2 S8 H7"), (2, "D10"));
        var eight = table.Card("S8");
        var home = eight.m_CardObject.transform.position;
        table.DragBy(eight, Towards(table, "S8", 2, 0f, 40f));
        if (ending == "focus") table.Host.Focus(false);
        if (ending == "menu") table.Host.PressKey(KeyCode.Escape);
        table.Host.Frames(2);
        if (ending == "focus") table.Host.Focus(true);
        if (ending == "menu") Assert.Null(table.Rules.m_HeldCard);
        table.Host.TouchEnd(0);
        table.Host.Frame();
        if (ending == "menu")
        {
            table.Host.RunSeconds(1.1f);                     // past the dialog's close guard
            table.Host.PressKey(KeyCode.Escape);
        }
        table.RunUntilSettled();

        Assert.Equal("S8 H7", Names(table.Hand(0)).Replace("C2 ", ""));
        Assert.Equal("D10", Names(table.Hand(2)));
        Assert.Equal(0, CMetadata.Instance.m_Moves);
        Assert.False(table.Rules.CanRedo);
        Assert.Null(table.Rules.m_HeldCard);
        Near.Equal(home, eight.m_CardObject.transform.position, 0.01f);
        table.AssertEveryCardOnce();
    }

    [Fact]
    public void A_press_that_moves_a_few_pixels_is_a_tap_and_keys_wait_while_a_card_is_held()
    {
        using var table = new SceneTable();
        table.Arrange((0, "-C2 H6"), (1, "S7"));
        var six = table.Card("H6");
        var grip = table.Screen(table.GripOf(six));
        table.Host.TouchBegin(0, grip);
        table.Host.Frame();
        table.Host.TouchMove(0, grip + new Vector2(3f, -2f));
        table.Host.Frame();
        Assert.Null(table.Rules.m_HeldCard);
        table.Lift();
        Assert.Equal("S7 H6", Names(table.Hand(1)));            // played as a tap

        int stock = table.Stock.m_Cards.Count;
        table.DragBy(table.Card("S7"), new Vector3(0f, -150f, 0f));
        table.Host.PressKey(KeyCode.Space);
        table.Host.SetKey(KeyCode.LeftControl, true);
        table.Host.PressKey(KeyCode.Z);
        table.Host.SetKey(KeyCode.LeftControl, false);
        table.Host.Frames(3);
        Assert.Equal(stock, table.Stock.m_Cards.Count);           // no draw and no undo under a held card
        Assert.Equal("S7 H6", Names(table.Hand(1)));
        table.Lift();
        Assert.Equal(1, CMetadata.Instance.m_Moves);
    }

    [Fact]
    public void A_run_dragged_across_the_toolbar_and_let_go_on_the_stock_presses_neither_and_glides_back()
    {
        using var table = new SceneTable();
        table.Arrange((0, "-C2 S8 H7"), (2, "D10"));
        var eight = table.Card("S8");
        var home = eight.m_CardObject.transform.position;
        string sound = Preferences.GetString(PreferenceKeys.AudioEnabled);
        int stock = table.Stock.m_Cards.Count;

        var grip = table.GripOf(eight);
        var button = table.Find("SoundButton").transform.position;
        table.DragBy(eight, new Vector3(button.X - grip.X, button.Y - grip.Y, 0f), steps: 12);
        Assert.Same(eight, table.Rules.m_HeldCard);
        var toStock = new Vector3(KlondikeScene.HandAnchor(CSolitaire.StockHand), 0f) - button;
        for (int i = 1; i <= 12; i++)
        {
            table.Host.TouchMove(0, table.Screen(button + toStock * (i / 12f)));
            table.Host.Frame();
        }
        table.Lift();

        Assert.Equal(sound, Preferences.GetString(PreferenceKeys.AudioEnabled));
        Assert.Equal(stock, table.Stock.m_Cards.Count);
        Assert.Equal(0, CMetadata.Instance.m_Moves);
        Assert.Equal("S8 H7", Names(table.Hand(0)).Replace("C2 ", ""));
        Near.Equal(home, eight.m_CardObject.transform.position, 0.01f);
        table.AssertEveryCardOnce();
    }

    /// <summary>
    /// The play relay passes nothing on while a finger is merely held, so whatever it reaches must act
    /// only on a press or a lift: nested relays, and sprites whose buttons are single or double-click ones.
    /// </summary>
    [Fact]
    public void Everything_the_play_relay_passes_taps_to_acts_only_on_a_press_or_a_lift()
    {
        using var table = new SceneTable();
        var relay = table.Find("PlayClicks").GetComponent<kestrel.UI.CGenericClickList>();
        Assert.True(relay.m_PressAndLiftOnly);
        var pending = new Stack<kestrel.UI.CGenericClickList>();
        pending.Push(relay);
        int sprites = 0;
        while (pending.Count > 0)
        {
            foreach (var target in pending.Pop().m_ProcessGenericClicks)
            {
                foreach (var component in target.components)
                {
                    if (component is kestrel.UI.CGenericClickList nested) pending.Push(nested);
                    else if (component is kestrel.UI.Quad.CSprite sprite)
                    {
                        sprites++;
                        Assert.True(sprite.m_ButtonData.m_ButtonType is kestrel.UI.Quad.CQuadButton._ButtonType.None
                            or kestrel.UI.Quad.CQuadButton._ButtonType.Single or kestrel.UI.Quad.CQuadButton._ButtonType.DoubleClick,
                            target.name + " is a " + sprite.m_ButtonData.m_ButtonType + " button");
                    }
                    else Assert.False(Receives(component.GetType()), target.name + " hears every held frame through " + component.GetType().Name);
                }
            }
        }
        Assert.True(sprites > 52);   // the cards, the stock and the toolbar
    }

    private static bool Receives(Type type)
    {
        const System.Reflection.BindingFlags Declared = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            if (t.GetMethods(Declared).Any(m => m.Name == kestrel.UI.CGenericClickList.ProcessGenericClicksMessage)) return true;
        return false;
    }
}
