/*
 * Drives CSendMessages and CSendMessagesV2 step by step and notes in which fixed steps their
 * messages arrive. The constructor creates a target and a judge, the Sender helpers wire a new
 * sender to the target, and a test then starts the scene and counts through StepsWithSends. Target
 * and judge share one record, so sends are told from rule questions by the object's name. The two
 * senders differ mainly in when they ask their rules: on a request for the first, when the send
 * falls due for the second.
 */
using Engine;
using Klondike.Scene;
using Entry = ComponentMessenger.MessageData;

namespace Klondike.Tests.Messaging;

/// <summary>
/// The timed senders on the fixed-step clock (one fixed step of 0.02 s per frame here): when they
/// arm, when they fire, and what rules, loops and remote-only change.
/// </summary>
public sealed class SenderTests : IDisposable
{
    private readonly MessagingScene m_Scene = new();
    private readonly Receiver m_Target;
    private readonly Receiver m_Judge;

    public SenderTests()
    {
        m_Target = m_Scene.Receiver("a");
        m_Judge = m_Scene.Receiver("judge");
    }

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// The judge's answers land in the same record, so only lines from the target, named "a", count
    /// as sends.
    /// </summary>
    private int Sends => m_Scene.Heard.Count(h => h.StartsWith("a.", StringComparison.Ordinal));

    private List<Entry> HitList() => Wire.List(Wire.Message(m_Target, "Hit", "sent"));

    private List<Entry> JudgeRules() => Wire.List(Wire.Rule(m_Judge, "Allow"));

    private CSendMessages Sender(Action<CSendMessages> configure)
    {
        return new SceneObject("sender").AddComponent<CSendMessages>(s =>
        {
            // The standard list is set before the test's own configuration runs, so a test can
            // replace it. Both happen before the scene starts, in time for the flags that act on
            // start or enabling.
            s.m_Messages = HitList();
            configure(s);
        });
    }

    private CSendMessagesV2 SenderV2(Action<CSendMessagesV2> configure)
    {
        return new SceneObject("sender").AddComponent<CSendMessagesV2>(s =>
        {
            s.m_Messages = HitList();
            configure(s);
        });
    }

    /// <summary>Runs the steps and returns the numbers of the steps (from 1) in which a send arrived.</summary>
    private List<int> StepsWithSends(int steps)
    {
        // Steps are numbered from this call, not from the start of the scene. A step in which two
        // messages arrive is listed twice, so a double send in step 3 reads 3, 3.
        var result = new List<int>();
        for (int i = 1; i <= steps; i++)
        {
            int before = Sends;
            m_Scene.Steps(1);
            for (int k = before; k < Sends; k++) result.Add(i);
        }
        return result;
    }

    // ------------------------------------------------------------------ CSendMessages

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.05f, 3)]
    [InlineData(0.07f, 4)]
    public void A_send_armed_at_start_fires_once_when_the_delay_has_run_down(float delay, int step)
    {
        // With steps of 0.02 s, a delay of 0.05 is 2.5 steps and fires in step 3, while 0.07 is
        // 3.5 steps and fires in step 4. Even a delay of 0 waits for the first step. The delays
        // end halfway through a step, so float rounding cannot shift the result.
        Sender(s =>
        {
            s.m_OnStart = true;
            s.m_TimedEvent = delay;
        });
        m_Scene.Start();

        Assert.Equal(new[] { step }, StepsWithSends(10));
    }

    [Fact]
    public void Every_enabling_arms_a_send()
    {
        var sender = Sender(s =>
        {
            s.m_OnEnable = true;
            s.m_TimedEvent = 0.05f;
        });
        m_Scene.Start();
        Assert.Equal(new[] { 3 }, StepsWithSends(4));

        sender.enabled = false;
        sender.enabled = true;
        Assert.Equal(new[] { 3 }, StepsWithSends(4));

        // Switching the whole object off and on counts as enabling too, just like the component's
        // own flag above, and starts the full delay again.
        sender.sceneObject.SetActive(false);
        sender.sceneObject.SetActive(true);
        Assert.Equal(new[] { 3 }, StepsWithSends(4));
    }

    [Fact]
    public void Disabling_sends_at_once_without_asking_the_rules()
    {
        m_Judge.m_Allow = false;
        var sender = Sender(s =>
        {
            s.m_OnDisable = true;
            s.m_Rules = JudgeRules();
        });
        m_Scene.Start();
        m_Scene.Steps(1);

        // No step runs between the switching and the count, so the message must have been sent
        // inside the assignment itself. The refusing judge would have stopped it, had it been
        // asked.
        sender.enabled = false;
        Assert.Equal(1, Sends);
        sender.enabled = true;
        sender.sceneObject.SetActive(false);
        Assert.Equal(2, Sends);
        Assert.DoesNotContain(m_Scene.Heard, h => h.StartsWith("judge.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_requested_send_with_no_delay_waits_for_the_next_fixed_step()
    {
        var sender = Sender(_ => { });
        m_Scene.Start();
        m_Scene.Steps(1);

        // The request comes in as a message by method name, the way another entry would trigger
        // this sender. Its command is not passed on, and the sender is only armed until the next
        // step.
        sender.sceneObject.SendMessage("ProcessMessages", "ignored");

        Assert.Equal(0, Sends);
        Assert.True(sender.IsArmed);
        Assert.Equal(new[] { 1 }, StepsWithSends(3));
    }

    [Theory]
    [InlineData(true, 5)]     // a passing request restarts the countdown
    [InlineData(false, 3)]    // a refused request leaves the armed send as it was
    public void A_request_while_armed_restarts_the_countdown_only_when_the_rules_pass(bool allow, int step)
    {
        m_Judge.m_Allow = allow;
        var sender = Sender(s =>
        {
            s.m_OnStart = true;
            s.m_TimedEvent = 0.05f;
            s.m_Rules = JudgeRules();
        });
        m_Scene.Start();
        m_Scene.Steps(2);

        // Two steps have gone by. A passing request starts the 3-step countdown afresh, 2 + 3 = 5;
        // a refused one leaves the first send at step 3. That send still goes out although the
        // judge refuses, since a send armed at start does not ask the rules. The count below
        // begins after step 2, hence step - 2.
        sender.ProcessMessages("");

        Assert.Equal(new[] { step - 2 }, StepsWithSends(8));
    }

    [Fact]
    public void A_refused_request_arms_nothing()
    {
        m_Judge.m_Allow = false;
        var sender = Sender(s => s.m_Rules = JudgeRules());
        m_Scene.Start();

        sender.ProcessMessages("");

        Assert.False(sender.IsArmed);
        Assert.Empty(StepsWithSends(5));
    }

    [Fact]
    public void Remote_only_sends_at_once_on_request_and_never_from_the_clock()
    {
        var sender = Sender(s =>
        {
            s.m_RemoteOnly = true;
            s.m_OnStart = true;
            s.m_OnEnable = true;
            s.m_TimedEvent = 0.05f;
        });
        m_Scene.Start();
        // Ten steps are well past the delay of three, so neither start nor enabling has armed
        // anything while m_RemoteOnly is set.
        Assert.Empty(StepsWithSends(10));

        // The request skips the delay as well: the message is out before the call returns, and
        // nothing stays armed.
        sender.ProcessMessages("");

        Assert.Equal(1, Sends);
        Assert.False(sender.IsArmed);
    }

    [Fact]
    public void A_self_disabling_sender_that_also_sends_on_disable_sends_twice()
    {
        var sender = Sender(s =>
        {
            s.m_OnStart = true;
            s.m_OnDisable = true;
            s.m_DisableCompOnProcess = true;
            s.m_TimedEvent = 0.05f;
        });
        m_Scene.Start();

        // One send comes from the clock in step 3. The sender then disables itself, and that sets
        // off the second send within the same step.
        Assert.Equal(new[] { 3, 3 }, StepsWithSends(10));
        Assert.False(sender.enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_sender_skips_entries_without_a_target_the_second_passes_them_on(bool second)
    {
        // The Single entry serves as a probe: without a target it is heard by nobody, but it goes
        // off if the sender hands it to Send at all.
        var orphan = new Entry { m_Method = "Hit", m_MessageType = Entry._MessageType.Single };
        var list = Wire.List(orphan, Wire.Message(m_Target, "Hit", "sent"));
        if (second) SenderV2(s => { s.m_OnStart = true; s.m_Messages = list; });
        else Sender(s => { s.m_OnStart = true; s.m_Messages = list; });
        m_Scene.Start();

        Assert.Equal(new[] { 1 }, StepsWithSends(3));
        // Passing an entry to Send applies Single even without a target.
        Assert.Equal(!second, orphan.m_Enabled);
    }

    [Fact]
    public void A_receiver_fault_in_a_timed_send_is_logged_once_and_the_send_is_over()
    {
        m_Target.m_OnHit = () => throw new InvalidOperationException("receiver fault");
        var sender = Sender(s => s.m_OnStart = true);
        m_Scene.Start();

        m_Scene.Steps(5);

        // The host catches the fault, logs it and carries on. Five steps with a single log line
        // show that the send was not left armed to fail again. Sends is still 1 because the
        // receiver records the message before it runs m_OnHit.
        Assert.Equal(1, m_Scene.Host.Log.Count("InvalidOperationException in CSendMessages.OnFixedStep on 'sender': receiver fault"));
        Assert.False(sender.IsArmed);
        Assert.Equal(1, Sends);
    }

    // ------------------------------------------------------------------ CSendMessagesV2

    [Theory]
    [InlineData(enums._LoopType.Loop, new[] { 3, 6, 9 })]
    [InlineData(enums._LoopType.PingPong, new[] { 3 })]
    [InlineData(enums._LoopType.None, new[] { 3 })]
    public void Only_a_looping_second_sender_repeats(enums._LoopType loop, int[] steps)
    {
        // Each round counts the full 0.05 s again from the step in which it fired, so sends come
        // every 3 steps. If the surplus half step were carried over, they would fall at 3, 5, 8
        // and 10 instead. PingPong does not count as looping here.
        SenderV2(s =>
        {
            s.m_OnStart = true;
            s.m_TimedEvent = 0.05f;
            s.m_Loop = loop;
        });
        m_Scene.Start();

        Assert.Equal(steps, StepsWithSends(10));
    }

    [Fact]
    public void A_looping_sender_with_a_failing_rule_sends_at_the_first_due_time_the_rule_passes()
    {
        m_Judge.m_Allow = false;
        var sender = SenderV2(s =>
        {
            s.m_OnStart = true;
            s.m_TimedEvent = 0.05f;
            s.m_Loop = enums._LoopType.Loop;
            s.m_Rules = JudgeRules();
        });
        m_Scene.Start();
        Assert.Empty(StepsWithSends(4));   // refused at step 3
        // A refusal at the due time drops that send but not the loop, which has already begun its
        // next round.
        Assert.True(sender.IsArmed);

        // A changed answer is not noticed at once. The scene is at step 4, so the message waits
        // for the due time at step 6, the second step of the next count.
        m_Judge.m_Allow = true;

        Assert.Equal(new[] { 2, 5 }, StepsWithSends(5));   // steps 6 and 9
    }

    [Fact]
    public void The_second_sender_asks_its_rules_when_the_send_falls_due_and_a_refusal_ends_it()
    {
        var sender = SenderV2(s =>
        {
            s.m_TimedEvent = 0.05f;
            s.m_Rules = JudgeRules();
        });
        m_Scene.Start();
        m_Scene.Steps(1);

        sender.ProcessMessages("");
        Assert.DoesNotContain(m_Scene.Heard, h => h.StartsWith("judge.", StringComparison.Ordinal));
        // The judge changes its mind between the request and the due time, so the empty result
        // proves that the later answer decides.
        m_Judge.m_Allow = false;
        Assert.Empty(StepsWithSends(3));

        // Just one question is on record, from the due time. Without a loop the refusal uses up
        // the request, and allowing sends afterwards does not bring it back.
        Assert.Equal(new[] { "judge.Allow(null)" }, m_Scene.Heard);
        Assert.False(sender.IsArmed);
        m_Judge.m_Allow = true;
        Assert.Empty(StepsWithSends(5));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_remote_only_second_sender_sends_at_once_when_its_rules_pass(bool allow, int sends)
    {
        m_Judge.m_Allow = allow;
        var sender = SenderV2(s =>
        {
            s.m_RemoteOnly = true;
            s.m_OnStart = true;
            s.m_TimedEvent = 0.05f;
            s.m_Rules = JudgeRules();
        });
        m_Scene.Start();
        m_Scene.Steps(10);
        // The start flag and ten steps of clock time cause no send, so whatever is counted below
        // comes from the request alone.
        Assert.Equal(0, Sends);

        // Without a due time to wait for, the rules are asked during the call itself, and a
        // refusal leaves the count at 0.
        sender.ProcessMessages("");

        Assert.Equal(sends, Sends);
    }
}
