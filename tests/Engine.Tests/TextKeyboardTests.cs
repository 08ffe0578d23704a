/*
 * Checks text entry through TextKeyboard, which takes typed characters and keys from Host as
 * frames run. A test starts the host, opens a keyboard and feeds it through Type or PressKey, then
 * reads text, done and wasCanceled. One keyboard is active at a time, so opening another ends the
 * one before.
 */
namespace Engine.Tests;

/// <summary>The text keyboard fed by the window's typed text and keys, one frame at a time.</summary>
public sealed class TextKeyboardTests : EngineTest
{
    /// <summary>
    /// Host.TypeText only hands the text over; the frame after it is what lets the keyboard take it
    /// in.
    /// </summary>
    private void Type(string text)
    {
        Host.TypeText(text);
        Host.Frame();
    }

    [Fact]
    public void Typed_text_builds_the_entry_and_enter_finishes_it()
    {
        Host.Start();
        var keyboard = TextKeyboard.Open("ab");
        Type("c");
        Type("dé");

        Assert.Equal("abcdé", keyboard.text);
        Assert.False(keyboard.done);
        Host.PressKey(KeyCode.Return);

        Assert.True(keyboard.done);
        Assert.False(keyboard.wasCanceled);
        Assert.Equal("abcdé", keyboard.text);
        Assert.Null(TextKeyboard.Active);
    }

    [Fact]
    public void Backspace_takes_off_the_last_character_whether_it_comes_as_text_or_as_the_key()
    {
        Host.Start();
        var keyboard = TextKeyboard.Open("12345");
        Type("\b\b");
        Assert.Equal("123", keyboard.text);
        Host.PressKey(KeyCode.Backspace);
        Assert.Equal("12", keyboard.text);

        // Both in one frame count once: the key is what sent the character.
        Host.TypeText("\b");
        Host.PressKey(KeyCode.Backspace);
        Assert.Equal("1", keyboard.text);
    }

    [Fact]
    public void Escape_finishes_with_the_initial_text_unchanged()
    {
        Host.Start();
        var keyboard = TextKeyboard.Open("Ann");
        Type("ette");
        Host.PressKey(KeyCode.Escape);

        Assert.True(keyboard.done);
        Assert.True(keyboard.wasCanceled);
        // Cancelling drops the typed "ette" and gives back the text the keyboard was opened with.
        Assert.Equal("Ann", keyboard.text);
    }

    [Fact]
    public void A_long_paste_is_cut_at_the_limit_and_control_characters_and_split_pairs_are_left_out()
    {
        Host.Start();
        var keyboard = TextKeyboard.Open("", maxLength: 10);
        Type(new string('x', 10_000));
        Assert.Equal(new string('x', 10), keyboard.text);

        keyboard = TextKeyboard.Open("", maxLength: 6);
        // The tab, the NUL and the line break are dropped, and the line break does not finish the
        // entry. The limit counts UTF-16 units: abc and the pair take 5 of 6.
        Type("a\tb\u0000c\r\n😀");   // a pair that fits
        Assert.Equal("abc😀", keyboard.text);
        // The d takes the sixth and last unit, so the pair, which needs two, is left out whole
        // rather than split.
        Type("d😀");                  // the second pair would not fit whole
        Assert.Equal("abc😀d", keyboard.text);
        // The first backspace removes d and the second removes both halves of the pair, which
        // leaves abc.
        Type("\b\b");
        Assert.Equal("abc", keyboard.text);
    }

    [Fact]
    public void Opening_a_second_keyboard_cancels_the_first()
    {
        Host.Start();
        var first = TextKeyboard.Open("one");
        Type("!");
        var second = TextKeyboard.Open("two");

        Assert.True(first.done && first.wasCanceled);
        // The "!" typed before the second keyboard opened is lost, as it is with Escape.
        Assert.Equal("one", first.text);
        Assert.Same(second, TextKeyboard.Active);
    }

    [Fact]
    public void Typed_text_is_seen_by_one_frame_only()
    {
        Host.Start();
        Host.TypeText("q");
        Host.Frame();
        Assert.Equal("q", Input.inputString);
        Host.Frame();
        Assert.Equal("", Input.inputString);
    }
}
