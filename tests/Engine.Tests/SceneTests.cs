/*
 * Checks how a scene lists its objects, in what order a subtree is searched, and when components
 * are told of focus and quitting. Node builds small hierarchies whose Marker labels repeat the
 * object names, so a search result can be compared as a list of names. AppProbe writes down its
 * call-backs in the order they arrive, and the focus tests compare that whole list after driving
 * Host through start, focus changes and frames.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Listing the scene, walking subtrees, and the application call-backs.</summary>
public sealed class SceneTests : EngineTest
{
    private sealed class Marker : Component
    {
        public string label;
    }

    private sealed class AppProbe : Component
    {
        public readonly List<string> calls = new();
        protected internal override void OnFocus(bool hasFocus) => calls.Add(hasFocus ? "focus" : "blur");
        protected internal override void OnQuit() => calls.Add("quit");
        protected internal override void OnStart() => calls.Add("start");
        protected internal override void OnFrame() => calls.Add("frame");
    }

    /// <summary>
    /// The label is set through the call-back given to AddComponent, and a null parent leaves the
    /// object at the root.
    /// </summary>
    private SceneObject Node(string name, Transform parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent, false);
        o.AddComponent<Marker>(m => m.label = name);
        return o;
    }

    [Fact]
    public void The_scene_lists_every_object_active_or_not_and_can_list_only_the_roots()
    {
        var root = Node("Root");
        var hidden = Node("Hidden", root.transform);
        hidden.SetActive(false);
        var template = Node("Template");
        template.SetActive(false);
        Host.Start();

        Assert.Equal(new[] { "Root", "Hidden", "Template" }, Scene.allObjects.Select(o => o.name));
        var roots = new List<SceneObject>();
        Scene.GetAllObjects(true, roots);
        Assert.Equal(new[] { "Root", "Template" }, roots.Select(o => o.name));
        Assert.Same(hidden, Scene.Find("Hidden"));
    }

    [Fact]
    public void Subtree_searches_go_depth_first_parent_before_children_in_sibling_order()
    {
        var a = Node("A");
        var b = Node("B", a.transform);
        Node("B1", b.transform);
        var c = Node("C", a.transform);
        Node("C1", c.transform).SetActive(false);
        // B2 is made after C and C1 but expected before them: the search follows the hierarchy,
        // not the order of creation.
        Node("B2", b.transform);
        Host.Start();

        Assert.Equal(new[] { "A", "B", "B1", "B2", "C", "C1" },
            a.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.label));
        Assert.Equal(new[] { "A", "B", "B1", "B2", "C" },
            a.GetComponentsInChildren<Marker>().Select(m => m.label));
        // The search begins with the object itself, so B finds its own marker before that of B1.
        Assert.Equal("B", b.GetComponentInChildren<Marker>().label);
    }

    [Fact]
    public void Focus_is_gained_once_at_start_up_then_follows_the_window_and_quit_comes_last()
    {
        var probe = new SceneObject("App").AddComponent<AppProbe>();
        Host.Start();

        Host.Frames(2, 0.001f);
        Host.Focus(false);
        Host.Focus(true);
        Host.Quit();

        // The start-up gain comes after OnStart and before the first OnFrame, and it comes once
        // although two frames run.
        Assert.Equal(new[] { "start", "focus", "frame", "frame", "blur", "focus", "quit" }, probe.calls);
        Assert.True(Application.isFocused);
    }

    /// <summary>
    /// Losing focus before or after Host.Start must give the same calls: the start-up gain is still
    /// delivered, and the blur follows it before the first OnFrame.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_window_unfocused_before_the_first_frame_ends_that_frame_unfocused(bool lostBeforeStart)
    {
        var probe = new SceneObject("App").AddComponent<AppProbe>();
        if (lostBeforeStart) Host.Focus(false);
        Host.Start();
        if (!lostBeforeStart) Host.Focus(false);

        Host.Frame();

        Assert.Equal(new[] { "start", "focus", "blur", "frame" }, probe.calls);
        Assert.False(Application.isFocused);
    }

    /// <summary>
    /// A loss and a gain that cancel out before the first frame leave no trace, so there is no blur
    /// and no second focus.
    /// </summary>
    [Fact]
    public void Focus_lost_and_regained_before_the_first_frame_delivers_only_the_start_up_gain()
    {
        var probe = new SceneObject("App").AddComponent<AppProbe>();
        Host.Start();
        Host.Focus(false);
        Host.Focus(true);

        Host.Frame();

        Assert.Equal(new[] { "start", "focus", "frame" }, probe.calls);
        Assert.True(Application.isFocused);
    }
}
