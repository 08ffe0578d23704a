/*
 * Checks what EngineObject.Instantiate makes of a template subtree. References to objects inside
 * the subtree must point at their copies, those outside stay, plain records are cloned, and
 * members that cannot be copied make the call throw. The small component classes each hold the
 * member shapes a test needs; BuildTemplate and BuildRich wire them into templates with references
 * both inside and outside the subtree. Each test starts the host before it copies. Life-cycle
 * call-backs are logged in the static s_Calls.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Instantiate: deep copies of a template subtree.</summary>
public sealed class CopyTests : EngineTest
{
    /// <summary>
    /// Static because probes on the template and on the copy both write here. xUnit runs the tests
    /// of one class one after another, so they do not mix their entries.
    /// </summary>
    private static readonly List<string> s_Calls = new();

    /// <summary>
    /// Not a component, so a copy must clone it. It can point at a component and at another entry,
    /// which lets tests build a graph of records with shared nodes.
    /// </summary>
    private sealed class Entry
    {
        public string method;
        public Component target;
        public List<int> values = new();
        public Entry next;
    }

    private sealed class Manager : Component { }

    private sealed class Face : Component
    {
        /// <summary>
        /// Points back at the card's component, which closes a loop with CardComp.faceComp; the
        /// copy has to cope with the cycle.
        /// </summary>
        public CardComp owner;
    }

    private sealed class CardComp : Component
    {
        public SceneObject face;
        public Face faceComp;
        public Transform ownTransform;
        public Manager manager;
        public SceneObject outside;
        public List<Entry> entries = new();
        public Entry[] array;
        public Dictionary<string, Entry> byName = new();
        public Entry alias1, alias2;
        public Material material;
        public int number;
        public string text;
        public Vector3 offset;
        /// <summary>
        /// Members marked RuntimeState are not taken from the template. The copy is left with what
        /// its own initialisers give: null here and an empty list for cache.
        /// </summary>
        [RuntimeState] public Mesh built;
        [RuntimeState] public List<int> cache = new();
    }

    /// <summary>
    /// Each entry starts with the label, so the log shows the order of the calls and also whether
    /// the label was in place when the call-back ran.
    /// </summary>
    private sealed class LifeProbe : Component
    {
        public string label;
        protected internal override void OnCreate() => s_Calls.Add(label + ".Create");
        protected internal override void OnEnable() => s_Calls.Add(label + ".Enable");
        protected internal override void OnStart() => s_Calls.Add(label + ".Start");
        protected internal override void OnDisable() => s_Calls.Add(label + ".Disable");
    }

    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts with an empty log.
    /// </summary>
    public CopyTests() => s_Calls.Clear();

    /// <summary>
    /// Card is the template, with children Face and Back. Managers and Table stay outside its
    /// subtree and are returned, so tests can check that references to them are kept.
    /// </summary>
    private (SceneObject card, CardComp comp, Manager manager, SceneObject outside) BuildTemplate()
    {
        var managerObject = new SceneObject("Managers");
        var manager = managerObject.AddComponent<Manager>();
        var outside = new SceneObject("Table");

        var card = new SceneObject("Card") { layer = 12, tag = "Card" };
        card.transform.position = new Vector3(10, 20, -1);
        var face = new SceneObject("Face") { layer = 13 };
        face.transform.SetParent(card.transform, false);
        face.transform.localPosition = new Vector3(0, 0, -0.2f);
        var back = new SceneObject("Back");
        back.transform.SetParent(card.transform, false);
        // An inactive object here and a disabled component on Face give the copy two separate
        // flags to carry over.
        back.SetActive(false);

        var comp = card.AddComponent<CardComp>();
        var faceComp = face.AddComponent<Face>();
        faceComp.owner = comp;
        faceComp.enabled = false;

        var first = new Entry { method = "Flip", target = faceComp, values = { 1, 2, 3 } };
        // The first entry is now reachable through next, through the entries list and through
        // byName, so a copier that does not remember what it has cloned would make several of it.
        var second = new Entry { method = "Deal", target = manager, next = first };
        comp.face = face;
        comp.faceComp = faceComp;
        comp.ownTransform = card.transform;
        comp.manager = manager;
        comp.outside = outside;
        comp.entries.Add(first);
        comp.entries.Add(second);
        comp.array = new[] { second };
        comp.byName["flip"] = first;
        // One record sits in two fields; the copy must again have one record in both, but not this
        // one.
        comp.alias1 = comp.alias2 = new Entry { method = "Shared" };
        comp.material = new Material(Shader.Find(Shader.AlphaBlended));
        comp.number = 42;
        comp.text = "Ace";
        comp.offset = new Vector3(1, 2, 3);
        comp.built = new Mesh();
        comp.cache.Add(99);
        return (card, comp, manager, outside);
    }

    [Fact]
    public void A_copy_repoints_references_inside_the_subtree_and_keeps_those_outside()
    {
        var (card, comp, manager, outside) = BuildTemplate();
        Host.Start();

        var copy = EngineObject.Instantiate(card);
        var c = copy.GetComponent<CardComp>();

        Assert.NotSame(card, copy);
        Assert.NotSame(comp, c);
        // Looks the child up through the copied hierarchy, not through the copied field, so the
        // next checks compare two independent routes.
        var copyFace = copy.transform.Find("Face").sceneObject;
        Assert.NotSame(comp.face, copyFace);
        Assert.Same(copyFace, c.face);
        Assert.Same(copyFace.GetComponent<Face>(), c.faceComp);
        // The loop closes inside the copy: from its card component to its face component and back.
        Assert.Same(c, c.faceComp.owner);
        Assert.Same(copy.transform, c.ownTransform);
        Assert.Same(manager, c.manager);
        Assert.Same(outside, c.outside);
        // A material is an engine object outside the subtree's objects and components, so template
        // and copy use the same one.
        Assert.Same(comp.material, c.material);
        Assert.Equal(42, c.number);
        Assert.Equal("Ace", c.text);
        Assert.Equal(new Vector3(1, 2, 3), c.offset);
    }

    [Fact]
    public void Plain_records_are_copied_not_shared_and_their_references_follow_the_same_rules()
    {
        var (card, comp, manager, _) = BuildTemplate();
        Host.Start();

        var c = EngineObject.Instantiate(card).GetComponent<CardComp>();

        Assert.NotSame(comp.entries, c.entries);
        Assert.Equal(2, c.entries.Count);
        var first = c.entries[0];
        var second = c.entries[1];
        Assert.NotSame(comp.entries[0], first);
        Assert.Equal("Flip", first.method);
        // Re-pointing also reaches into plain records: this target lies in the subtree and
        // changes, while the manager of the second entry lies outside and stays.
        Assert.Same(c.faceComp, first.target);
        Assert.Same(manager, second.target);
        Assert.NotSame(comp.entries[0].values, first.values);
        Assert.Equal(new[] { 1, 2, 3 }, first.values);
        // One record reached along several paths is copied once.
        Assert.Same(first, second.next);
        Assert.Same(second, c.array[0]);
        Assert.Same(first, c.byName["flip"]);
        Assert.NotSame(comp.alias1, c.alias1);
        Assert.Same(c.alias1, c.alias2);

        // Writes to the copy's record and then reads the template's, which shows that the two
        // share no storage.
        first.values.Add(4);
        first.method = "Changed";
        Assert.Equal(new[] { 1, 2, 3 }, comp.entries[0].values);
        Assert.Equal("Flip", comp.entries[0].method);
    }

    [Fact]
    public void Run_time_state_starts_fresh_in_the_copy()
    {
        var (card, comp, _, _) = BuildTemplate();
        Host.Start();

        var c = EngineObject.Instantiate(card).GetComponent<CardComp>();

        Assert.NotNull(comp.built);
        Assert.Null(c.built);
        // The list is empty rather than null because the field's initialiser ran for the copy;
        // built has no initialiser and is null.
        Assert.Empty(c.cache);
        Assert.Equal(new[] { 99 }, comp.cache);
    }

    [Fact]
    public void A_copy_keeps_names_layers_tags_flags_and_local_poses()
    {
        var (card, _, _, _) = BuildTemplate();
        Host.Start();

        var copy = EngineObject.Instantiate(card);

        // The name is taken over as it is, with no suffix to mark a copy.
        Assert.Equal("Card", copy.name);
        Assert.Equal(12, copy.layer);
        Assert.Equal("Card", copy.tag);
        Assert.Equal(new Vector3(10, 20, -1), copy.transform.position);
        Assert.Equal(new[] { "Face", "Back" }, copy.transform.children.Select(t => t.name));
        var face = copy.transform.GetChild(0).sceneObject;
        var back = copy.transform.GetChild(1).sceneObject;
        Assert.Equal(13, face.layer);
        Assert.Equal(new Vector3(0, 0, -0.2f), face.transform.localPosition);
        Assert.False(face.GetComponent<Face>().enabled);
        // Disabling the Face component does not make its object inactive.
        Assert.True(face.activeInHierarchy);
        Assert.False(back.activeSelf);
        Assert.Contains(copy, Scene.rootObjects);
        Assert.Contains(face, Scene.allObjects);
        // A child is listed among all objects of the scene, but only the top of the copied subtree
        // is a root.
        Assert.DoesNotContain(face, Scene.rootObjects);
    }

    [Fact]
    public void The_copy_of_an_active_template_is_created_and_enabled_during_the_copy_and_started_later()
    {
        var template = new SceneObject("Template");
        template.AddComponent<LifeProbe>(p => p.label = "root");
        var child = new SceneObject("Child");
        child.transform.SetParent(template.transform);
        child.AddComponent<LifeProbe>(p => p.label = "child");
        Host.Start();
        Host.Frame();
        // Drops the template's own calls, so the log from here on belongs to the copy.
        s_Calls.Clear();

        var copy = EngineObject.Instantiate(template);

        // The label was copied before the copy's first call-back ran.
        Assert.Equal(new[] { "root.Create", "root.Enable", "child.Create", "child.Enable" }, s_Calls);
        // OnStart is held back until a frame runs, while create and enable happen inside
        // Instantiate.
        Host.Frame();
        // Skips the four entries already checked, leaving what the frame added.
        Assert.Equal(new[] { "root.Start", "child.Start" }, s_Calls.Skip(4));
        Assert.True(copy.activeInHierarchy);
    }

    [Fact]
    public void The_copy_of_an_inactive_template_stays_quiet_until_switched_on()
    {
        var template = new SceneObject("Template");
        template.AddComponent<LifeProbe>(p => p.label = "t");
        // Switched off before the host starts, so the template's own call-backs do not run either
        // and the log stays empty.
        template.SetActive(false);
        Host.Start();

        var copy = EngineObject.Instantiate(template);
        Host.Frame();
        Assert.Empty(s_Calls);
        Assert.False(copy.activeSelf);

        copy.SetActive(true);
        // Create and enable run inside SetActive. No start is logged, since no frame has run since
        // then.
        Assert.Equal(new[] { "t.Create", "t.Enable" }, s_Calls);
        // The template itself was never switched on.
        Assert.False(template.activeSelf);
    }

    [Fact]
    public void A_copy_can_be_placed_under_a_parent_or_at_a_pose()
    {
        var template = new SceneObject("Item");
        template.transform.position = new Vector3(5, 5, 5);
        var comp = template.AddComponent<Manager>();
        var group = new SceneObject("Group");
        group.transform.position = new Vector3(100, 0, 0);
        Host.Start();

        // Under a parent the copy keeps the template's local position, (5, 5, 5), so the group's
        // offset of 100 puts it at x = 105.
        var under = EngineObject.Instantiate(template, group.transform);
        // The given pose replaces the template's position and is not added to it.
        var placed = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        // Passing a component copies its whole object and returns the matching component on the
        // copy.
        var byComponent = EngineObject.Instantiate(comp);

        Assert.Same(group.transform, under.transform.parent);
        Assert.Equal(new Vector3(105, 5, 5), under.transform.position);
        Assert.Equal(new Vector3(1, 2, 3), placed.transform.position);
        Assert.NotSame(comp, byComponent);
        Assert.Same(byComponent.sceneObject.GetComponent<Manager>(), byComponent);
        Assert.Equal("Item", byComponent.sceneObject.name);
    }

    [Fact]
    public void A_destroyed_template_cannot_be_copied()
    {
        var template = new SceneObject("Gone");
        Host.Start();
        EngineObject.Destroy(template);
        Host.Frame();

        // The C# reference is still set; it is the destroyed state of the object that makes the
        // copy fail.
        Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(template));
    }

    /// <summary>
    /// The scene, the store and the routine have an identity of their own and are shared by copies,
    /// while the style and the curve are values that each copy needs for itself.
    /// </summary>
    private sealed class HoldsMachinery : Component
    {
        public Scene scene;
        public PreferenceStore store;
        public Routine routine;
        public GUIStyle style = new() { fontSize = 20 };
        public AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 4f);
    }

    [Fact]
    public void The_engine_machinery_a_component_points_at_is_shared_while_its_value_records_are_copied()
    {
        var template = new SceneObject("Holder");
        var held = template.AddComponent<HoldsMachinery>();
        Host.Start();
        held.scene = template.scene;
        held.store = Preferences.Store;
        // The routine never ends, so it is still running when the template is copied.
        held.routine = held.StartRoutine(Forever());

        var copy = EngineObject.Instantiate(template).GetComponent<HoldsMachinery>();

        Assert.Same(held.scene, copy.scene);
        Assert.Same(held.store, copy.store);
        Assert.Same(held.routine, copy.routine);
        Assert.NotSame(held.style, copy.style);
        Assert.Equal(20, copy.style.fontSize);
        Assert.NotSame(held.curve, copy.curve);
        // The line runs from 0 to 4 over one second, so its middle is 2.
        Assert.Equal(2f, copy.curve.Evaluate(0.5f), 4);
        // A key added to the copy's curve must not appear in the template's, which keeps its two.
        copy.curve.AddKey(2f, 100f);
        Assert.Equal(2, held.curve.length);
    }

    private static System.Collections.IEnumerator Forever()
    {
        while (true) yield return null;
    }

    // ------------------------------------------------------------------ faithful copies

    private sealed record Slot(string Name, int Count, Component Owner);

    /// <summary>
    /// Init-only members cannot be assigned by ordinary code after construction, so the copier has
    /// to fill them in another way.
    /// </summary>
    private sealed class Settings
    {
        public string Title { get; init; }
        public List<int> Values { get; init; }
    }

    /// <summary>
    /// A struct that holds a reference: copying it by value alone would leave target pointing at
    /// the template's component.
    /// </summary>
    private struct Link
    {
        public Component target;
        public int weight;
    }

    private sealed class Rich : Component
    {
        public Slot slot;
        public Settings settings;
        /// <summary>
        /// The field is readonly, yet the copy must end up with a separate list that holds the same
        /// elements.
        /// </summary>
        public readonly List<string> names = new();
        public Link inside, outside;
        public Link[] links;
        /// <summary>
        /// The comparer is part of the set's behaviour and has to come along with its elements; the
        /// same goes for counts.
        /// </summary>
        public HashSet<string> tags = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<Component> members = new();
        public Dictionary<string, int> counts = new(StringComparer.OrdinalIgnoreCase);
        public (string Label, Component Who) pair;
        /// <summary>
        /// A bare object carries no data, so the copy simply gets its own instance. Sharing it
        /// would make template and copy lock on the same object.
        /// </summary>
        public readonly object sync = new();
    }

    /// <summary>
    /// Face lies inside the template and manager outside, and both go into links and members, so
    /// each container has one reference to re-point and one to keep.
    /// </summary>
    private (SceneObject template, Rich rich, Face face, Manager manager) BuildRich()
    {
        var manager = new SceneObject("Managers").AddComponent<Manager>();
        var template = new SceneObject("Rich");
        var face = new SceneObject("Face").AddComponent<Face>();
        face.transform.SetParent(template.transform, false);
        var rich = template.AddComponent<Rich>();
        rich.slot = new Slot("first", 3, face);
        rich.settings = new Settings { Title = "Deal", Values = new List<int> { 1, 2 } };
        rich.names.Add("a");
        rich.names.Add("b");
        rich.inside = new Link { target = face, weight = 5 };
        rich.outside = new Link { target = manager, weight = 6 };
        // Storing structs in an array copies them, so the links in it have to be re-pointed apart
        // from the two fields.
        rich.links = new[] { rich.inside, rich.outside };
        rich.tags.Add("Red");
        rich.members.Add(face);
        rich.members.Add(manager);
        rich.counts["Hearts"] = 13;
        rich.pair = ("who", face);
        return (template, rich, face, manager);
    }

    [Fact]
    public void A_copy_equals_its_template_in_records_init_only_members_readonly_lists_structs_sets_and_dictionaries()
    {
        var (template, rich, face, manager) = BuildRich();
        Host.Start();

        var copy = EngineObject.Instantiate(template);
        var c = copy.GetComponent<Rich>();
        var copyFace = copy.transform.GetChild(0).sceneObject.GetComponent<Face>();

        Assert.NotSame(rich.slot, c.slot);
        // Records compare member by member, Owner included, so this fails if the copied slot still
        // points at the template's face.
        Assert.Equal(new Slot("first", 3, copyFace), c.slot);
        Assert.NotSame(rich.settings, c.settings);
        Assert.Equal("Deal", c.settings.Title);
        Assert.NotSame(rich.settings.Values, c.settings.Values);
        Assert.Equal(new[] { 1, 2 }, c.settings.Values);
        Assert.NotSame(rich.names, c.names);
        Assert.Equal(new[] { "a", "b" }, c.names);

        Assert.Same(copyFace, c.inside.target);
        Assert.Equal(5, c.inside.weight);
        Assert.Same(manager, c.outside.target);
        Assert.Same(copyFace, c.links[0].target);
        Assert.Same(manager, c.links[1].target);
        // Re-pointing the copy must not have written into the template's own struct.
        Assert.Same(face, rich.inside.target);

        Assert.NotSame(rich.tags, c.tags);
        // Finds Red under another spelling only if the ignore-case comparer was copied too.
        Assert.Contains("RED", c.tags);
        c.tags.Add("Black");
        Assert.DoesNotContain("Black", rich.tags);
        // The set must hold the copied face in place of the template's, while the manager stays
        // the same object.
        Assert.Equal(new HashSet<Component> { copyFace, manager }, c.members);
        Assert.NotSame(rich.counts, c.counts);
        Assert.Equal(13, c.counts["HEARTS"]);
        // The cast gives the expected tuple the field's type, with Component as its second item.
        Assert.Equal(("who", (Component)copyFace), c.pair);
        Assert.NotNull(c.sync);
        Assert.NotSame(rich.sync, c.sync);
    }

    /// <summary>
    /// Static, so it outlives a single test; the delegate test sets it to zero before it counts.
    /// </summary>
    private static int s_StaticCalls;

    private static void CountStatic() => s_StaticCalls++;

    private sealed class Handler : Component
    {
        public int calls;
        public void Handle() => calls++;
    }

    /// <summary>
    /// One delegate for each kind of target. Only the declaring class can raise an event, so tests
    /// go through RaiseChanged.
    /// </summary>
    private sealed class Wired : Component
    {
        public Action onInside, onOutside, onStatic, onLambda, onBoth;
        public event Action changed;
        public void RaiseChanged() => changed?.Invoke();
    }

    [Fact]
    public void Delegates_to_handlers_inside_the_copy_call_the_copies_and_those_to_outside_keep_their_target()
    {
        var outside = new SceneObject("Outside").AddComponent<Handler>();
        var template = new SceneObject("Wired");
        var inside = template.AddComponent<Handler>();
        var wired = template.AddComponent<Wired>();
        wired.onInside = inside.Handle;
        wired.onOutside = outside.Handle;
        wired.onStatic = CountStatic;
        // Captures nothing, so there is no state that a copy would have to own.
        wired.onLambda = static () => s_StaticCalls++;
        // Combines two handlers, one in the subtree and one outside, so each entry of the list has
        // to be treated by itself.
        wired.onBoth = (Action)inside.Handle + outside.Handle;
        wired.changed += inside.Handle;
        Host.Start();
        s_StaticCalls = 0;

        var copy = EngineObject.Instantiate(template);
        var w = copy.GetComponent<Wired>();
        var copiedHandler = copy.GetComponent<Handler>();
        w.onInside();
        w.onOutside();
        w.onStatic();
        w.onLambda();
        w.onBoth();
        w.RaiseChanged();

        // The three calls come from onInside, the first half of onBoth and the event. The outside
        // handler gets two, from onOutside and the other half of onBoth.
        Assert.Equal(3, copiedHandler.calls);
        Assert.Equal(0, inside.calls);
        Assert.Equal(2, outside.calls);
        Assert.Equal(2, s_StaticCalls);
        Assert.Same(copiedHandler, w.onInside.Target);
        // The template's delegate still calls the template's own handler.
        Assert.Same(inside, wired.onInside.Target);
    }

    /// <summary>
    /// The builder is a library object without a marker, and Instantiate refuses it.
    /// HoldsSharedBuilder shows the same type accepted once it is marked.
    /// </summary>
    private sealed class HoldsBuilder : Component
    {
        public System.Text.StringBuilder m_Builder = new("x");
    }

    /// <summary>
    /// A queue is refused, although lists, sets and dictionaries are copied.
    /// </summary>
    private sealed class HoldsQueue : Component
    {
        public Queue<int> m_Pending = new();
    }

    /// <summary>
    /// Arrays with one dimension are copied, but one with two is refused.
    /// </summary>
    private sealed class HoldsGrid : Component
    {
        public int[,] m_Cells = new int[2, 2];
    }

    /// <summary>
    /// The field is declared as object, so the refusal has to go by the type of the value at run
    /// time. The bare object in Rich.sync is accepted.
    /// </summary>
    private sealed class HoldsStopwatch : Component
    {
        public object m_Anything = System.Diagnostics.Stopwatch.StartNew();
    }

    /// <summary>
    /// Puts the refused member inside a record in a list. The error must name m_Text, the member at
    /// fault, and not the list that leads to it.
    /// </summary>
    private sealed class Inner
    {
        public System.Text.StringBuilder m_Text = new();
    }

    private sealed class HoldsRecordWithBuilder : Component
    {
        public List<Inner> m_Inners = new() { new Inner() };
    }

    /// <summary>
    /// The lambda captures a local variable, so the delegate carries state that belongs to the
    /// template. The field is set in OnCreate, which must have run before the copy is tried.
    /// </summary>
    private sealed class HoldsClosure : Component
    {
        public Action m_OnDone;
        protected internal override void OnCreate()
        {
            int seen = 0;
            m_OnDone = () => seen++;
        }
    }

    /// <summary>
    /// Both fields have the same type; only the marker decides whether the copy shares the
    /// template's object or keeps its own new one.
    /// </summary>
    private sealed class HoldsSharedBuilder : Component
    {
        [SharedByCopies] public System.Text.StringBuilder m_Shared = new("shared");
        [RuntimeState] public System.Text.StringBuilder m_Fresh = new();
    }

    /// <summary>
    /// Each row gives the component, the member to be named and a piece of text for the reason.
    /// Generic types are expected in C# spelling with full names, such as
    /// Queue&lt;System.Int32&gt;.
    /// </summary>
    [Theory]
    [InlineData(typeof(HoldsBuilder), "m_Builder", "System.Text.StringBuilder")]
    [InlineData(typeof(HoldsQueue), "m_Pending", "System.Collections.Generic.Queue<System.Int32>")]
    [InlineData(typeof(HoldsGrid), "m_Cells", "System.Int32[,]")]
    [InlineData(typeof(HoldsStopwatch), "m_Anything", "System.Diagnostics.Stopwatch")]
    [InlineData(typeof(HoldsRecordWithBuilder), "m_Text", "System.Text.StringBuilder")]
    [InlineData(typeof(HoldsClosure), "m_OnDone", "closure")]
    public void A_member_that_cannot_be_copied_faithfully_is_refused_by_name_and_leaves_nothing_behind(Type component, string field, string named)
    {
        var template = new SceneObject("Template");
        // The child gives the template more than one object, so leftovers from any part of a
        // half-made copy would raise the count.
        var child = new SceneObject("Child");
        child.transform.SetParent(template.transform, false);
        template.AddComponent(component);
        Host.Start();
        int objects = Scene.allObjects.Count;

        var e = Assert.Throws<NotSupportedException>(() => EngineObject.Instantiate(template));

        Assert.Contains("'Template'", e.Message);
        Assert.Contains($"'{field}'", e.Message);
        Assert.Contains(named, e.Message);
        Assert.Equal(objects, Scene.allObjects.Count);
        // Counts the listed objects that convert to true; the total must be the same, so no dead
        // object stays in the list.
        Assert.Equal(objects, Scene.allObjects.Count(o => o));
    }

    [Fact]
    public void A_library_object_marked_shared_is_shared_and_one_marked_run_time_state_starts_afresh()
    {
        var template = new SceneObject("Template");
        var held = template.AddComponent<HoldsSharedBuilder>();
        // Added to the template alone, so this text would show up in the copy if the contents were
        // carried over.
        held.m_Fresh.Append("template only");
        Host.Start();

        var copy = EngineObject.Instantiate(template).GetComponent<HoldsSharedBuilder>();

        Assert.Same(held.m_Shared, copy.m_Shared);
        Assert.NotSame(held.m_Fresh, copy.m_Fresh);
        Assert.Equal("", copy.m_Fresh.ToString());
    }

    [Fact]
    public void The_copy_of_a_built_template_draws_nothing_until_it_builds_its_own_mesh()
    {
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        // The near plane lies behind the camera, so geometry at its own depth is inside the view.
        camera.nearClipPlane = -500f;
        var template = new SceneObject("Quad");
        var holder = template.AddComponent<MeshHolder>();
        holder.mesh = new Mesh();
        holder.mesh.SetPositions(new[] { Vector3.Zero, Vector3.UnitY, Vector3.One, Vector3.UnitX });
        // The two triangles share the corners 0 and 2, so the quad counts as four vertices and not
        // six.
        holder.mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        template.AddComponent<MeshRenderer>().sharedMaterial =
            new Material(Shader.Find(Shader.AlphaBlended)) { mainTexture = Texture2D.CreateSolid(1, 1, Color.white, "white") };
        Host.Start();

        var copy = EngineObject.Instantiate(template);
        Host.Frame();
        var copyHolder = copy.GetComponent<MeshHolder>();

        Assert.Null(copyHolder.mesh);
        // The copy's renderer has no mesh either, so it cannot go on drawing the template's.
        Assert.Null(copy.GetComponent<MeshRenderer>().mesh);
        // The four vertices are the template's quad; the copy adds none.
        Assert.Equal(4, Host.DrawList.VertexCount);

        copyHolder.mesh = new Mesh();
        copyHolder.mesh.SetPositions(new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX });
        copyHolder.mesh.SetTriangles(new[] { 0, 1, 2 });
        Host.Frame();

        // Four vertices from the template's quad and three from the copy's new triangle.
        Assert.Equal(7, Host.DrawList.VertexCount);
        // Filling the copy's mesh has left the template's as it was.
        Assert.Equal(4, holder.mesh.vertexCount);
    }
}
