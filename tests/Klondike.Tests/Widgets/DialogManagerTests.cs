/*
 * Drives a CDialogManager through fixed steps and checks what it switches on, sends and keeps on
 * its stack. Each dialog built here has a panel that starts off and lists that report to one
 * shared listener, so the scene's Heard list gives the exact order of messages. ShowDialog only
 * files a request; the dialog appears at the second step after it, and the opening pass runs on
 * for about a quarter of a second. Dialogs are therefore added first, then the scene is run, and
 * steps are taken between a request and its check. Closing acts within the call, unless the close
 * guard holds it back.
 */
using System.Numerics;
using Engine;
using kestrel.UI;
using Klondike.Scene;
using Klondike.Tests.Messaging;
using static Klondike.Tests.Animation.AnimationKit;

namespace Klondike.Tests.Widgets;

/// <summary>
/// Dialogs opened and closed by name: when an opening happens, what it switches on and sends in
/// which order, the stack, the close guard, counts and rules, chained openings with the tap
/// suspension they ask of Game, and requests for names that match nothing.
/// </summary>
public sealed class DialogManagerTests : IDisposable
{
    /// <summary>
    /// Holds the simulated scene and the Heard list, which some tests clear midway so that they
    /// compare just the messages of the last action.
    /// </summary>
    private readonly MessagingScene m_Scene = new();
    private readonly Receiver m_Listener;
    private readonly CDialogManager m_Manager;

    /// <summary>
    /// The manager's own lists report "opened" and "closed", which keeps them apart from the "show"
    /// and "hide" entries of a single dialog.
    /// </summary>
    public DialogManagerTests()
    {
        m_Listener = m_Scene.Receiver("listener");
        m_Manager = new SceneObject("Dialogs").AddComponent<CDialogManager>(m =>
        {
            m.m_OnOpenDialogMessages = Finished(m_Listener, "opened");
            m.m_OnCloseDialogMessages = Finished(m_Listener, "closed");
        });
    }

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// Builds a dialog with one panel and a title below it, and adds it to the manager's data. Its
    /// hide list reports first and then switches the panel off, so a closed dialog can be told by
    /// its panel. The configure callback runs last and can override any of these values before the
    /// manager sees the dialog. Call order matters, because names are searched in list order.
    /// </summary>
    private CDialogMessages Dialog(string name, Action<CDialogMessages> configure = null)
    {
        var panel = new SceneObject(name + "Panel");
        var title = new SceneObject(name + "Title");
        title.transform.SetParent(panel.transform, false);
        panel.SetActive(false);
        var d = new CDialogMessages
        {
            m_Name = name,
            m_DialogObjects = { panel },
            m_Show = Finished(m_Listener, "show " + name),
            m_Hide = Wire.List(Wire.Message(m_Listener, "Hit", "hide " + name), Wire.SwitchOff(panel)),
        };
        configure?.Invoke(d);
        m_Manager.m_DialogData.Add(d);
        return d;
    }

    private static bool Shown(CDialogMessages d) => d.m_DialogObjects[0].activeSelf;

    /// <summary>
    /// One step is 0.02 s, so the 52 steps used to pass the guard make 1.04 s, just over its one
    /// second.
    /// </summary>
    private void Steps(int n) => m_Scene.Steps(n);

    /// <summary>Enough steps for the close guard of one second to run out.</summary>
    private void PastGuard() => Steps(52);

    [Fact]
    public void A_dialog_opens_at_the_second_fixed_step_after_the_request_with_its_objects_on_before_its_lists()
    {
        var stats = Dialog("stats");
        var seenOn = false;
        // Looks at the panel at the moment a message arrives; it could not turn true if the lists
        // went out before the objects were switched on.
        m_Listener.m_OnHit = () => seenOn |= Shown(stats);
        m_Scene.Run();

        // Only the first comma field is taken as the name, and case does not matter: "Stats" finds
        // "stats".
        m_Manager.ShowDialog("Stats,ignored,fields");
        Assert.True(m_Manager.IsDialogOpen);          // an opening is under way
        Steps(1);
        Assert.False(Shown(stats));
        Steps(1);

        Assert.True(Shown(stats));
        Assert.True(seenOn);
        Assert.Equal(new[] { "listener.Hit(opened)", "listener.Hit(show stats)" }, m_Scene.Heard);
        Assert.Same(stats, m_Manager.GetLastOpenDialog());
        // Part of a name is enough here, again without regard to case.
        Assert.True(m_Manager.isOpen("STAT"));
        Assert.True(m_Manager.isVisible("stats"));
    }

    [Fact]
    public void A_second_request_is_dropped_while_a_dialog_is_open_and_accepted_after_the_close()
    {
        var stats = Dialog("stats");
        var help = Dialog("help");
        m_Scene.Run();
        m_Manager.ShowDialog("stats");
        Steps(2);

        // With one dialog open and stacking not allowed, this request is dropped. Help opens later
        // only because it is asked for again after the close.
        m_Manager.ShowDialog("help");
        Steps(3);
        Assert.False(Shown(help));

        m_Manager.HideDialog("");                     // inside the close guard: nothing closes
        Assert.True(Shown(stats));
        Assert.False(m_Manager.DialogCloseAllowed());
        // The guard counts from the opening. Three steps, or 0.06 s, were too few for the first
        // close; these 52 carry it past one second.
        PastGuard();
        Assert.True(m_Manager.DialogCloseAllowed());
        m_Manager.HideDialog("");
        Assert.False(Shown(stats));
        Assert.True(m_Manager.IsDialogManagerEmpty());

        m_Manager.ShowDialog("help");
        Steps(2);
        Assert.True(Shown(help));
        // Both on opening and on this kind of close, the manager's list goes out before the
        // dialog's own. HideDialogViaName sends them the other way round.
        Assert.Equal(new[]
        {
            "listener.Hit(opened)", "listener.Hit(show stats)", "listener.Hit(closed)", "listener.Hit(hide stats)",
            "listener.Hit(opened)", "listener.Hit(show help)",
        }, m_Scene.Heard);
    }

    [Fact]
    public void Several_dialogs_stack_when_allowed_and_one_already_open_is_not_opened_twice()
    {
        m_Manager.m_AllowMultipleDialogs = true;
        Dialog("stats");
        var help = Dialog("help");
        m_Scene.Run();
        m_Manager.ShowDialog("stats");
        Steps(2);
        m_Manager.ShowDialog("help");
        Steps(2);
        // Stats is already on the stack, below help. The request neither adds it again nor moves
        // it to the top, and "opened" stays at two.
        m_Manager.ShowDialog("stats");
        Steps(2);

        Assert.Equal(2, m_Manager.m_OpenDialogList.Count);
        Assert.Same(help, m_Manager.GetLastOpenDialog());
        Assert.Equal(2, m_Scene.Count("listener.Hit(opened)"));
    }

    /// <summary>
    /// Four rounds of opening and closing start from a count of 2. Without rules the count goes 2,
    /// 1, 0 and the last two requests are refused. With a passing rule all four open and the count
    /// ends at 2 - 4 = -2.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 0)]        // two opens, then used up
    [InlineData(true, 4, -2)]        // show rules that pass force it open, and the count goes on falling
    public void A_dialog_with_a_count_of_opens_opens_that_often_unless_its_rules_force_it(bool rules, int opens, int countLeft)
    {
        var judge = m_Scene.Receiver("judge");
        var over = Dialog("gameover", d =>
        {
            d.m_MaxTimesOpened = 2;
            // Without a guard each round can close the dialog two steps after asking for it;
            // otherwise the next request would meet an open dialog.
            d.m_MinTimeBeforeCloseAllowed = 0f;
            if (rules) d.m_ShowRules = Wire.List(Wire.Rule(judge, "Allow"));
        });
        m_Scene.Run();
        for (int i = 0; i < 4; i++)
        {
            m_Manager.ShowDialog("gameover");
            Steps(2);
            m_Manager.HideDialog("");
            Steps(1);
        }

        Assert.Equal(opens, m_Scene.Count("listener.Hit(show gameover)"));
        Assert.Equal(countLeft, over.m_MaxTimesOpened);
        // "over" finds "gameover" by containment. Once the count is used up, only the passing rule
        // still allows an opening.
        Assert.Equal(!rules, !m_Manager.IsDialogAllowedToOpen("over"));
    }

    [Fact]
    public void Show_rules_that_are_all_switched_off_force_the_opening_and_a_failing_rule_leaves_it_to_the_count()
    {
        var judge = m_Scene.Receiver("judge");
        judge.m_Allow = false;
        var off = Wire.Rule(judge, "Allow");
        // A disabled rule is passed over, so although the judge refuses, a list holding nothing
        // else counts as passed.
        off.m_Enabled = false;
        var skipped = Dialog("skipped", d =>
        {
            d.m_MaxTimesOpened = 0;
            d.m_ShowRules = Wire.List(off);
        });
        var failing = Dialog("failing", d =>
        {
            d.m_MaxTimesOpened = 0;
            d.m_ShowRules = Wire.List(Wire.Rule(judge, "Allow"));
        });
        m_Scene.Run();

        // The flag is written in both directions: the second call turns the true left by the first
        // back to false.
        bool force = false;
        m_Manager.CheckDialogRules(skipped, ref force);
        Assert.True(force);
        m_Manager.CheckDialogRules(failing, ref force);
        Assert.False(force);

        // A failing rule does not forbid the dialog, it only fails to force it. What stops it here
        // is the count of 0, which the forced dialog below overrides.
        m_Manager.ShowDialog("failing");
        Steps(3);
        Assert.False(Shown(failing));
        m_Manager.ShowDialog("skipped");
        Steps(3);
        Assert.True(Shown(skipped));
    }

    [Fact]
    public void A_dialog_kept_off_the_stack_opens_without_the_managers_list_and_counts_as_open_only_while_opening()
    {
        // Off the stack, the dialog sends its own show list but not the manager's "opened", and
        // there is nothing for a later close to take from the stack.
        var toast = Dialog("toast", d => d.m_AddToDialogList = false);
        m_Scene.Run();
        m_Manager.ShowDialog("toast");
        Steps(2);

        Assert.True(Shown(toast));
        Assert.Equal(new[] { "listener.Hit(show toast)" }, m_Scene.Heard);
        Assert.True(m_Manager.IsDialogManagerEmpty());
        Assert.True(m_Manager.IsDialogOpen);
        // Thirteen steps are 0.26 s, just beyond the pass. Until then IsDialogOpen is true
        // although the stack is empty.
        Steps(13);                                     // the opening pass takes 0.25 s
        Assert.False(m_Manager.IsDialogOpen);
    }

    [Fact]
    public void A_close_that_chains_a_dialog_suspends_taps_and_asks_for_it_after_the_delay()
    {
        var settings = Dialog("settings");
        var stats = Dialog("stats");
        m_Scene.Run();
        m_Manager.ShowDialog("settings");
        Steps(2);
        PastGuard();

        // The first field names the dialog to open next, not the one to close: the open settings
        // dialog goes at once, and stats is asked for after 0.5 s. The same 0.5 s is put on the
        // game's click timer.
        m_Manager.HideDialog("Stats,0.5");
        Assert.False(Shown(settings));
        Assert.Equal(0.5f, m_Scene.Game.m_ClickSettings.m_DisableClickTimer);

        int requested = 0, opened = 0;
        // Finds two moments by stepping one at a time: when the manager takes up the chained
        // request, and when the panel appears. The limit of 40 steps ends the loop if neither
        // comes, and the asserts then fail on the zeros.
        for (int step = 1; step <= 40 && opened == 0; step++)
        {
            Steps(1);
            if (requested == 0 && m_Manager.m_State == CDialogManager._State.OpenDialogMessages) requested = step;
            if (Shown(stats)) opened = step;
        }
        Assert.InRange(requested, 25, 26);             // 0.5 s of 0.02 s steps, give or take the rounding
        Assert.Equal(requested + 2, opened);           // the second fixed step after the request
    }

    /// <summary>
    /// The close itself goes through either way. Sixty steps, 1.2 s, give a wrongly chained stats
    /// dialog time to appear, and the untouched click timer shows that no tap suspension was asked
    /// for.
    /// </summary>
    [Theory]
    [InlineData("stats")]             // no delay: nothing is chained
    [InlineData("stats,soon")]
    public void A_chained_close_without_a_readable_delay_only_closes(string command)
    {
        var settings = Dialog("settings", d => d.m_MinTimeBeforeCloseAllowed = 0f);
        var stats = Dialog("stats");
        m_Scene.Run();
        m_Manager.ShowDialog("settings");
        Steps(2);

        m_Manager.HideDialog(command);
        Steps(60);

        Assert.False(Shown(settings));
        Assert.False(Shown(stats));
        Assert.Equal(0f, m_Scene.Game.m_ClickSettings.m_DisableClickTimer);
    }

    /// <summary>
    /// A written delay of 0 differs from a missing one: "stats,0" chains the dialog, while "stats"
    /// alone merely closes. Three steps cover the usual two from request to opening.
    /// </summary>
    [Fact]
    public void A_chained_dialog_with_no_delay_is_asked_for_at_once()
    {
        Dialog("settings", d => d.m_MinTimeBeforeCloseAllowed = 0f);
        var stats = Dialog("stats");
        m_Scene.Run();
        m_Manager.ShowDialog("settings");
        Steps(2);
        Steps(13);                                     // back to idle

        m_Manager.HideDialog("stats,0");
        Steps(3);

        Assert.True(Shown(stats));
    }

    /// <summary>
    /// There is room for one pending request, and the later one replaces the earlier before a step
    /// has acted on it.
    /// </summary>
    [Fact]
    public void Of_two_requests_in_one_frame_only_the_second_opens()
    {
        var stats = Dialog("stats");
        var help = Dialog("help");
        m_Scene.Run();
        m_Manager.ShowDialog("stats");
        m_Manager.ShowDialog("help");
        Steps(3);

        Assert.False(Shown(stats));
        Assert.True(Shown(help));
    }

    /// <summary>
    /// Both names contain "over", and the dialog added first wins. FireAndForget shows it within
    /// the call, with no step needed, and leaves out the lists and the stack.
    /// </summary>
    [Fact]
    public void A_name_is_found_by_containment_in_list_order()
    {
        var first = Dialog("gameover");
        Dialog("overview");
        m_Scene.Run();
        m_Manager.FireAndForget("OVER");

        Assert.True(Shown(first));
        Assert.Empty(m_Scene.Heard);
        Assert.True(m_Manager.IsDialogManagerEmpty());
    }

    /// <summary>
    /// Both dialogs have been open for less than the one-second guard, and stats lies below help.
    /// Closing by name works regardless, and only the named dialog leaves the stack.
    /// </summary>
    [Fact]
    public void Closing_by_name_sends_the_dialogs_list_before_the_managers_and_ignores_the_guard()
    {
        m_Manager.m_AllowMultipleDialogs = true;
        var stats = Dialog("stats");
        var help = Dialog("help");
        m_Scene.Run();
        m_Manager.ShowDialog("stats");
        Steps(2);
        m_Manager.ShowDialog("help");
        Steps(2);
        m_Scene.Heard.Clear();

        m_Manager.HideDialogViaName("stats,ignored");

        Assert.Equal(new[] { "listener.Hit(hide stats)", "listener.Hit(closed)" }, m_Scene.Heard);
        Assert.Equal(new[] { help }, m_Manager.m_OpenDialogList);
        Assert.False(Shown(stats));
    }

    /// <summary>
    /// Unlike a close, this sends neither the hide list nor the manager's, so Heard stays empty
    /// after being cleared.
    /// </summary>
    [Fact]
    public void Disabling_the_dialog_objects_switches_off_the_bottom_dialog_and_empties_the_stack_silently()
    {
        var stats = Dialog("stats");
        m_Scene.Run();
        m_Manager.DisableDialogObjects("");            // nothing open: nothing happens
        m_Manager.ShowDialog("stats");
        Steps(2);
        m_Scene.Heard.Clear();

        // The name is not checked within this call: no dialog is called "help", yet the manager
        // already stands in its opening state.
        m_Manager.DisableAndShow("help");
        Assert.False(Shown(stats));
        Assert.True(m_Manager.IsDialogManagerEmpty());
        Assert.Empty(m_Scene.Heard);
        Assert.Equal(CDialogManager._State.OpenDialogMessages, m_Manager.m_State);
    }

    /// <summary>
    /// The scales are reset at the end of the opening pass, for all dialogs in the data and not
    /// just the one opened. At 13 steps the title of the unopened help dialog is still at 3; three
    /// steps later, past 0.25 s, it is at 1. Anything that should keep another scale has to be set
    /// after that.
    /// </summary>
    [Fact]
    public void After_an_opening_every_dialog_object_and_everything_below_it_is_back_at_scale_one()
    {
        var stats = Dialog("stats");
        var help = Dialog("help");
        var helpTitle = help.m_DialogObjects[0].transform.GetChild(0);
        helpTitle.localScale = new Vector3(3, 3, 3);
        stats.m_DialogObjects[0].transform.localScale = new Vector3(0.5f, 0.5f, 1);
        m_Scene.Run();
        m_Manager.ShowDialog("stats");
        Steps(2);

        Steps(11);
        Assert.Equal(new Vector3(3, 3, 3), helpTitle.localScale);
        Steps(3);
        Assert.Equal(Vector3.One, helpTitle.localScale);
        Assert.Equal(Vector3.One, stats.m_DialogObjects[0].transform.localScale);
        Assert.Equal(CDialogManager._State.Idle, m_Manager.m_State);
    }

    [Fact]
    public void A_request_for_a_name_no_dialog_has_opens_nothing_and_is_logged_once()
    {
        var stats = Dialog("stats");
        m_Scene.Run();
        // Three requests, and the FireAndForget further down, give one log line between them. The
        // manager must also be back at idle, or an unknown name would block later openings.
        for (int i = 0; i < 3; i++)
        {
            m_Manager.ShowDialog("leaderboard");
            Steps(3);
        }
        m_Manager.ShowDialog("");
        Steps(3);
        m_Manager.FireAndForget("leaderboard");

        Assert.False(Shown(stats));
        Assert.Empty(m_Scene.Heard);
        Assert.Equal(CDialogManager._State.Idle, m_Manager.m_State);
        Assert.Equal(1, m_Scene.Host.Log.Count("no dialog is called \"leaderboard\""));
    }

    /// <summary>
    /// The show and hide lists start animations instead of switching objects. The panel is switched
    /// off by the list of the closing animation, so it outlives the dialog's place on the stack.
    /// </summary>
    [Fact]
    public void A_dialog_can_pop_in_with_a_scale_animation_and_close_when_its_closing_animation_ends()
    {
        var panel = new SceneObject("panel");
        panel.SetActive(false);
        // The animations live beside the panel: a message to the panel's object would reach both.
        var popIn = new SceneObject("popIn").AddComponent<CScaleTransformAnimate>(a =>
        {
            a.m_Object = panel;
            a.m_Animate = Line(0.2f, 0.5f, 1f);
        });
        var popOut = new SceneObject("popOut").AddComponent<CScaleTransformAnimate>(a =>
        {
            a.m_Object = panel;
            a.m_Animate = Line(0.2f, 1f, 0f);
            a.m_OnFinishedAnim = Wire.List(Wire.SwitchOff(panel));
        });
        var dialog = new CDialogMessages
        {
            m_Name = "quitgame",
            m_MinTimeBeforeCloseAllowed = 0.2f,
            m_DialogObjects = { panel },
            m_Show = Wire.List(Wire.Message(popIn, "Play")),
            m_Hide = Wire.List(Wire.Message(popOut, "Play")),
        };
        m_Manager.m_DialogData.Add(dialog);
        m_Scene.Run();

        m_Manager.ShowDialog("quitgame");
        Steps(3);
        Assert.True(panel.activeSelf);
        Assert.True(panel.transform.localScale.X < 1f);
        // Fifteen steps, 0.3 s, cover the 0.2 s animation, the end of the opening pass and the 0.2
        // s close guard.
        Steps(12);
        Assert.Equal(1f, panel.transform.localScale.X, 3);

        m_Manager.HideDialog("");
        Assert.True(m_Manager.IsDialogManagerEmpty());
        // After 0.1 s the 0.2 s animation is halfway and the panel is still on. Seven more steps
        // make 0.24 s, past its end.
        Steps(5);
        Assert.True(panel.activeSelf);                 // still shrinking
        Assert.True(panel.transform.localScale.X < 1f);
        Steps(7);
        Assert.False(panel.activeSelf);
    }
}
