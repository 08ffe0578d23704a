/*
 * Checks two message senders, CSendMessageToggle and CSendMessageUsingValue, by the text their
 * receivers leave in m_Scene.Heard. The constructor makes receivers "a" and "judge" first, because
 * the factories Toggle and ValueSender wire messages and rules to them. A test builds a sender,
 * starts the scene with Run, sends a command by name or by direct call, then compares Heard, the
 * sender's state and, for bad values, the host's log. xUnit makes a new instance for each case, so
 * no entries carry over from one case to the next.
 */
using Engine;
using Klondike.Scene;

namespace Klondike.Tests.Messaging;

/// <summary>The on/off sender and the integer-value sender, with their bad commands.</summary>
public sealed class ToggleAndValueTests : IDisposable
{
    private readonly MessagingScene m_Scene = new();
    private readonly Receiver m_Target;
    private readonly Receiver m_Judge;

    public ToggleAndValueTests()
    {
        m_Target = m_Scene.Receiver("a");
        m_Judge = m_Scene.Receiver("judge");
    }

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// Both lists hit the same receiver and differ only in their argument, so the text in Heard
    /// tells which list was sent.
    /// </summary>
    private CSendMessageToggle Toggle(bool state, bool auto)
    {
        return new SceneObject("toggle").AddComponent<CSendMessageToggle>(t =>
        {
            t.m_InitialBool = state;
            t.m_EnableAutoToggle = auto;
            t.m_OnMessages = Wire.List(Wire.Message(m_Target, "Hit", "on"));
            t.m_OffMessages = Wire.List(Wire.Message(m_Target, "Hit", "off"));
        });
    }

    /// <summary>
    /// With state false and auto on, "on" sends the on list and leaves false, while "" flips to
    /// true and sends the list of the new state. With auto off, "x" sends the list of the current
    /// state and flips nothing.
    /// </summary>
    [Theory]
    [InlineData("on", false, true, "on", false)]
    [InlineData("ON", false, true, "on", false)]
    [InlineData("True", true, true, "on", true)]
    [InlineData("off", true, true, "off", true)]
    [InlineData("FALSE", false, true, "off", false)]
    [InlineData("", false, true, "on", true)]
    [InlineData("", true, true, "off", false)]
    [InlineData("on ", false, true, "on", true)]      // no trimming: not a keyword, so it flips
    [InlineData(null, true, true, "off", false)]
    [InlineData("x", true, false, "on", true)]
    [InlineData("", false, false, "off", false)]
    public void A_toggle_command_picks_the_list_and_only_other_commands_flip_the_state(
        string command, bool state, bool auto, string sent, bool stateAfter)
    {
        var toggle = Toggle(state, auto);
        m_Scene.Run();

        toggle.sceneObject.SendMessage("SetToggle", command);

        // Comparing the whole of Heard also shows that the other list stayed silent.
        Assert.Equal(new[] { "a.Hit(" + sent + ")" }, m_Scene.Heard);
        Assert.Equal(stateAfter, toggle.m_InitialBool);
    }

    [Fact]
    public void A_flip_starts_from_the_remembered_state_not_from_the_last_explicit_command()
    {
        // "on" sends the on list but leaves the state false, so "" flips false to true and sends
        // "on" again. Had the explicit command been stored, the second entry would be "off".
        var toggle = Toggle(false, true);
        m_Scene.Run();

        toggle.SetToggle("on");
        toggle.SetToggle("");

        Assert.Equal(new[] { "a.Hit(on)", "a.Hit(on)" }, m_Scene.Heard);
    }

    // ------------------------------------------------------------------ CSendMessageUsingValue

    private CSendMessageUsingValue ValueSender(int current = 3)
    {
        // The default value 3 has no list, so a hit can only come from a value set by the test.
        // Two lists share the value 2 to show that the first one wins.
        return new SceneObject("Value").AddComponent<CSendMessageUsingValue>(v =>
        {
            v.m_CurrentValue = current;
            v.m_Rules = Wire.List(Wire.Rule(m_Judge, "Allow"));
            v.m_Messages.Add(Item(1, "one"));
            v.m_Messages.Add(Item(-2, "minus two"));
            v.m_Messages.Add(Item(2, "two"));
            v.m_Messages.Add(Item(2, "second two"));
        });
    }

    private CSendMessageUsingValue.CValueMessage Item(int value, string command) =>
        new() { m_Value = value, m_Messages = Wire.List(Wire.Message(m_Target, "Hit", command)) };

    /// <summary>
    /// The value is stored even when nothing is sent: 7 has no list, and in the last row the judge
    /// refuses.
    /// </summary>
    [Theory]
    [InlineData("2", true, 2, "two")]
    [InlineData("-2", true, -2, "minus two")]
    [InlineData("+1", true, 1, "one")]
    [InlineData("7", true, 7, null)]
    [InlineData("2", false, 2, null)]
    public void Set_and_process_sends_the_first_list_of_the_new_value_when_the_rules_pass(
        string command, bool allow, int value, string sent)
    {
        m_Judge.m_Allow = allow;
        var sender = ValueSender();
        m_Scene.Run();

        sender.sceneObject.SendMessage("SetAndProcess", command);

        Assert.Equal(value, sender.m_CurrentValue);
        // The judge writes to Heard too, so only the entries of "a" are counted.
        var hits = m_Scene.Heard.Where(h => h.StartsWith("a.", StringComparison.Ordinal));
        Assert.Equal(sent == null ? Array.Empty<string>() : new[] { "a.Hit(" + sent + ")" }, hits);
    }

    [Fact]
    public void Set_value_only_sets_and_process_ignores_its_command()
    {
        var sender = ValueSender();
        m_Scene.Run();

        sender.SetValue("1");
        Assert.Empty(m_Scene.Heard);
        // The value is 1 by now. If the command "2" were read, "two" would be heard instead of
        // "one".
        sender.ProcessMessages("2");

        Assert.Equal(1, sender.m_CurrentValue);
        // The rule is asked once, before the message goes out. SetValue left no entry of its own,
        // so it does not consult the rules.
        Assert.Equal(new[] { "judge.Allow(null)", "a.Hit(one)" }, m_Scene.Heard);
    }

    /// <summary>
    /// 2147483648 is one more than an int can hold, and "2,1" shows that a comma is not accepted as
    /// a group separator.
    /// </summary>
    [Theory]
    [InlineData("SetValue", "abc")]
    [InlineData("SetValue", "")]
    [InlineData("SetValue", "1.5")]
    [InlineData("SetAndProcess", "2147483648")]
    [InlineData("SetAndProcess", "2,1")]
    [InlineData("SetAndProcess", null)]
    public void A_value_that_is_not_an_integer_is_logged_with_the_receiver_and_changes_nothing(string method, string command)
    {
        // The starting value 2 has a list, so processing that went on after the failed parse would
        // show up in Heard.
        var sender = ValueSender(current: 2);
        m_Scene.Run();

        sender.sceneObject.SendMessage(method, command);

        var line = Assert.Single(m_Scene.Host.Log.Lines, l => l.Level == LogLevel.Warning).Message;
        Assert.Contains($"CSendMessageUsingValue.{method} on 'Value'", line, StringComparison.Ordinal);
        Assert.Equal(2, sender.m_CurrentValue);
        Assert.Empty(m_Scene.Heard);
    }

    [Fact]
    public void A_bad_value_from_a_list_sent_in_a_fixed_step_is_logged_once_and_the_rest_of_the_list_still_runs()
    {
        var sender = ValueSender(current: 2);
        // The bad command stands first, so "after" is heard only if the list goes on past the
        // failure.
        new SceneObject("Runner").AddComponent<ListRunner>(r => r.m_Messages = Wire.List(
            Wire.Message(sender, "SetAndProcess", "two"),
            Wire.Message(m_Target, "Hit", "after")));
        m_Scene.Run();

        m_Scene.Steps(3);

        Assert.DoesNotContain(m_Scene.Host.Log.Lines, l => l.Level == LogLevel.Error);
        var line = Assert.Single(m_Scene.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"two\"", StringComparison.Ordinal)).Message;
        Assert.Contains("SetAndProcess on 'Value'", line, StringComparison.Ordinal);
        Assert.Equal(2, sender.m_CurrentValue);
        // Three steps are run but one entry is expected, so the list must be sent only once.
        Assert.Equal(new[] { "a.Hit(after)" }, m_Scene.Heard);
    }
}
