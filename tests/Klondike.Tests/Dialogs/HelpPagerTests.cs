/*
 * Drives the help dialog's pager through the headless host with the same touch, mouse and key
 * input a player would give. The constructor opens the dialog from its button and lets it settle,
 * and since xUnit makes a new instance for each test, each begins on a table of its own at the
 * first page. A test then turns pages and calls AssertOnPage, which also demands that the turn has
 * ended, so enough frames must run between the input and the check.
 */
using System.Numerics;
using Engine;
using Klondike.Dialogs;
using Klondike.Scene;
using Klondike.Tests.Scene;

namespace Klondike.Tests.Dialogs;

/// <summary>The help's two pages on the real scene turned by real pointer drags and flicks, the wheel and Page Up and Page Down.</summary>
[Trait("Category", "Scene")]
public sealed class HelpPagerTests : IDisposable
{
    private readonly SceneTable m_Table = new();
    private readonly HelpPager m_Pager;

    public HelpPagerTests()
    {
        m_Table.TapButton("HelpButton");
        Assert.True(m_Table.Host.RunUntil(() => m_Table.Dialogs.isOpen(KlondikeScene.HelpDialogName), TimeSpan.FromSeconds(5)));
        m_Table.Host.RunSeconds(1f);
        m_Pager = m_Table.Find("HelpDialog").GetComponent<HelpPager>();
    }

    public void Dispose() => m_Table.Dispose();

    private HeadlessHost Host => m_Table.Host;

    private Vector2 Centre()
    {
        var c = m_Table.Camera.WorldToScreenPoint(m_Table.Find("HelpDialogPanel").transform.position);
        return new Vector2(c.X, c.Y);
    }

    /// <summary>A drag across the panel by <paramref name="dx"/> screen pixels over the given frames, then a lift.</summary>
    private void Drag(float dx, int frames, bool pauseBeforeLift = false)
    {
        var from = Centre();
        Host.TouchBegin(0, from);
        Host.Frame();
        // The offset grows evenly and ends on exactly dx: -120 over 30 frames is 4 pixels a frame,
        // -80 over 4 is 20.
        for (int i = 1; i <= frames; i++)
        {
            Host.TouchMove(0, from + new Vector2(dx * i / frames, 0f));
            Host.Frame();
        }
        // Holding still before the lift takes the speed out of the gesture, so only the distance
        // can decide the page.
        if (pauseBeforeLift) Host.RunSeconds(0.5f);
        Host.TouchEnd(0);
        // Time for the turn or the fall back to finish, as AssertOnPage fails while the pager is
        // still turning.
        Host.RunSeconds(0.8f);
    }

    private void AssertOnPage(int page)
    {
        Assert.Equal(page, m_Pager.Page);
        Assert.False(m_Pager.IsTurning);
        Assert.Equal(page == 0, m_Table.Find("HelpPage1").activeInHierarchy);
        Assert.Equal(page == 1, m_Table.Find("HelpPage2").activeInHierarchy);
        // The strip slides left by one page width per page: 0 for the first page, minus
        // HelpPageWidth for the second.
        Assert.Equal(-page * KlondikeScene.HelpPageWidth, m_Table.Find("HelpStrip").transform.localPosition.X, 1);
    }

    [Fact]
    public void A_slow_drag_past_half_a_page_turns_it_and_a_short_one_falls_back()
    {
        AssertOnPage(0);
        Drag(-120f, 30, pauseBeforeLift: true);
        AssertOnPage(0);

        Drag(-360f, 40, pauseBeforeLift: true);
        AssertOnPage(1);
        Drag(360f, 40, pauseBeforeLift: true);
        AssertOnPage(0);
    }

    [Fact]
    public void A_quick_flick_turns_the_page_however_short_and_the_ends_hold()
    {
        Drag(-80f, 4);
        AssertOnPage(1);
        // This is already the last page, so the same flick must leave it there.
        Drag(-80f, 4);
        AssertOnPage(1);
        Drag(80f, 4);
        AssertOnPage(0);
    }

    [Fact]
    public void The_wheel_over_the_panel_and_page_down_and_up_turn_the_pages()
    {
        Host.SetMouse(Centre(), false);
        Host.Runtime.PendingInput.scrollDelta = new Vector2(0f, -1f);
        Host.Frame();
        // Cleared after one frame, so that the half second below does not carry the notch too.
        Host.Runtime.PendingInput.scrollDelta = Vector2.Zero;
        Host.RunSeconds(0.5f);
        AssertOnPage(1);

        Host.PressKey(KeyCode.PageUp);
        Host.RunSeconds(0.5f);
        AssertOnPage(0);
        Host.PressKey(KeyCode.PageDown);
        Host.RunSeconds(0.5f);
        AssertOnPage(1);
    }
}
