/*
 * Sends message entries to receivers in a small headless scene and compares what they heard with
 * the expected calls, in order. A test first creates its receivers, which all write into the
 * scene's one Heard list, then starts the scene, wires entries with the Wire helpers and sends
 * them through Util.ProcessMessages or an entry's own Send and SendWithArguments. Entries carry
 * state of their own, such as m_Enabled, so the tests read the entries as well as the record. The
 * last tests use copying entries, which move a field value from a source component to the target
 * and leave Heard empty.
 */
using Engine;
using Klondike.Scene;
using static ComponentMessenger.MessageData._ObjectFunction;
using Entry = ComponentMessenger.MessageData;

namespace Klondike.Tests.Messaging;

/// <summary>Message entries and lists: what an entry does to its target, list order, re-entrancy and bad targets.</summary>
public sealed class MessageListTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so scene and record start empty
    /// every time and no test sees another's messages.
    /// </summary>
    private readonly MessagingScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// This is the very list the receivers write into, so it grows across sends within a test and
    /// is not reset between them.
    /// </summary>
    private List<string> Heard => m_Scene.Heard;

    [Fact]
    public void Wiring_a_method_that_no_component_of_the_target_answers_fails_when_the_scene_is_built()
    {
        var a = m_Scene.Receiver("a");

        // The name is checked while the entry is being built, before the scene starts. The message
        // has to name both the method and the quoted object, so that a misspelling can be traced
        // to its place in the scene.
        var error = Assert.Throws<ArgumentException>(() => Wire.Message(a, "Hti", "1"));
        Assert.Contains("Hti", error.Message);
        Assert.Contains("'a'", error.Message);
        Assert.Equal("Hit", Wire.Message(a, "Hit", "1").m_Method);
    }

    [Fact]
    public void A_list_is_sent_front_to_back_to_every_component_of_each_target_object()
    {
        var a = m_Scene.Receiver("a");
        var b = m_Scene.Receiver("b");
        // Bystander joins b after its Receiver, which is why it is heard second for each Hit. It
        // gets the shared list in the configure callback, as Receiver does, so both write into one
        // order.
        b.sceneObject.AddComponent<Bystander>(x => x.m_Heard = Heard);
        m_Scene.Start();

        // The entry for NoSuchMethod needs Wire.Unchecked, because Wire.Message would throw on it.
        // It leaves no record and does not stop the entry after it.
        Util.ProcessMessages(Wire.List(
            Wire.Message(b, "Hit", "1"),
            Wire.Message(a, "Other", ""),
            Wire.Unchecked(a, "NoSuchMethod", "x"),
            Wire.Message(b, "Hit", "2,3")));

        Assert.Equal(new[] { "b.Hit(1)", "bystander.Hit(1)", "a.Other()", "b.Hit(2,3)", "bystander.Hit(2,3)" }, Heard);
    }

    [Fact]
    public void Empty_and_absent_lists_send_nothing()
    {
        m_Scene.Receiver("a");
        m_Scene.Start();

        Util.ProcessMessages(new List<Entry>());
        Util.ProcessMessages(null);
        // Here the list itself exists but holds a null entry, and the source is null too; the walk
        // has to step over the entry instead of reading it.
        Util.ProcessMessages(null, new List<Entry> { null });

        Assert.Empty(Heard);
    }

    /// <summary>
    /// The rows fix the order of switching and sending. Enable switches on first, so an object that
    /// starts off still hears Hit; Disable sends first and switches off afterwards; Delete sends
    /// nothing. A plain None entry to an object that is off is dropped and leaves it off.
    /// </summary>
    [Theory]
    [InlineData(None, true, new[] { "t.Hit(go)" }, true)]
    [InlineData(None, false, new string[0], false)]
    [InlineData(Enable, false, new[] { "t.Hit(go)" }, true)]
    [InlineData(Disable, true, new[] { "t.Hit(go)" }, false)]
    [InlineData(Delete, true, new string[0], false)]
    public void Each_entry_type_acts_on_the_target_object(Entry._ObjectFunction type, bool startsOn, string[] heard, bool endsOn)
    {
        var target = m_Scene.Receiver("t", active: startsOn);
        m_Scene.Start();

        Util.ProcessMessages(Wire.List(Wire.Message(target, "Hit", "go", type)));
        m_Scene.Steps(1);   // destruction happens at the end of the frame

        // "while off" would show if an Enable entry sent before switching on.
        Assert.Equal(heard, Heard);
        Assert.Equal(endsOn, target.sceneObject.activeInHierarchy);
        // A destroyed object compares equal to null although the reference still points to an
        // instance, so the line before can still read activeInHierarchy from it.
        Assert.Equal(type == Delete, target.sceneObject == null);
    }

    [Fact]
    public void A_single_entry_sends_once_and_goes_off_even_without_a_target()
    {
        var a = m_Scene.Receiver("a");
        m_Scene.Start();
        var once = Wire.Message(a, "Hit", "once", messageType: Entry._MessageType.Single);
        // With no m_Script there is nobody to send to, yet a Single entry counts as used once it
        // has been processed.
        var orphan = new Entry { m_Method = "Hit", m_MessageType = Entry._MessageType.Single };
        var list = Wire.List(once, orphan, Wire.Message(a, "Other", "always"));

        // The same list is walked twice on purpose: the first walk switches off both Single
        // entries, so the second delivers only Other, giving three records in all.
        Util.ProcessMessages(list);
        Util.ProcessMessages(list);

        Assert.Equal(new[] { "a.Hit(once)", "a.Other(always)", "a.Other(always)" }, Heard);
        Assert.False(once.m_Enabled);
        Assert.False(orphan.m_Enabled);
    }

    [Fact]
    public void A_switched_off_entry_sends_nothing_and_changes_nothing()
    {
        var a = m_Scene.Receiver("a", active: false);
        m_Scene.Start();
        // Enable on an object that is off makes a late check visible: if m_Enabled were tested
        // after the switching, activeSelf would turn true even with no message sent. Both ways of
        // sending are tried.
        var entry = Wire.Message(a, "Hit", "x", Enable);
        entry.m_Enabled = false;

        entry.Send(null);
        entry.SendWithArguments("y");

        Assert.Empty(Heard);
        Assert.False(a.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData(Enable, false, true)]
    [InlineData(Disable, true, false)]
    [InlineData(Delete, true, true)]
    [InlineData(Variable, true, true)]
    public void Sending_with_the_callers_command_replaces_the_command_and_keeps_a_single_entry_live(
        Entry._ObjectFunction type, bool startsOn, bool endsOn)
    {
        var a = m_Scene.Receiver("a", active: startsOn);
        m_Scene.Start();
        // The entry has its own command, "own", and is Single, so the assertions can tell that the
        // caller's text replaced the command and that this path does not use the entry up.
        var entry = Wire.Message(a, "Hit", "own", type, Entry._MessageType.Single);

        entry.SendWithArguments("callers");
        // Destruction waits for the end of a frame, so without this step a Delete entry that
        // wrongly destroyed its target would still pass the check below.
        m_Scene.Steps(1);

        // Delete and Variable entries deliver like plain ones here.
        Assert.Equal(new[] { "a.Hit(callers)" }, Heard);
        Assert.Equal(endsOn, a.sceneObject.activeSelf);
        Assert.True(a.sceneObject != null);
        Assert.True(entry.m_Enabled);
    }

    [Fact]
    public void Entries_whose_target_is_missing_or_destroyed_send_nothing_and_the_list_goes_on()
    {
        var gone = m_Scene.Receiver("gone");
        var stays = m_Scene.Receiver("stays");
        m_Scene.Start();
        // The entries are wired while gone still exists, because wiring looks for the method on
        // the target's components. Only afterwards is the object destroyed.
        var list = Wire.List(
            Wire.Message(gone, "Hit", "1", Enable),
            new Entry { m_Method = "Hit", m_Type = Delete },
            new Entry { m_Method = "Hit", m_Type = Disable },
            Wire.Message(gone, "Hit", "2", Delete),
            Wire.Message(stays, "Hit", "3"));
        EngineObject.Destroy(gone.sceneObject);
        m_Scene.Steps(1);

        Util.ProcessMessages(list);
        // The first entry is an Enable one, so this also covers switching on a destroyed object
        // through the path that takes the caller's command.
        list[0].SendWithArguments("4");

        Assert.Equal(new[] { "stays.Hit(3)" }, Heard);
    }

    [Fact]
    public void A_receiver_that_adds_to_the_list_being_walked_is_followed_by_the_new_entry()
    {
        var a = m_Scene.Receiver("a");
        m_Scene.Start();
        var list = Wire.List(Wire.Message(a, "Hit", "first"), Wire.Message(a, "Other", "second"));
        // Only the first entry calls Hit, so the callback runs once and the list grows from 2 to
        // 3. The new entry is heard only if the walk reads the count again at each turn; a foreach
        // would throw after the change. The limit of 4 keeps the list finite should the callback
        // run more often.
        a.m_OnHit = () =>
        {
            if (list.Count < 4) list.Add(Wire.Message(a, "Other", "added"));
        };

        Util.ProcessMessages(list);

        Assert.Equal(new[] { "a.Hit(first)", "a.Other(second)", "a.Other(added)" }, Heard);
    }

    [Fact]
    public void A_receiver_that_empties_the_list_ends_the_walk()
    {
        var a = m_Scene.Receiver("a");
        m_Scene.Start();
        var list = Wire.List(Wire.Message(a, "Hit", "first"), Wire.Message(a, "Other", "never"));
        // The list shrinks to zero while its first entry is being sent, so the walk must notice
        // the new count before it reads index 1.
        a.m_OnHit = () => list.Clear();

        Util.ProcessMessages(list);

        Assert.Equal(new[] { "a.Hit(first)" }, Heard);
    }

    [Fact]
    public void A_receiver_that_processes_its_own_list_does_so_before_the_next_entry()
    {
        var outer = m_Scene.Receiver("outer");
        var inner = m_Scene.Receiver("inner");
        m_Scene.Start();
        var innerList = Wire.List(Wire.Message(inner, "Other", "nested"));
        // The inner walk runs inside Hit, on the same call stack, so it finishes before the outer
        // walk moves to its second entry.
        outer.m_OnHit = () => Util.ProcessMessages(innerList);

        Util.ProcessMessages(Wire.List(Wire.Message(outer, "Hit", "1"), Wire.Message(outer, "Other", "2")));

        Assert.Equal(new[] { "outer.Hit(1)", "inner.Other(nested)", "outer.Other(2)" }, Heard);
    }

    [Fact]
    public void A_receiver_fault_reaches_the_sender_and_stops_the_rest_of_the_list()
    {
        var a = m_Scene.Receiver("a");
        m_Scene.Start();
        a.m_OnHit = () => throw new InvalidOperationException("receiver fault");
        // Single and Disable together put one state change on each side of the fault: m_Enabled is
        // already false when the exception leaves, while the object has not been switched off yet.
        var failing = Wire.Message(a, "Hit", "1", Disable, Entry._MessageType.Single);
        var list = Wire.List(failing, Wire.Message(a, "Other", "2"));

        // Assert.Throws wants the exact type, so the receiver's exception must arrive as it was
        // thrown and not wrapped in another one.
        var e = Assert.Throws<InvalidOperationException>(() => Util.ProcessMessages(list));

        Assert.Equal("receiver fault", e.Message);
        Assert.Equal(new[] { "a.Hit(1)" }, Heard);
        Assert.False(failing.m_Enabled);              // it was delivered once
        Assert.True(a.sceneObject.activeSelf);        // the switch-off after the send did not happen
    }

    [Fact]
    public void An_object_without_components_is_switched_through_a_pass_through_handle()
    {
        // An entry points at a component, and this object has none of its own. The helpers give it
        // a CPassThru to point at, and the second call reuses the first one's instead of adding
        // another.
        var bare = new SceneObject("bare");
        m_Scene.Start();
        var off = Wire.SwitchOff(bare);
        var on = Wire.SwitchOn(bare);

        Util.ProcessMessages(Wire.List(off));
        Assert.False(bare.activeSelf);
        Util.ProcessMessages(Wire.List(on));

        Assert.True(bare.activeSelf);
        Assert.IsType<CPassThru>(off.m_Script);
        Assert.Same(off.m_Script, on.m_Script);
    }

    // ------------------------------------------------------------------ copying entries

    [Fact]
    public void A_copying_entry_moves_the_sources_field_into_the_targets_field()
    {
        var target = m_Scene.Receiver("t");
        // m_Number is declared on ValueSource, so binding against DerivedSource works only if
        // inherited fields are found.
        var source = new SceneObject("s").AddComponent<DerivedSource>(s => s.m_Number = 42);
        m_Scene.Start();
        var entry = Wire.Copy<DerivedSource>(target, "m_Number", "m_Number");

        Util.ProcessMessages(source, Wire.List(entry));

        Assert.Equal(42, target.m_Number);
        Assert.Equal(42, entry.m_InputObject);
        Assert.Empty(Heard);                           // a copy sends no message
    }

    [Fact]
    public void A_copying_entry_without_a_source_or_with_unbound_handles_does_nothing()
    {
        var target = m_Scene.Receiver("t");
        var source = new SceneObject("s").AddComponent<ValueSource>(s => s.m_Number = 7);
        var other = new SceneObject("o").AddComponent<Bystander>();
        m_Scene.Start();
        var bound = Wire.Copy<ValueSource>(target, "m_Number", "m_Number");
        // This entry is of type Variable but was not built by Wire.Copy, so no field handles were
        // bound. It must neither copy nor fall back to sending Hit.
        var unbound = Wire.Message(target, "Hit", "", Variable);

        Util.ProcessMessages(Wire.List(bound, unbound));            // no source
        // Bystander is not a ValueSource, so the bound input field cannot be read from it; the
        // entry has to turn it away without throwing.
        Util.ProcessMessages(other, Wire.List(bound));              // a source of another type
        Util.ProcessMessages(source, Wire.List(unbound));

        Assert.Equal(0, target.m_Number);
        Assert.Null(bound.m_InputObject);
        Assert.Empty(Heard);
    }

    [Theory]
    [InlineData("m_Number", "m_Number", true)]
    [InlineData("m_Text", "m_Secret", true)]          // private on the target
    [InlineData("m_Text", "m_Number", false)]         // text does not fit an integer
    [InlineData("m_Missing", "m_Number", false)]
    [InlineData("m_Number", "", false)]
    public void Binding_a_copy_needs_both_fields_and_a_value_that_fits(string from, string to, bool binds)
    {
        var target = m_Scene.Receiver("t");
        var entry = Wire.Message(target, "", "", Variable);
        // The names are added by hand because Wire.Copy throws when binding fails, and the test
        // wants to see the false result and m_Error first.
        entry.m_InputVariables.Add(from);
        entry.m_OutputVariables.Add(to);

        Assert.Equal(binds, entry.BindVariables(typeof(DerivedSource)));
        Assert.Equal(binds, entry.m_InputVariableField != null && entry.m_OutputVariableField != null);
        Assert.Equal(!binds, entry.m_Error);
        if (binds)
        {
            var source = new SceneObject("s").AddComponent<DerivedSource>(s =>
            {
                s.m_Number = 5;
                s.m_Text = "copied";
            });
            m_Scene.Start();
            entry.Send(source);
            // Both target fields are checked in either case, so a copy into the wrong one shows.
            // Binding m_Text to m_Secret gives "copied" and leaves m_number's counterpart,
            // m_Number, at 0.
            Assert.Equal(to == "m_Secret" ? "copied" : "", target.Secret);
            Assert.Equal(to == "m_Number" ? 5 : 0, target.m_Number);
        }
        else
        {
            // Wire.Copy turns the same failed binding into an exception, so a bad copy shows up
            // while the scene is being built.
            Assert.Throws<ArgumentException>(() => Wire.Copy<DerivedSource>(target, from, to));
        }
    }
}
