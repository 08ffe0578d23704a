/*
 * Covers dealing a chosen game: the number typed into the pause menu's entry, and a first deal set
 * before the scene starts. The tests open the entry with OpenEntry, type and press keys through
 * the host, and then read the card manager's m_DealNumber for the deal on the table and
 * m_NextDealNumber for one still waiting. A number passes through the entry's check, then through
 * the question about giving up if cards have moved, and only then is it dealt. Each route must
 * leave no waiting number behind.
 */
using Engine;
using Gambling;
using Klondike.Dialogs;
using Klondike.Scene;
using Klondike.Tests.Scene;

namespace Klondike.Tests.Dialogs;

/// <summary>Choosing a deal by its number from the pause menu, typed as a player types it.</summary>
[Trait("Category", "Scene")]
public sealed class DealNumberTests : IDisposable
{
    private readonly SceneTable m_Table = new();

    public void Dispose() => m_Table.Dispose();

    private HeadlessHost Host => m_Table.Host;

    /// <summary>
    /// Goes through the pause menu, so the game is already paused when the entry appears. The half
    /// second lets one dialog give way to the other.
    /// </summary>
    private void OpenEntry()
    {
        m_Table.TapButton("MenuButton");
        m_Table.TapDialogButton("DealNumberChoice");
        Host.RunSeconds(0.5f);
        Assert.True(m_Table.Dialogs.isOpen(KlondikeScene.DealNumberDialogName));
    }

    /// <summary>
    /// One frame is run after the text so that the entry takes it in before the next key arrives.
    /// </summary>
    private void Type(string text)
    {
        Host.TypeText(text);
        Host.Frame();
    }

    /// <summary>
    /// 2147483647 is the largest int and still a deal; one more no longer fits. Zero is valid,
    /// while a sign, a letter or an empty text is not.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("2147483647", true)]
    [InlineData("2147483648", false)]
    [InlineData("-5", false)]
    [InlineData("12a", false)]
    [InlineData("", false)]
    [InlineData("١٢", false)]   // digits of another script are not deal numbers
    public void Only_plain_digits_up_to_the_largest_deal_are_deal_numbers(string text, bool valid)
    {
        Assert.Equal(valid, DealNumberEntry.TryParseDeal(text, out _));
    }

    [Fact]
    public void The_entry_box_stays_a_faint_tint_once_the_dialog_has_faded_in_so_the_typed_number_reads_on_it()
    {
        OpenEntry();
        // Waits for the fade to finish, because an alpha read during it could be low for the wrong
        // reason.
        Host.RunSeconds(1f);
        var box = m_Table.Find("DealNumberBox").GetComponent<kestrel.UI.Quad.CSprite>();
        Assert.True(box.m_InternalQuadData.m_Colour.a <= KlondikeScene.DealNumberBoxTint.a + 0.01f,
            $"the box is drawn at alpha {box.m_InternalQuadData.m_Colour.a:0.00}, over the typed number's dark ink");
    }

    [Fact]
    public void A_typed_number_is_dealt_and_anything_else_keeps_the_entry_open_with_the_error()
    {
        OpenEntry();
        // The letter is let into the box and refused only on Return, so the player sees what was
        // typed.
        Type("12x");
        Host.PressKey(KeyCode.Return);
        Host.Frames(2);
        Assert.True(m_Table.Find("DealNumberError").activeInHierarchy);
        Assert.True(m_Table.Dialogs.isOpen(KlondikeScene.DealNumberDialogName));
        Assert.Equal("12x" + DealNumberEntry.Caret, m_Table.Find("DealNumberTyped").GetComponent<kestrel.UI.Font.CBaseBitmapFont>().m_Strings[0].m_Text);

        // Backspace takes away the x and leaves "12"; the 3 then makes 123, which shows that the
        // refused text was kept for editing.
        Host.PressKey(KeyCode.Backspace);
        Type("3");
        Host.PressKey(KeyCode.Return);
        m_Table.RunUntilSettled();

        Assert.False(m_Table.Dialogs.isOpen(KlondikeScene.DealNumberDialogName));
        Assert.Equal(123, CCardManager.Instance.m_DealNumber);
    }

    [Theory]
    [InlineData("AbandonNo", false)]
    [InlineData("AbandonYes", true)]
    public void A_number_typed_over_a_game_with_cards_moved_is_dealt_only_once_the_game_is_given_up(string answer, bool dealt)
    {
        int deal = CCardManager.Instance.m_DealNumber;
        // Moving a card is what makes the question come; without this tap the number would be
        // dealt directly.
        m_Table.TapStock();
        m_Table.RunUntilSettled();
        OpenEntry();
        Type("4321");
        Host.PressKey(KeyCode.Return);
        Assert.True(Host.RunUntil(() => m_Table.Dialogs.isOpen(KlondikeScene.AbandonDialogName), TimeSpan.FromSeconds(5)));
        // While the question is open the old deal must still be in place.
        Assert.Equal(deal, CCardManager.Instance.m_DealNumber);

        m_Table.TapDialogButton(answer);
        m_Table.RunUntilSettled();

        // Giving up deals 4321 and counts one loss; staying keeps the old deal and counts none.
        Assert.Equal(dealt ? 4321 : deal, CCardManager.Instance.m_DealNumber);
        Assert.Equal(dealt ? "1" : "0", Preferences.GetString(Klondike.Core.PreferenceKeys.GamesLost, "0"));
        // A game kept keeps its next deal as it was: the number typed is not dealt later either.
        if (!dealt) Assert.Null(CCardManager.Instance.m_NextDealNumber);
    }

    [Fact]
    public void Escape_closes_the_entry_and_the_game_goes_on_as_it_was()
    {
        int deal = CCardManager.Instance.m_DealNumber;
        OpenEntry();
        // The entry is the pause menu's: the clock stands still while a number is typed.
        float time = CMetadata.Instance.m_GameTime;
        Host.RunSeconds(2f);
        Assert.Equal(time, CMetadata.Instance.m_GameTime);
        Type("77");
        Host.PressKey(KeyCode.Escape);
        Host.RunSeconds(0.5f);

        Assert.False(m_Table.Dialogs.isOpen(KlondikeScene.DealNumberDialogName));
        // Back in Waiting, the game accepts moves again, and neither the current deal nor the next
        // has taken up the 77.
        Assert.Equal(CCardManager._State.Waiting, CCardManager.Instance.m_State);
        Assert.Equal(deal, CCardManager.Instance.m_DealNumber);
        Assert.Null(CCardManager.Instance.m_NextDealNumber);
        // The keyboard must be released with the dialog, or later keys would still go to the
        // closed entry.
        Assert.Null(TextKeyboard.Active);
    }
}

/// <summary>A run whose first deal is given (the command line's seed): the table after the title holds that deal.</summary>
[Trait("Category", "Scene")]
public sealed class FirstDealTests
{
    [Fact]
    public void A_run_told_its_first_deal_deals_it_once_and_then_deals_as_ever()
    {
        // The number is handed over before the scene starts, so it is ready when the first deal is
        // made.
        using var table = new SceneTable(beforeStart: host => KlondikeScene.DealFirst(host.Scene, 4242));

        Assert.Equal(4242, table.Manager.m_DealNumber);
        // The waiting number is used up by the deal; if it stayed, the next deal would repeat it.
        Assert.Null(table.Manager.m_NextDealNumber);
        table.Manager.ResetCards("");
        // Clears the table and deals again by hand, with no number chosen, so this deal must pick
        // its own.
        table.Manager.SetState(nameof(CCardManager._State.ShuffleAndDeal));
        table.RunUntilSettled();
        Assert.NotEqual(4242, table.Manager.m_DealNumber);
    }
}
