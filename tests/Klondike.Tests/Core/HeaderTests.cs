/*
 * Puts the card manager, the metadata, the header and the menu with its dialogs into one headless
 * scene and checks how they act on each other. They meet in CCardManager's m_State and m_SubState:
 * menu buttons set Paused, CUI.Paused lifts it again, and the clock in CMetadata advances while
 * the state is Waiting. Tests set these fields directly, send messages by name as the scene does,
 * run fixed steps where time matters and read the label texts. Two smaller classes check the
 * time-of-day label and the allocations of header refreshes, each with its own scene.
 */
using Engine;
using Gambling;
using kestrel.UI.Font;
using Klondike.Scene;
using State = Gambling.CCardManager._State;

namespace Klondike.Tests.Core;

/// <summary>
/// The in-game header and the menu buttons: the time and move formats, the clock that runs only
/// during play, pausing from each menu button with its dialog, and resuming through "Paused".
/// </summary>
public sealed class HeaderTests : IDisposable
{
    private const float Step = 0.02f;
    private static readonly string[] s_Dialogs =
        { CGameMessages.QuitGameDialog, CGameMessages.SettingsDialog, CGameMessages.StatsDialog, CGameMessages.HelpDialog };

    private readonly TestScene m_Scene = new();
    private readonly CCardManager m_Cards;
    private readonly CMetadata m_Metadata;
    private readonly CUI m_Header;
    private readonly CGameMessages m_Menu;
    private readonly CDialogManager m_Dialogs;

    /// <summary>
    /// The order matters: the dialogs' hide actions refer to m_Header, and the menu to m_Cards, so
    /// those must exist first.
    /// </summary>
    public HeaderTests()
    {
        m_Scene.Standard();
        new SceneObject("Prefs").AddComponent<CPlayerPrefs>();
        m_Cards = new SceneObject("CardManager").AddComponent<CCardManager>();
        m_Metadata = new SceneObject("Metadata").AddComponent<CMetadata>();
        var header = new SceneObject("Header");
        // The labels are assigned while the component is being configured, before the scene starts
        // and the header writes to them.
        m_Header = header.AddComponent<CUI>(u =>
        {
            u.m_GameTime = Label("Time");
            u.m_Moves = Label("Moves");
        });
        m_Menu = new SceneObject("Menu").AddComponent<CGameMessages>(g => g.m_CardManager = m_Cards);
        m_Dialogs = new SceneObject("Dialogs").AddComponent<CDialogManager>(m =>
        {
            foreach (var name in s_Dialogs)
            {
                var panel = new SceneObject(name + "Panel");
                // Panels begin switched off, as closed dialogs.
                panel.SetActive(false);
                m.m_DialogData.Add(new CDialogMessages
                {
                    m_Name = name,
                    m_DialogObjects = { panel },
                    // Every menu dialog's close resumes play, as the scene wires it.
                    m_Hide = Wire.List(Wire.Message(m_Header, nameof(CUI.Paused), "0"), Wire.SwitchOff(panel)),
                });
            }
        });
        m_Scene.Start();
        // Lets the header finish its set-up, so that its cleared texts do not later overwrite what
        // a test puts there.
        Steps(2);
    }

    public void Dispose() => m_Scene.Dispose();

    private static CBaseBitmapFont Label(string name) => new SceneObject(name).AddComponent<CBaseBitmapFont>();

    private string TimeLabel => m_Header.m_GameTime.m_UnmodifiedText;
    private string MovesLabel => m_Header.m_Moves.m_UnmodifiedText;

    private void Steps(int count) => m_Scene.Host.Frames(count, Step);

    /// <summary>
    /// Rounds to whole steps, because a float division can end just below the whole number and a
    /// plain cast would then lose a step.
    /// </summary>
    private void Seconds(float seconds) => Steps((int)MathF.Round(seconds / Step));

    /// <summary>
    /// The state of a game in progress in which the table waits for the player's move.
    /// </summary>
    private void Play()
    {
        m_Cards.m_SubState = State.InGame;
        m_Cards.m_State = State.Waiting;
    }

    /// <summary>
    /// The name of the dialog opened last, or null when none is open.
    /// </summary>
    private string OpenDialog => m_Dialogs.GetLastOpenDialog()?.m_Name;

    [Fact]
    public void The_header_shows_a_cleared_time_and_count_once_the_preferences_are_loaded()
    {
        Assert.True(m_Header.m_Initialised);
        Assert.Equal("00:00", TimeLabel);
        Assert.Equal("000", MovesLabel);
    }

    /// <summary>
    /// Seconds are cut and not rounded, so 599.99 shows 09:59. Hours are dropped: 3725 s is 1 h 2
    /// min 5 s and shows 02:05.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(65.4f, "01:05")]
    [InlineData(599.99f, "09:59")]
    [InlineData(3599f, "59:59")]
    [InlineData(3725f, "02:05")]
    public void The_time_shows_the_minutes_and_seconds_components_with_two_digits_each(float seconds, string expected)
    {
        Play();
        m_Metadata.m_GameTime = seconds;
        // Called directly with no step in between, so the clock cannot move the value under test.
        m_Header.UpdateUI();
        Assert.Equal(expected, TimeLabel);
    }

    /// <summary>
    /// Sums outside the range end at its limits: 998 + 5 gives 999 and 5 - 10 gives 0. The extreme
    /// int values must do the same.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, "001")]
    [InlineData(41, 1, 42, "042")]
    [InlineData(0, 1000, 999, "999")]
    [InlineData(998, 5, 999, "999")]
    [InlineData(5, -10, 0, "000")]
    [InlineData(999, int.MinValue, 0, "000")]
    [InlineData(0, int.MaxValue, 999, "999")]
    public void Moves_stay_within_0_and_999_and_show_three_digits_at_once(int start, int added, int count, string expected)
    {
        m_Metadata.m_Moves = start;
        m_Metadata.AddToMoves(added);
        Assert.Equal(count, m_Metadata.m_Moves);
        // No step has run since the call, so AddToMoves itself has to bring the label up to date.
        Assert.Equal(expected, MovesLabel);
    }

    [Theory]
    [InlineData(State.Idle)]
    [InlineData(State.InitialDeal)]
    [InlineData(State.GameOver)]
    [InlineData(State.None)]
    public void Outside_play_the_time_shows_zero_and_while_paused_it_keeps_its_text(State state)
    {
        Play();
        m_Metadata.m_GameTime = 125f;
        m_Header.UpdateUI();
        m_Cards.m_State = State.Paused;
        // The time changes while paused, so the label still showing 02:05 (125 s) proves that it
        // was not rewritten.
        m_Metadata.m_GameTime = 300f;
        m_Header.UpdateUI();
        Assert.Equal("02:05", TimeLabel);

        m_Cards.m_State = state;
        m_Header.UpdateUI();
        // m_GameTime is still 300 here; the zero comes from the state and not from the time.
        Assert.Equal("00:00", TimeLabel);
    }

    [Fact]
    public void The_clock_runs_and_refreshes_each_second_only_while_the_table_waits_for_the_player()
    {
        Play();
        // The label is refreshed once a second, so 2.5 s of play shows 00:02.
        Seconds(2.5f);
        Assert.InRange(m_Metadata.m_GameTime, 2.45f, 2.55f);
        Assert.Equal("00:02", TimeLabel);

        m_Cards.m_State = State.Paused;
        Seconds(3f);
        Assert.InRange(m_Metadata.m_GameTime, 2.45f, 2.55f);
        Assert.Equal("00:02", TimeLabel);

        m_Cards.m_State = State.Waiting;
        // The clock goes on from about 2.5 s to 3.5 s. Had the pause counted, the label would show
        // 00:06.
        Seconds(1f);
        Assert.Equal("00:03", TimeLabel);
    }

    [Fact]
    public void ResetUI_clears_time_and_moves_and_rests_the_table()
    {
        Play();
        m_Metadata.m_GameTime = 70f;
        m_Metadata.AddToMoves(12);
        m_Header.UpdateUI();

        // Sent by name with a string argument, the way the scene calls it.
        m_Header.sceneObject.SendMessage(nameof(CUI.ResetUI), "");

        Assert.Equal(0f, m_Metadata.m_GameTime);
        Assert.Equal(0, m_Metadata.m_Moves);
        Assert.Equal(State.Idle, m_Cards.m_State);
        Assert.Equal(("00:00", "000"), (TimeLabel, MovesLabel));
    }

    /// <summary>
    /// "0" lifts the pause to Waiting when a game is on and otherwise to None. "1" acts only on
    /// Waiting, so a deal in progress goes on. The argument is compared as text, which is why "00"
    /// does not count as "0".
    /// </summary>
    [Theory]
    [InlineData("0", State.InGame, State.Paused, State.Waiting)]
    [InlineData("0", State.Title, State.Paused, State.None)]
    [InlineData("0", State.GameOver, State.Paused, State.None)]
    [InlineData("1", State.InGame, State.Paused, State.Paused)]
    [InlineData("1", State.InGame, State.Waiting, State.Paused)]
    [InlineData("1", State.InGame, State.InitialDeal, State.InitialDeal)]
    [InlineData("1", State.Title, State.None, State.None)]
    [InlineData("", State.InGame, State.Paused, State.Paused)]
    [InlineData("", State.InGame, State.Waiting, State.Waiting)]
    [InlineData("00", State.InGame, State.Paused, State.Paused)]
    public void Paused_with_0_resumes_a_game_that_is_on_and_rests_anything_else_with_1_pauses_a_waiting_table_and_other_values_change_nothing(
        string argument, State subState, State before, State expected)
    {
        m_Cards.m_SubState = subState;
        m_Cards.m_State = before;
        m_Header.sceneObject.SendMessage(nameof(CUI.Paused), argument);
        Assert.Equal(expected, m_Cards.m_State);
    }

    /// <summary>
    /// The settings button opens the quit dialog when a game waits for a move, and otherwise the
    /// settings dialog without pausing. The stats and help buttons pause from the other states as
    /// well, even during the deal.
    /// </summary>
    [Theory]
    [InlineData(nameof(CGameMessages.ShowSettingsDialog), State.Waiting, State.Paused, CGameMessages.QuitGameDialog)]
    [InlineData(nameof(CGameMessages.ShowSettingsDialog), State.InitialDeal, State.InitialDeal, CGameMessages.SettingsDialog)]
    [InlineData(nameof(CGameMessages.ShowSettingsDialog), State.Idle, State.Idle, CGameMessages.SettingsDialog)]
    [InlineData(nameof(CGameMessages.ShowStatsDialog), State.Waiting, State.Paused, CGameMessages.StatsDialog)]
    [InlineData(nameof(CGameMessages.ShowStatsDialog), State.Idle, State.Paused, CGameMessages.StatsDialog)]
    [InlineData(nameof(CGameMessages.ShowHelpDialog), State.Waiting, State.Paused, CGameMessages.HelpDialog)]
    [InlineData(nameof(CGameMessages.ShowHelpDialog), State.InitialDeal, State.Paused, CGameMessages.HelpDialog)]
    public void Each_menu_button_pauses_as_it_should_and_opens_its_dialog(string message, State before, State after, string dialog)
    {
        m_Cards.m_SubState = State.InGame;
        m_Cards.m_State = before;
        m_Menu.sceneObject.SendMessage(message, "");
        Assert.Equal(after, m_Cards.m_State);
        // The pause is immediate, but the dialog is given two steps to open.
        Steps(2);
        Assert.Equal(dialog, OpenDialog);
    }

    /// <summary>
    /// The settings button has no title row, because from Idle it does not pause and there would be
    /// nothing to resume.
    /// </summary>
    [Theory]
    [InlineData(nameof(CGameMessages.ShowSettingsDialog), State.InGame, State.Waiting)]
    [InlineData(nameof(CGameMessages.ShowStatsDialog), State.InGame, State.Waiting)]
    [InlineData(nameof(CGameMessages.ShowHelpDialog), State.InGame, State.Waiting)]
    [InlineData(nameof(CGameMessages.ShowStatsDialog), State.Title, State.None)]
    [InlineData(nameof(CGameMessages.ShowHelpDialog), State.Title, State.None)]
    public void Closing_a_menu_dialog_resumes_play_in_a_game_and_rests_the_table_on_the_title(string message, State subState, State after)
    {
        m_Cards.m_SubState = subState;
        m_Cards.m_State = subState == State.InGame ? State.Waiting : State.Idle;
        m_Metadata.m_GameTime = 10f;
        m_Menu.sceneObject.SendMessage(message, "");
        // Two seconds with the dialog open. The game time must stay at 10.
        Seconds(2f);
        Assert.Equal(State.Paused, m_Cards.m_State);
        Assert.Equal(10f, m_Metadata.m_GameTime);

        // Hiding runs the dialog's m_Hide actions, which send "0" to CUI.Paused and switch the
        // panel off. That message produces the state expected below.
        m_Dialogs.sceneObject.SendMessage(nameof(CDialogManager.HideDialog), "");

        Assert.Null(OpenDialog);
        Assert.Equal(after, m_Cards.m_State);
    }
}

/// <summary>The clock label's text: a twelve-hour clock with two-digit hour and minute and a lower-case "am" or "pm".</summary>
public sealed class ActualTimeTests
{
    /// <summary>
    /// Covers the two hours that a plain remainder by 12 would show as 0: midnight is 12 am and
    /// noon is 12 pm.
    /// </summary>
    [Theory]
    [InlineData(9, 41, "09:41 am")]
    [InlineData(21, 41, "09:41 pm")]
    [InlineData(0, 5, "12:05 am")]
    [InlineData(12, 0, "12:00 pm")]
    public void The_time_of_day_shows_on_a_twelve_hour_clock(int hour, int minute, string expected) =>
        Assert.Equal(expected, CActualTime.Format(new DateTime(2026, 3, 5, hour, minute, 30)));

    [Fact]
    public void The_label_shows_the_local_time_from_the_first_step_and_waits_its_interval_for_the_next()
    {
        using var scene = new TestScene();
        var label = new SceneObject("Clock").AddComponent<CBaseBitmapFont>();
        var clock = new SceneObject("ClockLabel").AddComponent<CActualTime>(c => c.m_TextLabel = label);
        // The minute may change while the test runs, so the time is taken before and after, and
        // the label may match either.
        var before = CActualTime.Format(DateTime.Now);
        scene.Host.Start();
        scene.Host.Frames(1, 0.02f);
        var after = CActualTime.Format(DateTime.Now);

        Assert.Contains(label.m_UnmodifiedText, new[] { before, after });
        // After the first step the timer stands close to its full interval of 5 s, so the next
        // refresh is still far off.
        Assert.InRange(clock.m_InternalTime, 4.9f, 5f);
    }
}

/// <summary>The header over real bitmap texts: play with its refreshes each second and on moves allocates nothing.</summary>
[Collection(RunsAloneCollection.Name)]
public sealed class HeaderAllocationTests
{
    [Fact]
    public void Seconds_of_play_with_header_refreshes_and_moves_allocate_nothing()
    {
        using var text = new Klondike.Tests.Text.TextFixture();
        var cards = new SceneObject("CardManager").AddComponent<CCardManager>();
        var metadata = new SceneObject("Metadata").AddComponent<CMetadata>();
        var header = new SceneObject("Header").AddComponent<CUI>(u =>
        {
            // Real texts and not bare labels, so that the cost of rebuilding them is measured too.
            u.m_GameTime = text.AddText(CUI.ClearedTime, name: "Time");
            u.m_Moves = text.AddText(CUI.ClearedMoves, name: "Moves");
        });
        text.Start();
        cards.m_SubState = State.InGame;
        cards.m_State = State.Waiting;
        // Warm-up of 0.2 s, so that first-use allocations fall outside the measurement.
        text.Host.Frames(10, 0.02f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int second = 0; second < 5; second++)
        {
            // 50 steps make one second, so each round has one clock refresh and one move.
            text.Host.Frames(50, 0.02f);
            metadata.AddToMoves(1);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 0.2 s of warm-up and 5 s of play show 00:05. The texts are checked to prove that the
        // refreshes took place, since zero allocations alone could mean that nothing ran.
        Assert.Equal(("00:05", "005"), (header.m_GameTime.m_UnmodifiedText, header.m_Moves.m_UnmodifiedText));
        Assert.Equal(0, allocated);
    }
}
