/*
 * Taps a headless test scene and counts what arrives, to pin down two ways of passing taps on. In
 * the relay tests a tap goes from the game's list to a CGenericClickList, and from there to the
 * recorders registered with it. In the sender tests a CGenericClickMessages component reacts to a
 * held finger by itself, checks its rule and writes to a journal. Timing is driven through the
 * host, so objects must be added before the scene starts and simulated seconds run before a result
 * is read. xUnit builds a new instance per test case, so no state carries over.
 */
using System.Numerics;
using Engine;
using kestrel.UI;
using Klondike.Tests.Core;
using Klondike.Tests.Quad;

namespace Klondike.Tests.Widgets;

/// <summary>The tap relay with its switch-off time, and the tap-anywhere sender with its interval.</summary>
public sealed class ClickListTests : IDisposable
{
    private static readonly Vector2 s_Point = new(100, 100);

    private readonly TestScene m_Scene = new();

    public ClickListTests() => m_Scene.Standard(g => g.m_LogSettings.m_LogTypes = -1);

    public void Dispose() => m_Scene.Dispose();

    private HeadlessHost Host => m_Scene.Host;

    /// <summary>
    /// Registers the relay's object with the game as well, since that is the list through which
    /// Host.Tap reaches the relay.
    /// </summary>
    private CGenericClickList AddRelay()
    {
        var o = new SceneObject("Relay");
        var relay = o.AddComponent<CGenericClickList>();
        m_Scene.Game.m_ProcessGenericClicks.Add(o);
        return relay;
    }

    private static GenericClickRecorder AddReceiver(CGenericClickList relay, string name)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<GenericClickRecorder>();
        relay.Add(o);
        return r;
    }

    /// <summary>
    /// Adding A twice and removing a stranger must both leave the list at two. A then hears two
    /// calls per tap: 2 after the first, 4 after the second, and still 4 after the third because
    /// the list was cleared by then.
    /// </summary>
    [Fact]
    public void The_relay_passes_taps_to_registered_objects_that_are_on_without_duplicates()
    {
        var relay = AddRelay();
        var a = AddReceiver(relay, "A");
        var b = AddReceiver(relay, "B");
        relay.Add(a.sceneObject);
        relay.Remove(new SceneObject("Stranger"));
        Assert.Equal(2, relay.m_ProcessGenericClicks.Count);
        m_Scene.Start();

        b.sceneObject.SetActive(false);
        Host.Tap(s_Point);
        Assert.Equal(2, a.Calls.Count);   // the press and the lift
        Assert.Empty(b.Calls);

        b.sceneObject.SetActive(true);
        Host.Tap(s_Point);
        Assert.Equal(2, b.Calls.Count);

        relay.Remove(a.sceneObject);
        relay.Clear();
        Host.Tap(s_Point);
        Assert.Equal(4, a.Calls.Count);
    }

    /// <summary>
    /// The field before the comma sets the state, and the one after it gives seconds until the
    /// relay is on again. With "1,0.5" it is off at once, still off at 0.4 s and on at 1.0 s. With
    /// "0,0" it stays off, and "maybe" leaves it on.
    /// </summary>
    [Theory]
    [InlineData("0", false, false)]
    [InlineData("false", false, false)]
    [InlineData("TRUE", true, true)]
    [InlineData("1,0.5", false, true)]
    [InlineData("0,0", false, false)]
    [InlineData("maybe", true, true)]
    public void Enable_switches_the_relay_and_a_second_field_switches_it_off_for_that_long(string command, bool onAtOnce, bool onAfterASecond)
    {
        var relay = AddRelay();
        m_Scene.Start();
        relay.Enable(command);
        Assert.Equal(onAtOnce, relay.m_Enable);
        Host.RunSeconds(0.4f);
        if (command == "1,0.5") Assert.False(relay.m_Enable);
        Host.RunSeconds(0.6f);
        Assert.Equal(onAfterASecond, relay.m_Enable);
    }

    [Fact]
    public void A_switched_off_relay_passes_nothing_and_a_delay_that_is_not_a_number_is_logged_and_ignored()
    {
        var relay = AddRelay();
        var a = AddReceiver(relay, "A");
        m_Scene.Start();
        relay.SendMessage("Enable", "0");
        Host.Tap(s_Point);
        Assert.Empty(a.Calls);

        relay.Enable("1");
        // The whole command is dropped when its delay is unreadable, including the leading 0 that
        // would have switched the relay off.
        relay.Enable("0,soon");
        Assert.True(relay.m_Enable);
        Assert.True(Host.Log.Contains("0,soon"));
    }

    private (CGenericClickMessages Sender, MessageJournal Journal, RuleGate Gate) AddSender()
    {
        var journal = new SceneObject("Journal").AddComponent<MessageJournal>();
        var gate = new SceneObject("Gate").AddComponent<RuleGate>();
        var sender = new SceneObject("Anywhere").AddComponent<CGenericClickMessages>(s =>
        {
            s.m_OnClickMessages.Add(SpriteKit.Entry(journal, "Hear", "touched"));
            s.m_Rules.Add(SpriteKit.Entry(gate, "Check"));
        });
        return (sender, journal, gate);
    }

    /// <summary>
    /// Answers fall at about 0, 0.5 and 1.0 s: one is heard by 0.1 s and three by 1.2 s. Lifting
    /// the finger ends them, so another second adds none.
    /// </summary>
    [Fact]
    public void A_held_finger_is_answered_at_once_and_then_every_half_second()
    {
        var (_, journal, _) = AddSender();
        m_Scene.Start();
        Host.TouchBegin(0, s_Point);
        Host.Frame();
        Host.RunSeconds(0.1f);
        Assert.Single(journal.Heard);

        Host.RunSeconds(1.1f);
        Assert.Equal(3, journal.Heard.Count);
        Host.TouchEnd(0);
        Host.RunSeconds(1f);
        Assert.Equal(3, journal.Heard.Count);
    }

    /// <summary>
    /// The rule fails at the first check, so the next check comes only at about 0.5 s. The gate
    /// opens at 0.1 s, yet nothing is heard at 0.4 s and one message is heard by 0.6 s.
    /// </summary>
    [Fact]
    public void A_failed_rule_also_waits_a_whole_interval_and_a_sender_switched_on_again_answers_at_once()
    {
        var (sender, journal, gate) = AddSender();
        gate.Pass = false;
        m_Scene.Start();
        Host.TouchBegin(0, s_Point);
        Host.Frame();
        Host.RunSeconds(0.1f);
        gate.Pass = true;
        Host.RunSeconds(0.3f);
        Assert.Empty(journal.Heard);
        Host.RunSeconds(0.2f);
        Assert.Single(journal.Heard);

        // Switching the object off and on drops the rest of the running interval. The second
        // message arrives within 0.05 s, long before the half second is up, with the finger still
        // down.
        sender.sceneObject.SetActive(false);
        sender.sceneObject.SetActive(true);
        Host.RunSeconds(0.05f);
        Assert.Equal(2, journal.Heard.Count);

        sender.AllowClick("0");
        Host.RunSeconds(1f);
        Assert.Equal(2, journal.Heard.Count);
    }
}
