/*
 * Plays the real scene from the keyboard and checks that each shortcut has the outcome of its
 * button: dialogs opened or closed, cards moved, the manager's state and the stored counters. The
 * tests send keys to the headless host, run it for a while and then look at the table. The waits
 * matter: a dialog ignores being closed until its guard of about a second is over, and cards need
 * a moment after a move before the next key.
 */
using Engine;
using Gambling;
using Klondike.Scene;
using Klondike.Core;

namespace Klondike.Tests.Scene;

/// <summary>The desktop shortcuts with the real scene: each does what its button does, and only where that button hears taps.</summary>
[Trait("Category", "Scene")]
public sealed class ShortcutTests
{
    /// <summary>Presses the key, with the modifier held around it, and lets the shortcut's work start.</summary>
    private static void Press(SceneTable table, KeyCode key, KeyCode modifier = KeyCode.None)
    {
        // The modifier goes down before the key and up after it, so that the key is taken in while
        // the modifier is held.
        if (modifier != KeyCode.None) table.Host.SetKey(modifier, true);
        table.Host.PressKey(key);
        if (modifier != KeyCode.None) table.Host.SetKey(modifier, false);
        table.Host.Frames(2);
    }

    /// <summary>
    /// For tests that go on to close the dialog: without the wait at the end, their next key or tap
    /// would fall inside the guard and be ignored.
    /// </summary>
    private static void PressAndWaitFor(SceneTable table, KeyCode key, string dialog)
    {
        Press(table, key);
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(dialog), TimeSpan.FromSeconds(5)), dialog + " did not open");
        table.Host.RunSeconds(1.1f);   // past the dialog's close guard
    }

    /// <summary>
    /// F2 works alone, while N needs Control, on either side of the keyboard.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.F2, KeyCode.None)]
    [InlineData(KeyCode.N, KeyCode.LeftControl)]
    [InlineData(KeyCode.N, KeyCode.RightControl)]
    public void A_new_game_key_deals_afresh_as_the_new_game_button_does(KeyCode key, KeyCode modifier)
    {
        using var table = new SceneTable();
        table.TapStock();
        var before = table.Layout();

        // A card has moved, so the key asks first, as the button does; the yes deals and the game left counts as lost.
        Press(table, key, modifier);
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.AbandonDialogName), TimeSpan.FromSeconds(5)));
        // The dialog alone must not start a deal; only the yes does.
        Assert.False(table.Dealing);
        table.TapDialogButton("AbandonYes");
        table.RunUntilSettled();
        Assert.NotEqual(before, table.Layout());
        Assert.Empty(table.Waste.m_Cards);
        // A fresh deal puts 1 + 2 + ... + 7 = 28 cards in the columns, which leaves 24 of the 52.
        Assert.Equal(24, table.Stock.m_Cards.Count);
        // Both counters are stored as text and stand at one although two games have been dealt:
        // only the abandoned one counts so far.
        Assert.Equal("1", Preferences.GetString(PreferenceKeys.GamesPlayed));
        Assert.Equal("1", Preferences.GetString(PreferenceKeys.GamesLost));
        table.AssertEveryCardOnce();
    }

    [Fact]
    public void N_without_control_deals_nothing()
    {
        using var table = new SceneTable();
        var before = table.Layout();
        Press(table, KeyCode.N);
        // Gives a deal started by mistake the time to show up before the table is compared.
        table.Host.RunSeconds(0.5f);
        Assert.False(table.Dealing);
        Assert.Equal(before, table.Layout());
    }

    [Fact]
    public void Space_draws_from_the_stock_with_its_sound_and_turns_the_waste_back_once_the_stock_is_empty()
    {
        using var table = new SceneTable();
        // The ids are kept in order, so the comparison at the end also proves that the waste goes
        // back in the order it was drawn.
        var stockBefore = table.Stock.m_Cards.ConvertAll(c => c.m_ID);

        Press(table, KeyCode.Space);
        // Asked right after the press, before the wait for the cards, while the sound is still
        // going.
        Assert.NotNull(CAudioLibrary.Instance.IsPlaying(KlondikeScene.StockSound));
        table.Host.RunSeconds(0.35f);
        Assert.Equal(3, table.Waste.m_Cards.Count);
        Assert.All(table.Waste.m_Cards, card => Assert.True(card.m_FaceUp));

        // Three cards a draw empty the stock of 24 in eight presses: the one above and these
        // seven. The ninth, below, turns the waste back.
        for (int i = 0; i < 7; i++)
        {
            Press(table, KeyCode.Space);
            table.Host.RunSeconds(0.35f);
        }
        Assert.Empty(table.Stock.m_Cards);
        Press(table, KeyCode.Space);
        table.Host.RunSeconds(0.35f);
        Assert.Empty(table.Waste.m_Cards);
        Assert.Equal(stockBefore, table.Stock.m_Cards.ConvertAll(c => c.m_ID));
        table.AssertEveryCardOnce();
    }

    [Fact]
    public void Escape_pauses_in_the_menu_the_other_keys_are_silent_there_and_escape_or_resume_close_it()
    {
        using var table = new SceneTable();
        var layout = table.Layout();
        PressAndWaitFor(table, KeyCode.Escape, KlondikeScene.MenuDialogName);
        Assert.Equal(CCardManager._State.Paused, table.Manager.m_State);

        // Either key would change the table if it were heard: Space would fill the waste and F2
        // would deal or ask to.
        Press(table, KeyCode.Space);
        Press(table, KeyCode.F2);
        table.Host.RunSeconds(0.5f);
        Assert.Empty(table.Waste.m_Cards);
        Assert.False(table.Dealing);
        Assert.Equal(layout, table.Layout());

        // One press closes the menu and does not open it again, though the close wakes the menu's own shortcut.
        Press(table, KeyCode.Escape);
        table.Host.RunSeconds(KlondikeScene.DialogPopSeconds + 0.5f);
        Assert.False(table.Dialogs.IsDialogOpen);
        Assert.Equal(CCardManager._State.Waiting, table.Manager.m_State);
        // Drawing again shows that the shortcuts silenced by the menu are back once it has closed.
        Press(table, KeyCode.Space);
        table.Host.RunSeconds(0.35f);
        Assert.Equal(3, table.Waste.m_Cards.Count);

        // The second way out: the menu is opened again and closed with its button, which must
        // leave the same state as Escape did.
        PressAndWaitFor(table, KeyCode.Escape, KlondikeScene.MenuDialogName);
        table.TapDialogButton("ResumeButton");
        Assert.False(table.Dialogs.IsDialogOpen);
        Assert.Equal(CCardManager._State.Waiting, table.Manager.m_State);
    }

    [Fact]
    public void Escape_inside_the_menu_s_close_guard_leaves_it_open_as_the_resume_button_would()
    {
        using var table = new SceneTable();
        Press(table, KeyCode.Escape);
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.MenuDialogName), TimeSpan.FromSeconds(5)));
        // Well short of the 1.1 seconds the other tests wait, so the second Escape falls inside
        // the guard.
        table.Host.RunSeconds(0.3f);
        Press(table, KeyCode.Escape);
        table.Host.RunSeconds(0.5f);
        Assert.True(table.Dialogs.isOpen(KlondikeScene.MenuDialogName));
    }

    [Theory]
    [InlineData("HelpButton", KlondikeScene.HelpDialogName)]
    [InlineData("StatsButton", KlondikeScene.StatsDialogName)]
    [InlineData("SettingsButton", KlondikeScene.SettingsDialogName)]
    public void Escape_closes_a_dialog_opened_from_a_button_and_play_resumes(string button, string dialog)
    {
        using var table = new SceneTable();
        table.TapButton(button);
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(dialog), TimeSpan.FromSeconds(5)));
        // Past the close guard, or the Escape below would be ignored.
        table.Host.RunSeconds(1.1f);

        Press(table, KeyCode.Escape);
        table.Host.RunSeconds(KlondikeScene.DialogPopSeconds + 0.5f);
        Assert.False(table.Dialogs.IsDialogOpen);
        Assert.Equal(CCardManager._State.Waiting, table.Manager.m_State);
    }

    [Fact]
    public void On_the_title_the_shortcuts_do_nothing_until_play_starts_a_game()
    {
        using var table = new SceneTable();
        // The title is reached from a running game through the menu, so the shortcuts have been
        // awake before and must fall silent again.
        PressAndWaitFor(table, KeyCode.Escape, KlondikeScene.MenuDialogName);
        table.TapDialogButton("TitleChoice");
        Assert.True(table.Find("Title").activeSelf);

        foreach (var key in new[] { KeyCode.Space, KeyCode.F2, KeyCode.Escape }) Press(table, key);
        table.Host.RunSeconds(1f);
        // Leaving for the title cleared the table, so a card found here would mean that a key had
        // dealt.
        Assert.Empty(table.AllCards());
        Assert.False(table.Dialogs.IsDialogOpen);
        Assert.True(table.Find("Title").activeSelf);

        table.TapButton("PlayButton");
        table.RunUntilSettled();
        // The same key that did nothing on the title now draws three cards, so the silence ended
        // with the new game.
        Press(table, KeyCode.Space);
        table.Host.RunSeconds(0.35f);
        Assert.Equal(3, table.Waste.m_Cards.Count);
    }
}
