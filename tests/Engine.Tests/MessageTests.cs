/*
 * Covers messages sent by name to the components of a scene object: who receives them, which
 * overload is picked for the argument, and where a receiver's exception goes. The receivers are
 * small private components, many of them derived from Recorder, whose methods append a line to
 * heard. A test builds an object with Build, starts the host, sends, and then reads those lists
 * and the host's log.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

[Collection(RunsAloneCollection.Name)]
public sealed class MessageTests : EngineTest
{
    private class Recorder : Component
    {
        /// <summary>
        /// Lines stand in the order the methods ran. Having the list in a shared base lets a test
        /// read it through GetComponent&lt;Recorder&gt;() without knowing the concrete receiver.
        /// </summary>
        public readonly List<string> heard = new();
    }

    private sealed class Listener : Recorder
    {
        public void Ping(string text) => heard.Add("Ping:" + (text ?? "null"));
    }

    private sealed class LookAlikes : Recorder
    {
        public void Pang(string text) => heard.Add("Pang:" + text);
        public void Pong(string text) => heard.Add("Pong:" + text);
        public void Png(string text) => heard.Add("Png:" + text);
    }

    private sealed class Silent : Recorder
    {
        /// <summary>
        /// Takes no parameter, so it still answers a message that carries an argument; the argument
        /// is dropped.
        /// </summary>
        public void Ping() => heard.Add("Ping()");
    }

    private sealed class Overloads : Recorder
    {
        public void Hit(string text) => heard.Add("string");
        public void Hit(bool flag) => heard.Add("bool");
        public void Hit(RaycastHit hit) => heard.Add("hit");
        public void Hit() => heard.Add("none");

        // A message carries one argument at most, so this overload is never chosen.
        public void Hit(string text, bool flag) => heard.Add("two");
    }

    /// <summary>
    /// A boxed bool fits both overloads, and the narrower one must win. Null fits only object,
    /// since a bool cannot hold it.
    /// </summary>
    private sealed class ObjectOrBool : Recorder
    {
        public void Take(object value) => heard.Add("object");
        public void Take(bool flag) => heard.Add("bool");
    }

    /// <summary>
    /// Neither null nor a string can become a bool, so for those the parameterless overload is the
    /// only one left to answer.
    /// </summary>
    private sealed class BoolOnly : Recorder
    {
        public void Take(bool flag) => heard.Add("bool");
        public void Take() => heard.Add("none");
    }

    private abstract class BaseReceiver : Recorder
    {
        protected void Protected(string text) => heard.Add("protected");
        /// <summary>
        /// Reflection on a derived type does not list the private methods of its base, so finding
        /// this one takes a look-up that also visits the base types.
        /// </summary>
        private void PrivateInBase() => heard.Add("private base");
        public virtual void Virtual() => heard.Add("base virtual");
    }

    private sealed class DerivedReceiver : BaseReceiver
    {
        private void Secret() => heard.Add("private");
        public override void Virtual() => heard.Add("derived virtual");
    }

    private sealed class Thrower : Component
    {
        public void Explode(string reason) => throw new InvalidOperationException(reason);
    }

    private sealed class Counter : Component
    {
        public int value;
        public List<string> order;

        public void Add(string amount)
        {
            value += int.Parse(amount, System.Globalization.CultureInfo.InvariantCulture);
            // The list stays null until a test sets it, so Add also works for tests that look only
            // at value.
            order?.Add("counter");
        }

        public void SwitchOff() => enabled = false;

        public void Relay(string amount)
        {
            // Re-entrant: a receiver may send while being delivered to.
            sceneObject.SendMessage("Add", amount);
            order?.Add("relay");
        }
    }

    /// <summary>
    /// Components are added in the order given, and the tests that index into them depend on that
    /// order.
    /// </summary>
    private SceneObject Build(string name, params Type[] components)
    {
        var o = new SceneObject(name);
        foreach (var t in components) o.AddComponent(t);
        return o;
    }

    [Fact]
    public void A_message_reaches_every_component_of_the_object_even_disabled_ones_but_not_its_children()
    {
        var o = Build("Target", typeof(Listener), typeof(Silent), typeof(Listener));
        var child = Build("Child", typeof(Listener));
        child.transform.SetParent(o.transform);
        Host.Start();
        // Indexes follow the order of adding: 0 and 2 are the Listeners and 1 is Silent. The last
        // one is then disabled to show that enabled plays no part in delivery.
        var comps = o.GetComponents<Recorder>();
        comps[2].enabled = false;

        o.SendMessage("Ping", "x");

        Assert.Equal(new[] { "Ping:x" }, comps[0].heard);
        Assert.Equal(new[] { "Ping()" }, comps[1].heard);
        Assert.Equal(new[] { "Ping:x" }, comps[2].heard);
        Assert.Empty(child.GetComponent<Listener>().heard);
    }

    [Theory]
    [InlineData("Pang", "Pang:x")]
    [InlineData("Pong", "Pong:x")]   // the same length and end letters
    [InlineData("Png", "Png:x")]
    [InlineData("Ping", null)]       // another type's receiver, and the same letters as both
    public void Names_that_differ_only_inside_reach_their_own_receiver(string name, string heard)
    {
        var o = Build("Target", typeof(LookAlikes), typeof(Listener));
        Host.Start();
        var lookAlikes = o.GetComponent<LookAlikes>();
        // Each name asked once before, so later sends find the kept receivers.
        foreach (var other in new[] { "Pang", "Pong", "Png", "Ping" }) Messages.HasReceiver(o, other, "y");
        Assert.False(Messages.HasReceiver(o, null, "y"));   // no name is no receiver, and no fault

        o.SendMessage(name, "x");

        // In the "Ping" row heard is null: LookAlikes must stay silent while the Listener beside
        // it answers. In the other rows it is the reverse.
        Assert.Equal(heard == null ? Array.Empty<string>() : new[] { heard }, lookAlikes.heard);
        Assert.Equal(name == "Ping" ? new[] { "Ping:x" } : Array.Empty<string>(), o.GetComponent<Listener>().heard);
    }

    [Fact]
    public void An_object_inactive_in_the_hierarchy_receives_nothing()
    {
        // Two ways of being inactive are covered: child is switched off only through its parent,
        // self by its own flag.
        var parent = Build("Parent");
        var child = Build("Child", typeof(Listener));
        child.transform.SetParent(parent.transform);
        var self = Build("Self", typeof(Listener));
        Host.Start();
        // Created first so that messages to the object could run.
        parent.SetActive(false);
        self.SetActive(false);

        child.SendMessage("Ping", "x", requireReceiver: true);
        self.SendMessage("Ping", "x");

        Assert.Empty(child.GetComponent<Listener>().heard);
        Assert.Empty(self.GetComponent<Listener>().heard);
    }

    [Fact]
    public void A_missing_method_is_ignored_and_logs_an_error_only_when_a_receiver_is_required()
    {
        var o = Build("Lonely", typeof(Listener));
        Host.Start();

        o.SendMessage("Nobody", "x");
        Assert.DoesNotContain(Host.Log.Lines, l => l.Level == LogLevel.Error);

        o.SendMessage("Nobody", "x", requireReceiver: true);
        var error = Assert.Single(Host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("Nobody", error.Message);
        Assert.Contains("Lonely", error.Message);
    }

    [Fact]
    public void A_receiver_whose_parameter_does_not_accept_the_argument_does_not_count()
    {
        var o = Build("Clicks", typeof(Listener));
        Host.Start();

        // Ping(string) cannot take a bool, so nobody answers.
        o.SendMessage("Ping", true, requireReceiver: true);

        Assert.Empty(o.GetComponent<Listener>().heard);
        Assert.Contains(Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Ping"));
    }

    /// <summary>
    /// Pairs an argument with the line the chosen overload of Hit records. The number 42 fits none
    /// of the one-parameter overloads, so it ends at Hit(), and null goes to the string overload.
    /// </summary>
    public static TheoryData<object, string> OverloadCases => new()
    {
        { "text", "string" },
        { "", "string" },
        { true, "bool" },
        { false, "bool" },
        { new RaycastHit { point = new Vector3(1, 2, 3) }, "hit" },
        { null, "string" },
        { 42, "none" },
    };

    [Theory]
    [MemberData(nameof(OverloadCases))]
    public void The_overload_is_chosen_by_the_run_time_type_of_the_argument(object argument, string expected)
    {
        var o = Build("Hub", typeof(Overloads));
        Host.Start();

        o.SendMessage("Hit", argument);
        o.SendMessage("Hit", argument);   // second send goes through the cached look-up

        Assert.Equal(new[] { expected, expected }, o.GetComponent<Overloads>().heard);
    }

    [Theory]
    [InlineData(typeof(ObjectOrBool), null, "object")]
    [InlineData(typeof(ObjectOrBool), "text", "object")]
    [InlineData(typeof(ObjectOrBool), true, "bool")]
    [InlineData(typeof(BoolOnly), null, "none")]
    [InlineData(typeof(BoolOnly), "text", "none")]
    public void Null_and_mismatched_arguments_fall_back_to_a_wider_or_parameterless_receiver(Type receiver, object argument, string expected)
    {
        var o = Build("Fallback", receiver);
        Host.Start();

        o.SendMessage("Take", argument, requireReceiver: true);

        Assert.Equal(new[] { expected }, o.GetComponent<Recorder>().heard);
    }

    [Theory]
    [InlineData("Secret", "private")]
    [InlineData("Protected", "protected")]
    [InlineData("PrivateInBase", "private base")]
    [InlineData("Virtual", "derived virtual")]
    public void Non_public_and_inherited_methods_answer(string method, string expected)
    {
        var o = Build("Derived", typeof(DerivedReceiver));
        Host.Start();

        // The argument matters only to Protected(string); the other three take no parameter. For
        // "Virtual" a single line is expected, so the override runs once and the base body not at
        // all.
        o.SendMessage(method, "arg", requireReceiver: true);

        Assert.Equal(new[] { expected }, o.GetComponent<DerivedReceiver>().heard);
        Assert.DoesNotContain(Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void An_exception_in_a_receiver_reaches_the_sender_unwrapped()
    {
        var o = Build("Bomb", typeof(Thrower));
        Host.Start();

        // Assert.Throws accepts the exact type only, so an exception wrapped by a reflection call
        // (TargetInvocationException) would fail here.
        var e = Assert.Throws<InvalidOperationException>(() => o.SendMessage("Explode", "boom"));
        Assert.Equal("boom", e.Message);
    }

    [Fact]
    public void Receivers_run_synchronously_and_may_change_state_disable_themselves_and_send_again()
    {
        var o = Build("Counting", typeof(Counter));
        Host.Start();
        var counter = o.GetComponent<Counter>();
        counter.order = new List<string>();

        o.SendMessage("Add", "5");
        Assert.Equal(5, counter.value);

        o.SendMessage("SwitchOff");
        Assert.False(counter.enabled);
        // The counter is disabled at this point and still receives the message: 5 + 2 = 7.
        o.SendMessage("Add", "2");
        Assert.Equal(7, counter.value);

        // The two sends of "Add" above have already left lines in the list, which would spoil the
        // order checked below.
        counter.order.Clear();
        o.SendMessage("Relay", "10");
        Assert.Equal(17, counter.value);
        // The inner "Add" finishes before Relay goes on to write its own line, which shows that
        // the nested send is not queued.
        Assert.Equal(new[] { "counter", "relay" }, counter.order);
    }

    /// <summary>
    /// Counts instead of recording text, since building strings or growing a list would itself
    /// allocate and hide what the sends do.
    /// </summary>
    private sealed class Tally : Component
    {
        public int count;
        public void Ping(string text) => count++;
        public void Ping(bool flag) => count++;
        private void Nudge() => count++;
    }

    [Fact]
    public void A_repeated_send_allocates_nothing()
    {
        // Counter has no method by any of the names sent, so the look-ups that find nothing on a
        // component are measured as well.
        var o = Build("Cheap", typeof(Tally), typeof(Counter));
        Host.Start();
        // Boxed once, out here: converting the struct to object at each send would allocate in the
        // test itself.
        object boxedHit = new RaycastHit();
        void SendAll()
        {
            o.SendMessage("Ping", "x");
            o.SendMessage("Ping", true);
            o.SendMessage("Nudge", boxedHit);
            o.SendMessage("Missing", null);
        }
        // The warm-up rounds let first-time work, such as filling the look-up cache, happen before
        // the measurement starts.
        for (int i = 0; i < 3; i++) SendAll();

        // This counter covers the current thread only, so what other threads allocate does not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) SendAll();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Three of the four sends in a round find a receiver, and "Missing" finds none. With 3
        // warm-up and 1000 measured rounds that makes 3 × 1003 = 3009.
        Assert.Equal(3 * 1003, o.GetComponent<Tally>().count);
    }

    private sealed class ExplodeRecorder : Recorder
    {
        public void Explode(string reason) => heard.Add("Explode:" + reason);
    }

    [Fact]
    public void A_guarded_send_logs_a_receiver_fault_and_still_reaches_the_components_after_it()
    {
        var o = new SceneObject("Target");
        // The thrower has to come first: only then does a line in the second component prove that
        // delivery went on after the fault.
        o.AddComponent<Thrower>();
        var after = o.AddComponent<ExplodeRecorder>();
        Host.Start();

        Messages.SendGuarded(o, "Explode", "boom", false);

        Assert.Equal(new[] { "Explode:boom" }, after.heard);
        // The logged line must tell which component failed, on which object and why, as the sender
        // gets no exception to read this from.
        Assert.Contains(Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(nameof(Thrower)) &&
                                            l.Message.Contains("'Target'") && l.Message.Contains("boom"));
        Assert.Throws<InvalidOperationException>(() => o.SendMessage("Explode", "boom"));   // a plain send passes it on
    }
}
