/*
 * Fills object pools from templates and checks how their items are lent, taken back and looked up.
 * Template makes an object with recognisable values, and Manager puts templates into a
 * CPoolManager before starting the scene, so the pools are full when it returns. Items are lent in
 * two ways: GetNextFromGroupAndShow places an item and switches it on, while
 * GetNextAvaibleItemFromGroup only picks one and leaves the switching to the caller through
 * EnableItem. Groups hold the copies and are kept apart from m_Prefabs, which holds the templates,
 * and the two are searched by different name rules.
 */
using System.Numerics;
using Engine;
using Klondike.Tests.Core;
using PoolManager;

namespace Klondike.Tests.Messaging;

/// <summary>Object pools: the copies a manager makes when enabled, and how items are lent and taken back.</summary>
public sealed class PoolTests : IDisposable
{
    private readonly TestScene m_Scene = new();
    /// <summary>
    /// Stays null until Manager fills it, and is kept so that a test can check the template after
    /// copying.
    /// </summary>
    private SceneObject m_Template;

    public void Dispose() => m_Scene.Dispose();

    private SceneObject Template(string name = "cardTemplate")
    {
        var t = new SceneObject(name);
        // A position away from the origin makes the later check for Vector3.Zero meaningful:
        // copies must be moved, not just cloned. The 7 below shows in the same way that component
        // values come along.
        t.transform.position = new Vector3(10, 20, 30);
        t.AddComponent<Receiver>(r => r.m_Number = 7);
        return t;
    }

    /// <summary>A started manager with the given templates (name, amount); the template objects default to one shared template.</summary>
    private CPoolManager Manager(params (string Name, int Amount)[] prefabs)
    {
        m_Template ??= Template();
        // The templates are added in the configure callback because the manager makes its copies
        // when it is enabled; one added after that gets no copies until the next enabling.
        var manager = new SceneObject("Pools").AddComponent<CPoolManager>(m =>
        {
            foreach (var (name, amount) in prefabs)
                m.m_Prefabs.Add(new CPoolPrefab { m_Name = name, m_Amount = amount, m_Object = m_Template });
        });
        m_Scene.Start();
        return manager;
    }

    [Fact]
    public void A_template_of_52_gives_one_group_of_52_switched_off_named_copies_at_the_origin()
    {
        // The second template asks for 0 copies and must not leave an empty group behind, hence
        // exactly one group below.
        var manager = Manager(("card", 52), ("unused", 0));

        var group = Assert.Single(manager.m_CompletePrefabArray);
        Assert.True(manager.finishedProcessing);
        Assert.Same(manager, CPoolManager.Instance);
        Assert.Equal("card", group.m_GroupName);
        Assert.Equal(52, group.m_ItemCount);
        Assert.Equal("card", group.m_ParentObject.name);
        Assert.Same(manager.transform, group.m_ParentObject.transform.parent);
        // Numbering starts at 0, so 52 copies run from card_0 to card_51, in list order.
        Assert.Equal(Enumerable.Range(0, 52).Select(i => "card_" + i), group.m_PoolPrefabArray.Select(p => p.m_Object.name));
        Assert.All(group.m_PoolPrefabArray, item =>
        {
            Assert.False(item.m_Enabled);
            Assert.False(item.m_Object.activeSelf);
            Assert.Same(group.m_ParentObject.transform, item.m_Object.transform.parent);
            Assert.Equal(Vector3.Zero, item.m_Object.transform.position);
            Assert.Equal(7, item.m_Object.GetComponent<Receiver>().m_Number);
        });
        Assert.True(m_Template.activeSelf);   // the template itself is left alone
    }

    [Fact]
    public void Showing_hands_out_every_item_once_and_a_taken_back_item_is_lent_again()
    {
        var manager = Manager(("card", 5));
        var shown = new List<CPoolItem>();
        for (int i = 0; i < 5; i++)
        {
            // Each turn uses another x, so the position check would catch an item that was
            // switched on but not moved.
            manager.GetNextFromGroupAndShow("card", new Vector3(i, 2, 0), out var item);
            Assert.NotNull(item);
            Assert.True(item.m_Object.activeSelf);
            Assert.Equal(new Vector3(i, 2, 0), item.m_Object.transform.position);
            shown.Add(item);
        }
        Assert.Equal(5, shown.Distinct().Count());
        Assert.True(manager.AnyItemsVisible("card"));

        // With all 5 items out, a sixth request gives null; the pool neither grows nor takes back
        // an item in use.
        manager.GetNextFromGroupAndShow("card", Vector3.One, out var none);
        Assert.Null(none);

        // The item is handed back by its scene object, not by its CPoolItem. It is then the only
        // free one, so the next request has to return it.
        manager.FindAndDisableItem("card", shown[3].m_Object);
        Assert.False(shown[3].m_Object.activeSelf);
        manager.GetNextFromGroupAndShow("card", Vector3.One, out var again);
        Assert.Same(shown[3], again);

        manager.HideAll("card");
        Assert.False(manager.AnyItemsVisible("card"));
    }

    [Fact]
    public void The_next_available_item_stays_the_same_until_the_caller_switches_it_on()
    {
        var manager = Manager(("card", 3));

        var first = manager.GetNextAvaibleItemFromGroup("card");
        // Picking sets m_Enabled but leaves the object off, and it is the object's state that
        // decides whether an item is free. A caller that picks twice without switching on
        // therefore gets the same item twice.
        Assert.Same(first, manager.GetNextAvaibleItemFromGroup("card"));
        Assert.True(first.m_Enabled);
        Assert.False(first.m_Object.activeSelf);

        manager.EnableItem(first, true);
        var second = manager.GetNextAvaibleItemFromGroup("card");
        Assert.NotSame(first, second);
        manager.EnableItem(second, true);
        manager.EnableItem(manager.GetNextAvaibleItemFromGroup("card"), true);

        Assert.Null(manager.GetNextAvaibleItemFromGroup("card"));
        // Switching the second item off makes it the only free one of the three, so the look-up
        // can return nothing else.
        manager.EnableItem(second, false);
        Assert.Same(second, manager.GetNextAvaibleItemFromGroup("card"));
    }

    [Fact]
    public void An_item_is_free_for_lending_while_its_object_is_off_in_the_hierarchy_and_never_once_destroyed()
    {
        var manager = Manager(("card", 3));
        var group = manager.FindGroup("card");
        var items = group.m_PoolPrefabArray;
        // The destroyed item keeps its place at index 0 of the list, so every look-up that scans
        // from the front must pass over it.
        EngineObject.Destroy(items[0].m_Object);
        m_Scene.Host.Frame();

        // Shown under a switched-off parent: on by its own flag, off in the hierarchy.
        group.m_ParentObject.SetActive(false);
        items[1].m_Object.SetActive(true);

        Assert.Same(items[1], manager.GetNextAvaibleItemFromGroup("card"));
        // The call before has picked items[1], and that object is already on by its own flag. The
        // showing call passes over it and takes items[2], although both are off in the hierarchy.
        manager.GetNextFromGroupAndShow("card", Vector3.Zero, out var shown);
        Assert.Same(items[2], shown);
    }

    [Fact]
    public void Templates_are_found_by_name_ignoring_case_groups_only_by_their_exact_name()
    {
        var manager = Manager(("card", 2));
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        // This template is added after the start, so it can be found among the templates but has
        // no copies.
        manager.m_Prefabs.Add(new CPoolPrefab { m_Name = "ghost", m_Object = hidden });

        Assert.Same(manager.m_Prefabs[0], manager.GetPrefabByName("CARD"));
        Assert.Null(manager.FindGroup("CARD"));
        Assert.Same(manager.m_Prefabs[1], manager.GetPrefabByObject(hidden));
        Assert.Null(manager.GetPrefabByObject(null));
        Assert.True(manager.AnyPrefabsVisible("card"));
        // The visibility check compares names exactly, unlike GetPrefabByName, which found the
        // same template as "CARD". For "ghost" the name fits, but its object is switched off.
        Assert.False(manager.AnyPrefabsVisible("Card"));
        Assert.False(manager.AnyPrefabsVisible("ghost"));
        Assert.False(manager.AnyItemsVisible("nothing"));
        Assert.Null(manager.GetNextAvaibleItemFromGroup("nothing"));
    }

    [Fact]
    public void Each_enabling_adds_a_batch_but_the_look_ups_scan_one_batch()
    {
        var manager = Manager(("card", 2));
        // Switching the component off and on makes the manager fill its pools again, without
        // clearing them first.
        manager.enabled = false;
        manager.enabled = true;

        var group = Assert.Single(manager.m_CompletePrefabArray);
        Assert.Equal(4, group.m_PoolPrefabArray.Count);
        // The second batch joins the existing group, 2 + 2 = 4 items, but m_ItemCount stays at the
        // size of one batch and the names start again at 0.
        Assert.Equal(2, group.m_ItemCount);
        Assert.Equal(new[] { "card_0", "card_1", "card_0", "card_1" }, group.m_PoolPrefabArray.Select(p => p.m_Object.name));

        manager.GetNextFromGroupAndShow("card", Vector3.Zero);
        manager.GetNextFromGroupAndShow("card", Vector3.Zero);
        // The first two calls use up indexes 0 and 1. The scan ends at m_ItemCount, which is 2, so
        // the third finds nothing although indexes 2 and 3 are still off.
        manager.GetNextFromGroupAndShow("card", Vector3.Zero, out var third);
        Assert.Null(third);
        Assert.False(group.m_PoolPrefabArray[2].m_Object.activeSelf);
    }

    [Fact]
    public void Items_without_a_pool_name_live_under_the_manager_and_cannot_be_found()
    {
        var manager = Manager();
        var template = new CPoolPrefab { m_Name = "loose", m_Object = Template("looseTemplate") };

        // An empty pool name still makes the copies but opens no group, so they hang directly
        // under the manager and no look-up by group can reach them.
        manager.CreatePoolItems(2, "", template);
        // A missing template, and below it a template without an object, make nothing and do not
        // throw, so only the two loose copies are counted.
        manager.CreatePoolItems(2, "x", null);
        manager.CreatePoolItems(2, "x", new CPoolPrefab { m_Name = "x" });

        Assert.Empty(manager.m_CompletePrefabArray);
        var children = Enumerable.Range(0, manager.transform.childCount).Select(i => manager.transform.GetChild(i).sceneObject);
        Assert.Equal(new[] { "loose_0", "loose_1" }, children.Select(c => c.name));
        Assert.All(children, c => Assert.False(c.activeSelf));
    }

    [Fact]
    public void Templates_whose_names_differ_only_in_case_each_fill_their_own_pool_with_their_own_copies()
    {
        var red = Template("red");
        var blue = Template("blue");
        // The numbers mark which template a copy came from. The Manager helper would not do here,
        // as it gives all its entries one shared template.
        red.GetComponent<Receiver>().m_Number = 1;
        blue.GetComponent<Receiver>().m_Number = 2;
        var manager = new SceneObject("Pools").AddComponent<CPoolManager>(m =>
        {
            m.m_Prefabs.Add(new CPoolPrefab { m_Name = "card", m_Amount = 1, m_Object = red });
            m.m_Prefabs.Add(new CPoolPrefab { m_Name = "Card", m_Amount = 2, m_Object = blue });
        });
        m_Scene.Start();

        // Writes each copy as name:number, so a single string shows both the pool's naming and its
        // template. If the copies for "Card" were looked up through the search that ignores case,
        // they would come from red and read 1 instead of 2.
        string Copies(string pool) => string.Join(" ", manager.FindGroup(pool).m_PoolPrefabArray
            .Select(p => p.m_Object.name + ":" + p.m_Object.GetComponent<Receiver>().m_Number));
        Assert.Equal("card_0:1", Copies("card"));
        Assert.Equal("Card_0:2 Card_1:2", Copies("Card"));
    }
}
