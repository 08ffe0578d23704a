/*
 * Exercises CQuadButton types by feeding touches to the headless host and reading what the buttons
 * wrote to one shared MessageJournal. AddButton makes the journal on first use, builds a sprite
 * and appends it to Game.m_ProcessGenericClicks, whose order decides which button is offered a tap
 * first. Run then starts the scene and must come before the touches, as a sprite refuses clicks
 * for a short while after it comes on. Timing matters throughout: a press starts a guard that
 * swallows a lift or a second press coming too soon, so tests wait 0.3 seconds where they need it
 * to have run out.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using kestrel.UI.Quad;
using Klondike.Tests.Core;
using Type = kestrel.UI.Quad.CQuadButton._ButtonType;
using Klondike.Audio;

namespace Klondike.Tests.Quad;

/// <summary>
/// Buttons tapped through the headless host, the touch controller and Game's click pass: each type's
/// press, lift and double-tap rules, the repeat guard, rules, blockers and the click suspensions.
/// </summary>
public sealed class ButtonTests : IDisposable
{
    // World (10, 10): a touch converted to exactly the world origin counts as no touch.
    private static readonly Vector2 s_Centre = new(280, 490);

    private readonly TestScene m_Scene = new();
    private MessageJournal m_Journal;

    public ButtonTests() => m_Scene.Standard(g => g.m_LogSettings.m_LogTypes = -1);

    public void Dispose() => m_Scene.Dispose();

    private HeadlessHost Host => m_Scene.Host;
    private Game Game => m_Scene.Game;

    /// <summary>A 100 by 100 button on the screen centre whose press says "press" and lift says "lift".</summary>
    private CSprite AddButton(Type type, Action<CSprite> configure = null, string name = "Button")
    {
        // One journal serves all buttons of a test, so Heard also shows the order between buttons.
        // Reading Heard before the first AddButton would fail on null.
        m_Journal ??= new SceneObject("Journal").AddComponent<MessageJournal>();
        var journal = m_Journal;
        var sprite = SpriteKit.Plain(name, Vector3.Zero, new Vector2(100, 100), s =>
        {
            s.m_ButtonData.m_ButtonType = type;
            s.m_ButtonData.m_OnClick.Add(SpriteKit.Entry(journal, "Hear", name + " press"));
            s.m_ButtonData.m_OnRelease.Add(SpriteKit.Entry(journal, "Hear", name + " lift"));
            // This runs last, so a test can change the defaults or add entries that are sent after
            // the "press" one.
            configure?.Invoke(s);
        });
        // Buttons added earlier are offered a tap earlier, which the blocker test relies on.
        Game.m_ProcessGenericClicks.Add(sprite.sceneObject);
        return sprite;
    }

    /// <summary>Starts the scene and waits out the suspension a sprite gets when it comes on.</summary>
    private void Run()
    {
        m_Scene.Start();
        Host.RunSeconds(0.3f);
    }

    private void Hold(float seconds)
    {
        // The frame after the touch begins lets the press be handled before the wait, and the one
        // after it ends does the same for the lift. With 0.3 seconds or more between them, the
        // lift falls outside the repeat guard.
        Host.TouchBegin(0, s_Centre);
        Host.Frame();
        Host.RunSeconds(seconds);
        Host.TouchEnd(0);
        Host.Frame();
    }

    private List<string> Heard => m_Journal.Heard;

    [Fact]
    public void A_single_button_sends_its_press_list_and_a_quick_lift_falls_inside_the_repeat_guard()
    {
        AddButton(Type.Single);
        Run();
        // The tap's lift comes while the guard of its own press is still running, so only the
        // press is heard.
        Host.Tap(s_Centre);
        Assert.Equal(new[] { "Button press" }, Heard);
        Assert.Same(Game.m_ClickSettings.m_OnClickedQuad, Game.m_ProcessGenericClicks[0].GetComponent<CSprite>());

        // This wait lets the first press's guard expire. The hold then outlasts the guard of the
        // second press, and its lift is heard as well.
        Host.RunSeconds(0.3f);
        Hold(0.3f);
        Assert.Equal(new[] { "Button press", "Button press", "Button lift" }, Heard);
    }

    [Theory]
    [InlineData(Type.Single, 1)]
    [InlineData(Type.Draggable, 2)]
    public void Two_presses_a_tenth_of_a_second_apart_count_once_except_on_a_draggable_button(Type type, int presses)
    {
        AddButton(type);
        Run();
        Host.Tap(s_Centre);
        Host.RunSeconds(0.07f);
        Host.Tap(s_Centre);
        // Only presses are counted, since a lift may be in the list too.
        Assert.Equal(presses, Heard.Count(h => h == "Button press"));
    }

    [Fact]
    public void The_lift_of_a_quick_tap_is_tested_where_that_tap_was_not_where_the_one_before_it_was()
    {
        // The buttons are 100 wide, so A covers x from -150 to -50 and B from 50 to 150. Screen x
        // 170 and 370 are world x -100 and 100, the middle of each.
        AddButton(Type.Single, s => s.transform.position = new Vector3(-100, 0, 0), name: "A");
        AddButton(Type.Single, s => s.transform.position = new Vector3(100, 0, 0), name: "B");
        Run();
        Host.TouchBegin(0, new Vector2(170, 490));
        Host.Frame();
        Host.RunSeconds(0.3f);
        Host.TouchEnd(0);
        Host.Frame();
        Host.RunSeconds(0.3f);
        // The lift of this tap falls inside B's guard and is dropped. Tested at the earlier touch,
        // it would land on A, whose guard has long run out, and a second "A lift" would appear.
        Host.Tap(new Vector2(370, 490));
        Host.RunSeconds(0.3f);

        Assert.Equal(new[] { "A press", "A lift", "B press" }, Heard);
    }

    [Fact]
    public void A_tap_beside_the_button_is_not_its_tap_but_the_click_offset_can_bring_it_there()
    {
        var button = AddButton(Type.Single);
        Run();
        // This touch is at world x 80, outside the half width of 50. The offset of -60 brings it
        // to 20, which is inside.
        Host.Tap(s_Centre + new Vector2(70, 0));
        Assert.Empty(Heard);

        button.m_ButtonData.m_ClickOffset = new Vector3(-60, 0, 0);
        Host.Tap(s_Centre + new Vector2(70, 0));
        Assert.Equal(new[] { "Button press" }, Heard);
    }

    [Fact]
    public void A_checked_button_fires_once_until_ResetClick_and_alternates_its_command()
    {
        var button = AddButton(Type.Checked);
        Run();
        Host.Tap(s_Centre);
        // The guard is over after this wait, so the second tap is refused because the button is
        // already checked and not because it came too soon.
        Host.RunSeconds(0.3f);
        Host.Tap(s_Centre);
        // A checked button sends its new state as the command in place of the "press" text given
        // in the entry.
        Assert.Equal(new[] { "checked" }, Heard);
        Assert.True(button.m_ButtonData.m_IsChecked);

        button.SendMessage("ResetClick", "");
        Host.Tap(s_Centre);
        Assert.Equal(new[] { "checked", "unchecked" }, Heard);
    }

    [Fact]
    public void A_double_tap_button_on_the_same_object_sends_on_the_second_press_and_the_second_lift()
    {
        AddButton(Type.DoubleClick);
        Game.m_ClickSettings.m_SameClickObject = true;
        Run();

        // The first tap only arms the button: neither its press nor its lift sends anything.
        Host.Tap(s_Centre);
        Assert.Empty(Heard);
        // The second tap is split into begin and end so that the press can be checked before the
        // lift adds its own entry.
        Host.TouchBegin(0, s_Centre);
        Host.Frame();
        Assert.Equal(new[] { "Button press" }, Heard);
        Host.TouchEnd(0);
        Host.Frame();
        Assert.Equal(new[] { "Button press", "Button lift" }, Heard);
        // Both marks of the pair are cleared, so a third tap would count as a first one.
        Assert.Null(Game.m_ClickSettings.m_OnClickedQuad);
        Assert.Equal(0f, Game.m_ClickSettings.m_InternalDoubleClickTimer);
    }

    [Fact]
    public void Without_the_same_object_rule_a_double_tap_button_records_the_press_and_sends_on_the_lift()
    {
        var button = AddButton(Type.DoubleClick);
        Run();
        var clicks = Game.m_ClickSettings;

        // Here the first press is only remembered as m_OnClickedQuad. The lift that follows sends
        // the press list, not the lift list, and forgets the button again.
        Host.TouchBegin(0, s_Centre);
        Host.Frame();
        Assert.Same(button, clicks.m_OnClickedQuad);
        Assert.Empty(Heard);

        Host.TouchEnd(0);
        Host.Frame();
        Assert.Equal(new[] { "Button press" }, Heard);
        Assert.Null(clicks.m_OnClickedQuad);

        // A press after the window has run out only records again.
        Host.RunSeconds(0.5f);
        Host.TouchBegin(0, s_Centre);
        Host.Frame();
        // The one entry is still that of the first tap.
        Assert.Single(Heard);
        Assert.Same(button, clicks.m_OnClickedQuad);
    }

    [Fact]
    public void A_remote_button_under_a_blocker_plays_and_guards_but_sends_nothing()
    {
        var button = AddButton(Type.RemoteClickOnly);
        // At 200 by 200 the blocker covers the whole button.
        var blocker = SpriteKit.Plain("Blocker", Vector3.Zero, new Vector2(200, 200));
        Game.m_UIData.m_UIBlockers.Add(blocker);
        Run();
        Host.Tap(s_Centre);

        Assert.Empty(Heard);
        // The guard time and the clicked flag show that the tap did reach the button and that only
        // its messages were held back.
        Assert.True(button.m_ButtonData.m_InternalClickTime > 0f);
        Assert.True(button.m_Clicked);
    }

    [Fact]
    public void A_blocker_button_listed_first_keeps_the_tap_from_the_button_below()
    {
        // The blocker is added first and so is offered the tap first. Both buttons lie on the same
        // spot.
        AddButton(Type.UIBlocker, name: "Blocker");
        AddButton(Type.Single);
        Run();
        Host.Tap(s_Centre);
        Assert.Empty(Heard);
        // An empty journal alone could also mean that the tap missed, and this flag rules that
        // out. The blocker's own press list is not sent either.
        Assert.True(Game.m_UIBlockerPressed);
    }

    [Theory]
    [InlineData("switched off")]
    [InlineData("button suspended")]
    [InlineData("clicks suspended")]
    public void A_switched_off_or_suspended_button_refuses_the_press_and_the_lift(string how)
    {
        var button = AddButton(Type.Single);
        // The button is switched off only after Run, so that the suspension at start has ended and
        // cannot be what refuses the tap.
        Run();
        switch (how)
        {
            case "switched off": button.m_ButtonData.m_ClickEnabled = false; break;
            // Two seconds outlast the hold of 0.4 seconds, so both the press and the lift fall
            // within the suspension.
            case "button suspended": button.SendMessage("DisableClick", "2"); break;
            default: Game.sceneObject.SendMessage("DisableClickTimer", "2"); break;
        }
        Hold(0.4f);
        Assert.Empty(Heard);
    }

    /// <summary>A dialog's button that closes the dialog suspends clicks, as the dialog manager does.</summary>
    [Fact]
    public void The_lift_of_a_tap_that_closed_a_dialog_does_not_reach_the_button_under_it()
    {
        var under = AddButton(Type.Single, name: "Under");
        var close = AddButton(Type.Single, s =>
        {
            // The entries run in order: "Close press" is heard, clicks are suspended for 0.5
            // seconds, then the button switches itself off. The lift comes after about 0.3
            // seconds, still inside the suspension, so it cannot fall through to "Under".
            s.m_ButtonData.m_OnClick.Add(SpriteKit.Entry(Game, "DisableClickTimer", "0.5"));
            s.m_ButtonData.m_OnClick.Add(new ComponentMessenger.MessageData { m_Script = s, m_Type = ComponentMessenger.MessageData._ObjectFunction.Disable, m_Method = "Hear" });
        }, name: "Close");
        // The dialog's button is heard first, as it lies in front.
        Game.m_ProcessGenericClicks.Remove(close.sceneObject);
        // AddButton put "Close" behind "Under", which would have taken the tap first.
        Game.m_ProcessGenericClicks.Insert(0, close.sceneObject);
        var underGuard = under.m_ButtonData;
        Run();

        Hold(0.3f);
        Assert.Equal(new[] { "Close press" }, Heard);
        Assert.False(close.sceneObject.activeSelf);
        // A guard time of zero shows that "Under" was not pressed at all, rather than pressed in
        // silence.
        Assert.Equal(0f, underGuard.m_InternalClickTime);
    }

    [Fact]
    public void A_failing_rule_refuses_the_tap()
    {
        var gate = new SceneObject("Gate").AddComponent<RuleGate>(g => g.Pass = false);
        AddButton(Type.Single, s => s.m_ButtonData.m_Rules.Add(SpriteKit.Entry(gate, "Check")));
        Run();
        Host.Tap(s_Centre);
        Assert.Empty(Heard);

        // The second tap follows without a wait and is accepted, so a tap refused by a rule does
        // not start the repeat guard.
        gate.Pass = true;
        Host.Tap(s_Centre);
        Assert.Equal(new[] { "Button press" }, Heard);
    }

    [Fact]
    public void An_inactive_button_gets_no_tap()
    {
        var button = AddButton(Type.Single);
        Run();
        button.sceneObject.SetActive(false);
        Host.Tap(s_Centre);
        // The tap goes through Game's click pass, while this call asks the button directly, so
        // both ways in are covered.
        button.SendMessage("ProcessGenericClicks", false);
        Assert.Empty(Heard);
    }

    [Fact]
    public void Forced_clicks_and_forced_messages_follow_the_button_type()
    {
        var single = AddButton(Type.Single);
        var swipe = AddButton(Type.Swipe, name: "Swipe");
        Run();
        // Only the single button answers a forced message. The swipe button sends nothing for
        // either call, yet ForceClick still starts its guard.
        single.SendMessage("ForceClickMessages", "");
        swipe.SendMessage("ForceClickMessages", "");
        swipe.SendMessage("ForceClick", "");
        Assert.Equal(new[] { "Button press" }, Heard);
        Assert.True(swipe.m_ButtonData.m_InternalClickTime > 0f);
    }

    /// <summary>
    /// A whole volume keeps one decimal, so 1 becomes "1.0", and 0.125 keeps all three of its
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("click", 0.3f, "click,0,1,0.3")]
    [InlineData("deal", 1f, "deal,0,1,1.0")]
    [InlineData("flip", 0.125f, "flip,0,1,0.125")]
    public void The_button_sound_is_a_one_shot_library_command_with_the_volume_in_decimal_text(string audio, float volume, string command)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German text writes 0.3 as "0,3", and that comma would split the volume into two
            // fields of the command. The old culture is put back in the finally block because
            // later tests may run on the same thread.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(command, SoundNames.Play(audio, volume));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
