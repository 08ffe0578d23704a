/*
 * Fills a CScrollViewer with copies of one row template and checks their positions, the drag
 * limits handed to the swiper, and the messages sent for taps and drags. The constructor wires
 * viewer, swiper, click list, journal and display area, and the fill helper then starts the scene
 * and adds the rows. Viewer settings that a test changes are set before filling, because the scene
 * starts there and the layout is worked out at its end. The pull-back tests write an offset
 * straight into the viewer and let frames run, without a finger.
 */
using System.Numerics;
using Engine;
using kestrel.UI;
using kestrel.UI.Widgets;
using Klondike.Tests.Core;
using Klondike.Tests.Messaging;
using Klondike.Tests.Quad;
using UI;

namespace Klondike.Tests.Widgets;

/// <summary>
/// A scroll viewer over one template (a row 100 high with a "Background" part), with a swiper and a
/// 200 × 250 display area: stacking, collapsing, the swiper's limits, item taps, the pull back to
/// rest and its own camera drawing into a texture.
/// </summary>
public sealed class ScrollViewerTests : IDisposable
{
    private readonly TestScene m_S = new TestScene().Standard();
    private readonly CScrollViewer m_Viewer;
    private readonly CSwiper m_Swiper;
    private readonly CGenericClickList m_Clicks;
    private readonly MessageJournal m_Journal;

    /// <summary>
    /// The template is switched off, so only its copies show. Its size of 100 sets the spacing of
    /// the rows, not the 90 of the background, and 7 is the id by which AddContentItem finds it.
    /// </summary>
    public ScrollViewerTests()
    {
        var template = new SceneObject("Row");
        var background = SpriteKit.Plain("RowBackground", Vector3.Zero, new Vector2(200, 90));
        background.transform.SetParent(template.transform, false);
        template.AddComponent<CScrollViewItem>(i => i.m_Items.Add(new CScrollViewItem.CDataItem { m_Name = "background", m_Object = background.sceneObject }));
        template.SetActive(false);

        var parent = new SceneObject("Items");
        m_Clicks = new SceneObject("Clicks").AddComponent<CGenericClickList>();
        m_Swiper = new SceneObject("Swiper").AddComponent<CSwiper>(s => s.m_LockX = true);
        m_Journal = new SceneObject("Journal").AddComponent<MessageJournal>();
        var area = SpriteKit.Plain("Area", Vector3.Zero, new Vector2(200, 250));
        m_Viewer = new SceneObject("Viewer").AddComponent<CScrollViewer>(v =>
        {
            v.m_AnchorToTop = false;
            v.m_ParentItem = parent;
            v.m_ClickList = m_Clicks;
            v.m_Swiper = m_Swiper;
            v.m_DisplayArea = area;
            // Off by default here, so that just the camera test gives the viewer a camera of its
            // own.
            v.m_CameraData.m_UseRenderToTexture = false;
            v.m_ContentTypes.Add(new CScrollViewContentType { m_ID = 7, m_Object = template, m_Size = new Vector3(0f, 100f, 0f) });
            v.m_Messages.m_OnItemClicked = SpriteKit.Entry(m_Journal, "Hear");
        });
    }

    public void Dispose() => m_S.Dispose();

    /// <summary>
    /// Keeps the order the viewer is used in: start, let two frames pass, open the filling, add the
    /// rows, then lay them out. Positions and limits are read only after the final
    /// UpdateScrollViewItems.
    /// </summary>
    private List<CScrollViewItem> Fill(int count)
    {
        m_S.Start();
        m_S.Host.Frames(2);
        m_Viewer.StartToAddContent();
        var items = new List<CScrollViewItem>();
        for (int i = 0; i < count; i++) items.Add(m_Viewer.AddContentItem(7));
        m_Viewer.UpdateScrollViewItems();
        return items;
    }

    /// <summary>
    /// Comparing the scene's object count before and after shows that no half-made copy is left
    /// behind, beyond the null result.
    /// </summary>
    [Fact]
    public void An_id_no_template_has_creates_nothing()
    {
        m_S.Start();
        int objects = m_S.Host.Scene.allObjects.Count;

        Assert.Null(m_Viewer.AddContentItem(3));
        Assert.Empty(m_Viewer.m_Items);
        Assert.Equal(objects, m_S.Host.Scene.allObjects.Count);
    }

    /// <summary>
    /// Three rows of 100 make 300, and the window shows 250, so the swiper may travel 50. Row ids
    /// count up from 0 in order of adding and have nothing to do with the template's id 7.
    /// </summary>
    [Fact]
    public void Items_stack_downwards_and_their_height_sets_how_far_the_swiper_may_drag()
    {
        var items = Fill(3);

        Assert.Equal(new[] { 0f, -100f, -200f }, items.Select(i => i.m_ActualObject.transform.localPosition.Y));
        Assert.Equal(new[] { 0, 1, 2 }, items.Select(i => i.m_ID));
        Assert.Equal(300f, m_Viewer.m_MaxScrollViewArea.Y);
        Near.Equal(new Vector3(0f, 300f - 250f, 0f), m_Swiper.m_MaxPosition);
        Near.Equal(Vector3.Zero, m_Swiper.m_MinPosition);
        // Each copy's background hears taps through the click list.
        Assert.Equal(3, m_Clicks.m_ProcessGenericClicks.Count);
    }

    /// <summary>
    /// Columns run to the side and their extent is negative: 3 × 50 gives -150. That is less than
    /// the window's 200, so both limits are zero instead of allowing travel the wrong way.
    /// </summary>
    [Fact]
    public void A_horizontal_list_narrower_than_its_window_cannot_be_dragged()
    {
        m_Viewer.m_ScrollDirection = enums._DIRECTION.Horizontal;
        m_Viewer.m_ContentTypes[0].m_Size = new Vector3(50f, 0f, 0f);
        m_Swiper.m_LockX = false;
        m_Swiper.m_LockY = true;
        Fill(3);

        Assert.Equal(-150f, m_Viewer.m_MaxScrollViewArea.X);
        Near.Equal(Vector3.Zero, m_Swiper.m_MinPosition);
        Near.Equal(Vector3.Zero, m_Swiper.m_MaxPosition);
    }

    /// <summary>
    /// The tapped row stays active but no longer adds to the height, and those after it are off, so
    /// only the first row's 100 counts. A second tap restores 4 × 100.
    /// </summary>
    [Fact]
    public void Tapping_an_item_collapses_it_and_hides_every_item_after_it_until_tapped_again()
    {
        var items = Fill(4);

        items[1].Clicked();
        Assert.Equal(new[] { true, true, false, false }, items.Select(i => i.m_ActualObject.activeSelf));
        Assert.Equal(100f, m_Viewer.m_MaxScrollViewArea.Y);

        items[1].Clicked();
        Assert.All(items, i => Assert.True(i.m_ActualObject.activeSelf));
        Assert.Equal(400f, m_Viewer.m_MaxScrollViewArea.Y);
        // Each message holds the tapped id and the one tapped before it, with -1 when there was
        // none.
        Assert.Equal(new[] { "1,-1", "1,1" }, m_Journal.Heard);
    }

    [Fact]
    public void A_drag_begun_on_an_item_names_it_once_and_the_finger_lifted_while_the_list_moves_ends_it()
    {
        m_Viewer.m_Messages.m_OnItemDragStart = SpriteKit.Entry(m_Journal, "Hear");
        m_Viewer.m_Messages.m_OnItemDragRelease = SpriteKit.Entry(m_Journal, "Hear", "released");
        // The swiper has to hear the touches itself, so its object is registered with the game.
        m_S.Game.m_ProcessGenericClicks.Add(m_Swiper.sceneObject);
        var items = Fill(4);
        var host = m_S.Host;
        host.TouchBegin(0, new Vector2(270f, 400f));
        host.Frame();
        // The finger moves 20 a frame, which keeps the list in motion. The drag on row 2 starts in
        // the second frame; the one on row 1 comes a frame later and is ignored.
        for (int f = 1; f <= 6; f++)
        {
            host.TouchMove(0, new Vector2(270f, 400f + 20f * f));
            host.Frame();
            if (f == 2) items[2].StartDrag();
            if (f == 3) items[1].StartDrag();   // one item is dragged at a time
        }
        Assert.Equal(new[] { "2" }, m_Journal.Heard);   // nothing ends while the finger is down

        host.TouchEnd(0);
        host.Frames(2);

        Assert.Equal(new[] { "2", "released" }, m_Journal.Heard);   // and a drag is no tap: no "id,previous"
        Assert.Null(m_Viewer.m_ItemBeingDragged);
    }

    /// <summary>
    /// The far end is 400 - 250 = 150. From 160 the excess of 10 shrinks to 6 and then to 3.6,
    /// giving 156 and 153.6. The offset is added to the rows' places, so the first row, at 0,
    /// stands at 153.6.
    /// </summary>
    [Fact]
    public void An_offset_past_the_far_end_is_pulled_back_by_forty_percent_a_step()
    {
        var items = Fill(4);
        m_Viewer.m_ActualScrollArea = new Vector2(0f, 250f);
        // The far end lies 150 below rest; the list was left 10 past it.
        m_Viewer.m_OffsetPosition = new Vector3(0f, 160f, 0f);

        m_S.Host.Frame(0.02f);
        Assert.Equal(156f, m_Viewer.m_OffsetPosition.Y, 3);
        m_S.Host.Frame(0.02f);
        Assert.Equal(153.6f, m_Viewer.m_OffsetPosition.Y, 3);
        Assert.Equal(153.6f, items[0].m_ActualObject.transform.localPosition.Y, 3);
    }

    /// <summary>
    /// The other end works the same way: an offset of -20 lies before the start of the list and
    /// must be back at 0, to one decimal, within a second.
    /// </summary>
    [Fact]
    public void An_offset_above_rest_comes_back_to_rest()
    {
        Fill(4);
        m_Viewer.m_ActualScrollArea = new Vector2(0f, 250f);
        m_Viewer.m_OffsetPosition = new Vector3(0f, -20f, 0f);

        m_S.Host.RunSeconds(1f);

        Assert.Equal(0f, m_Viewer.m_OffsetPosition.Y, 1);
    }

    /// <summary>
    /// The texture is set before filling, as the scene starts there. The camera's mask holds bit 25
    /// alone, so the background is drawn only once it is on layer 25, and the single batch in the
    /// pass is that row.
    /// </summary>
    [Fact]
    public void With_render_to_texture_its_own_camera_draws_its_layer_into_the_texture()
    {
        var texture = new RenderTexture(64, 64, "list");
        m_Viewer.m_CameraData.m_UseRenderToTexture = true;
        m_Viewer.m_CameraData.m_ScrollViewTexture = texture;
        var item = Fill(1)[0];
        m_S.Host.Frames(8, 0.02f);
        // Once built, the row's background is moved onto the list's layer.
        item.m_ActualObject.GetComponentInChildren<kestrel.UI.Quad.CSprite>().sceneObject.layer = 25;
        m_S.Host.Frame();

        var camera = m_Viewer.GetComponent<Camera>();
        Assert.NotNull(camera);
        Assert.Same(texture, camera.targetTexture);
        Assert.Equal(1 << 25, camera.cullingMask);
        Assert.Equal(2f, camera.depth);
        var pass = FindPass(camera);
        Assert.Same(texture, pass.target);
        Assert.Equal(1, pass.batchCount);   // the row's background, on the list's layer
    }

    /// <summary>
    /// Throws when no pass belongs to the camera, so a camera that did not draw fails with a clear
    /// message rather than a null further on.
    /// </summary>
    private CameraPass FindPass(Camera camera)
    {
        foreach (var pass in m_S.Host.Runtime.DrawList.Passes)
            if (pass.camera == camera) return pass;
        throw new InvalidOperationException("the camera drew no pass");
    }
}
