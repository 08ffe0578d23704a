/*
 * Plays one stock draw back and forth in a scene, through the undo and redo buttons in one test
 * and through key chords in the other, and compares card ids and button state after each step.
 * Each test builds its own SceneTable, so no play history carries over. After a button tap or a
 * key press the scene runs until the cards have settled, since the piles are read straight
 * afterwards.
 */
using Engine;
using Gambling;
using kestrel.UI.Quad;
using Klondike.Table;

namespace Klondike.Tests.Scene;

/// <summary>The undo and redo buttons and keys of the real scene: dimmed while they would do nothing, and each doing what the other does.</summary>
[Trait("Category", "Scene")]
public sealed class UndoButtonTests
{
    private static CSprite Button(SceneTable table, string name) => table.Find(name).GetComponent<CSprite>();

    /// <summary>
    /// Lets the modifiers go again after the key, so that a later press without any, such as the
    /// lone Z at the end of the key test, is not taken for a chord.
    /// </summary>
    private static void Press(SceneTable table, KeyCode key, params KeyCode[] modifiers)
    {
        foreach (var m in modifiers) table.Host.SetKey(m, true);
        table.Host.PressKey(key);
        foreach (var m in modifiers) table.Host.SetKey(m, false);
        table.Host.Frames(2);
        table.RunUntilSettled();
    }

    [Fact]
    public void The_buttons_wake_when_there_is_something_to_undo_or_redo_and_take_the_play_back_and_forth()
    {
        using var table = new SceneTable();
        var undo = Button(table, "UndoButton");
        var redo = Button(table, "RedoButton");
        Assert.False(undo.m_ButtonData.m_ClickEnabled);
        Assert.Equal(HistoryButtons.DimmedAlpha, undo.m_ColourAndMaterial.m_Colour.a);
        // Ids are kept in pile order, so the comparison after the undo fails if the cards come
        // back in another order, not only if one is missing.
        var stock = table.Stock.m_Cards.ConvertAll(c => c.m_ID);

        table.TapStock();
        table.Host.Frames(1);
        Assert.True(undo.m_ButtonData.m_ClickEnabled);
        Assert.Equal(1f, undo.m_ColourAndMaterial.m_Colour.a);
        Assert.False(redo.m_ButtonData.m_ClickEnabled);

        table.TapButton("UndoButton");
        table.RunUntilSettled();
        Assert.Equal(stock, table.Stock.m_Cards.ConvertAll(c => c.m_ID));
        Assert.True(redo.m_ButtonData.m_ClickEnabled);
        Assert.False(undo.m_ButtonData.m_ClickEnabled);

        table.TapButton("RedoButton");
        table.RunUntilSettled();
        // A fresh scene draws three cards for each tap on the stock, so redoing the one draw puts
        // three on the waste.
        Assert.Equal(3, table.Waste.m_Cards.Count);
        Assert.False(redo.m_ButtonData.m_ClickEnabled);
        table.AssertEveryCardOnce();
    }

    [Theory]
    [InlineData(KeyCode.Y, new[] { KeyCode.LeftControl })]
    [InlineData(KeyCode.Z, new[] { KeyCode.LeftControl, KeyCode.LeftShift })]
    [InlineData(KeyCode.Z, new[] { KeyCode.RightControl, KeyCode.RightShift })]
    public void Control_Z_undoes_and_each_redo_key_redoes(KeyCode redoKey, KeyCode[] redoModifiers)
    {
        using var table = new SceneTable();
        table.TapStock();
        var waste = table.Waste.m_Cards.ConvertAll(c => c.m_ID);

        Press(table, KeyCode.Z, KeyCode.LeftControl);
        Assert.Empty(table.Waste.m_Cards);
        Press(table, redoKey, redoModifiers);
        Assert.Equal(waste, table.Waste.m_Cards.ConvertAll(c => c.m_ID));
        Assert.Equal(2, CMetadata.Instance.m_Moves);        // the undo and the redo
        Press(table, KeyCode.Z);                              // Z alone does nothing
        Assert.Equal(waste, table.Waste.m_Cards.ConvertAll(c => c.m_ID));
    }
}
