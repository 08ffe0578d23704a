/*
 * Types into an edit box and a name entry through the headless host and follows the text to the
 * label, the message journal and the preferences. A test stores a text if it needs one, adds the
 * component, starts the scene and runs a few steps, since the stored text is taken up then. Typing
 * comes after Edit or EnterText has opened the keyboard; Return, Escape or switching the object
 * off ends it. The journal records what was sent and in which order.
 */
using Engine;
using kestrel.UI.Font;
using Klondike.Tests.Quad;
using Klondike.Tests.Text;

namespace Klondike.Tests.Widgets;

/// <summary>The edit box and the name entry over the engine's text keyboard: stored text, typing, finishing and cancelling.</summary>
public sealed class TextEntryTests : IDisposable
{
    private const string Key = "playername";
    private readonly TextFixture m_F = new();
    /// <summary>
    /// Field initializers run in textual order, so the fixture exists before this object is made;
    /// keep it below m_F.
    /// </summary>
    private readonly MessageJournal m_Journal = new SceneObject("Journal").AddComponent<MessageJournal>();

    public void Dispose() => m_F.Dispose();

    private HeadlessHost Host => m_F.Host;

    private void Type(string text)
    {
        Host.TypeText(text);
        // The frame lets the open editor take up the characters before the next key or check.
        Host.Frame();
    }

    private (CEditBox Box, CBaseBitmapFont Label) EditBox()
    {
        // With nothing stored, this label's own text becomes the box's text, which is why later
        // results begin with "Player".
        var label = m_F.AddText("Player", name: "Name");
        var box = new SceneObject("Box").AddComponent<CEditBox>(b =>
        {
            b.m_PlayerPrefVar = Key;
            b.m_Label = label;
            // The entry carries no fixed text, so the journal hears the text the box sends.
            b.m_OnFinishMessages.Add(SpriteKit.Entry(m_Journal, "Hear"));
        });
        return (box, label);
    }

    [Fact]
    public void The_edit_box_shows_the_stored_text_from_its_first_step_and_opens_with_a_single_space_when_cleared()
    {
        Preferences.SetString(Key, "Ada");
        var (box, label) = EditBox();
        m_F.Start();
        m_F.Steps(2);
        Assert.Equal("Ada", box.Text);
        Assert.Equal("Ada", label.m_Strings[0].m_Text);

        box.Edit();

        Assert.True(box.m_IsFocus);
        Assert.Equal(" ", TextKeyboard.Active.text);
    }

    [Fact]
    public void Finishing_the_edit_shows_the_text_sends_it_once_and_stores_it()
    {
        var (box, label) = EditBox();
        // Without clearing, the keyboard opens with the current text and typing appends to it:
        // "Player", then "Bo", then "b".
        box.m_ClearEdit = false;
        m_F.Start();
        m_F.Steps(2);
        box.Edit();
        Type("Bo");
        Type("b");
        Host.PressKey(KeyCode.Return);
        Host.Frames(2);

        Assert.False(box.m_IsFocus);
        Assert.Equal("PlayerBob", box.Text);
        Assert.Equal("PlayerBob", label.m_Strings[0].m_Text);
        // Two pieces were typed but one message is heard, so typing sends nothing and finishing
        // sends the whole text.
        Assert.Equal(new[] { "PlayerBob" }, m_Journal.Heard);
        Assert.Equal("PlayerBob", Preferences.GetString(Key));
    }

    [Fact]
    public void Characters_the_font_lacks_are_typed_and_shown_without_a_fault()
    {
        var (box, label) = EditBox();
        m_F.Start();
        m_F.Steps(2);
        box.Edit();
        Type("漢字€");
        Host.PressKey(KeyCode.Return);
        Host.Frames(2);

        // The leading space is the one a cleared box opens with; it remains part of the finished
        // text.
        Assert.Equal(" 漢字€", box.Text);
        // The log is checked as well, because a logged exception need not show in the text.
        Assert.False(Host.Log.Contains("Exception"));
    }

    [Fact]
    public void An_edit_box_switched_off_while_the_player_types_keeps_the_text_typed_so_far_and_frees_the_keys()
    {
        var (box, label) = EditBox();
        box.m_ClearEdit = false;
        m_F.Start();
        m_F.Steps(2);
        box.Edit();
        Type("Dee");
        Assert.True(box.IsEditing);
        Assert.True(TextKeyboard.OwnsKeys);

        // Switching off must finish the edit by itself: no frame runs before the checks below, so
        // text, message and store are all settled within this call.
        box.sceneObject.SetActive(false);

        Assert.False(box.IsEditing);
        Assert.False(TextKeyboard.OwnsKeys);
        Assert.Equal("PlayerDee", box.Text);
        Assert.Equal(new[] { "PlayerDee" }, m_Journal.Heard);
        Assert.Equal("PlayerDee", Preferences.GetString(Key));
        // With the keys released, further typing and a Return must not reach the box or send a
        // second message.
        Host.TypeText("x");
        Host.PressKey(KeyCode.Return);
        Assert.Equal(new[] { "PlayerDee" }, m_Journal.Heard);
    }

    [Fact]
    public void The_name_entry_without_a_key_stores_and_sends_nothing_at_its_first_step()
    {
        // m_PlayerPrefsValue is left unset here, which is the case under test.
        new SceneObject("Entry").AddComponent<CMobileNameEntry>(e => e.m_OnFinishEntryMessages.Add(SpriteKit.Entry(m_Journal, "Hear")));
        m_F.Start();
        m_F.Steps(3);

        Assert.Empty(m_Journal.Heard);
        Assert.False(Preferences.HasKey(""));
    }

    [Fact]
    public void The_name_entry_hands_on_the_typed_text_and_after_escape_the_text_it_had()
    {
        Preferences.SetString(Key, "Cy");
        var entry = new SceneObject("Entry").AddComponent<CMobileNameEntry>(e =>
        {
            e.m_PlayerPrefsValue = Key;
            e.m_OnShowEntryMessages.Add(SpriteKit.Entry(m_Journal, "Hear", "shown"));
            e.m_OnFinishEntryMessages.Add(SpriteKit.Entry(m_Journal, "Hear"));
        });
        m_F.Start();
        m_F.Steps(2);
        // With a key set, the stored text is sent once during the first steps, before anyone
        // types. It is therefore the first item in the full list below.
        Assert.Equal(new[] { "Cy" }, m_Journal.Heard);

        // The entry opens with the text it has, so "d" makes "Cyd".
        entry.EnterText();
        Type("d");
        Host.PressKey(KeyCode.Return);
        entry.EnterText();
        Type("zzz");
        // Escape drops "zzz" but still sends the finish message, with the earlier "Cyd"; a
        // listener hears a cancel just as it hears a finish.
        Host.PressKey(KeyCode.Escape);

        Assert.Equal(new[] { "Cy", "shown", "Cyd", "shown", "Cyd" }, m_Journal.Heard);
        Assert.Equal("Cyd", Preferences.GetString(Key));
    }
}
