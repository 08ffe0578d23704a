using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Instantiate: deep copies of a template subtree.</summary>
public sealed class CopyTests : EngineTest
{
    private static readonly List<string> s_Calls = new();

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
        [RuntimeState] public Mesh built;
        [RuntimeState] public List<int> cache = new();
    }

    private sealed class LifeProbe : Component
    {
        public string label;
        protected internal override void OnCreate() => s_Calls.Add(label + ".Create");
        protected internal override void OnEnable() => s_Calls.Add(label + ".Enable");
        protected internal override void OnStart() => s_Calls.Add(label + ".Start");
        protected internal override void OnDisable() => s_Calls.Add(label + ".Disable");
    }

    public CopyTests() => s_Calls.Clear();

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
        back.SetActive(false);

        var comp = card.AddComponent<CardComp>();
        var faceComp = face.AddComponent<Face>();
        faceComp.owner = comp;
        faceComp.enabled = false;

        var first = new Entry { method = "Flip", target = faceComp, values = { 1, 2, 3 } };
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
        var copyFace = copy.transform.Find("Face").sceneObject;
        Assert.NotSame(comp.face, copyFace);
        Assert.Same(copyFace, c.face);
        Assert.Same(copyFace.GetComponent<Face>(), c.faceComp);
        Assert.Same(c, c.faceComp.owner);
        Assert.Same(copy.transform, c.ownTransform);
        Assert.Same(manager, c.manager);
        Assert.Same(outside, c.outside);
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
        Assert.Empty(c.cache);
        Assert.Equal(new[] { 99 }, comp.cache);
    }

    [Fact]
    public void A_copy_keeps_names_layers_tags_flags_and_local_poses()
    {
        var (card, _, _, _) = BuildTemplate();
        Host.Start();

        var copy = EngineObject.Instantiate(card);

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
        Assert.True(face.activeInHierarchy);
        Assert.False(back.activeSelf);
        Assert.Contains(copy, Scene.rootObjects);
        Assert.Contains(face, Scene.allObjects);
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
        s_Calls.Clear();

        var copy = EngineObject.Instantiate(template);

        // The label was copied before the copy's first call-back ran.
        Assert.Equal(new[] { "root.Create", "root.Enable", "child.Create", "child.Enable" }, s_Calls);
        Host.Frame();
        Assert.Equal(new[] { "root.Start", "child.Start" }, s_Calls.Skip(4));
        Assert.True(copy.activeInHierarchy);
    }

    [Fact]
    public void The_copy_of_an_inactive_template_stays_quiet_until_switched_on()
    {
        var template = new SceneObject("Template");
        template.AddComponent<LifeProbe>(p => p.label = "t");
        template.SetActive(false);
        Host.Start();

        var copy = EngineObject.Instantiate(template);
        Host.Frame();
        Assert.Empty(s_Calls);
        Assert.False(copy.activeSelf);

        copy.SetActive(true);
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

        var under = EngineObject.Instantiate(template, group.transform);
        var placed = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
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

        Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(template));
    }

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
        held.routine = held.StartRoutine(Forever());

        var copy = EngineObject.Instantiate(template).GetComponent<HoldsMachinery>();

        Assert.Same(held.scene, copy.scene);
        Assert.Same(held.store, copy.store);
        Assert.Same(held.routine, copy.routine);
        Assert.NotSame(held.style, copy.style);
        Assert.Equal(20, copy.style.fontSize);
        Assert.NotSame(held.curve, copy.curve);
        Assert.Equal(2f, copy.curve.Evaluate(0.5f), 4);
        copy.curve.AddKey(2f, 100f);
        Assert.Equal(2, held.curve.length);
    }

    private static System.Collections.IEnumerator Forever()
    {
        while (true) yield return null;
    }
}
