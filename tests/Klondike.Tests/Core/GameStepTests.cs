/*
 * Runs Game in a headless host and checks what its steps leave in its fields, in the preferences
 * file and in the log. Stored values are put in place before Game is added, and time then advances
 * through Host.Frames, usually by Step, so that one frame carries one fixed step. Results meant to
 * last are read through Saved, which opens the file anew and so shows what was really written.
 * Requests such as UpdateNPAPLayerPrefs are flags that a test sets and a later step serves and
 * clears.
 */
using System.Globalization;
using Engine;

namespace Klondike.Tests.Core;

/// <summary>Game's fixed step (click timers, focus time, requests), its stored counters and its overlay.</summary>
[Collection(RunsAloneCollection.Name)]
public sealed class GameStepTests : IDisposable
{
    private const float Step = 0.02f;
    /// <summary>
    /// The log types are a bit mask in which the enum value is the bit number.
    /// </summary>
    private const int GeneralChannel = 1 << (int)Logging._LogType.General;

    private readonly TestScene m_Scene = new();
    private HeadlessHost Host => m_Scene.Host;
    private Game Game => m_Scene.Game;

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// A new store over the same file, independent of the values Preferences holds in memory.
    /// </summary>
    private PreferenceStore Saved() => new(m_Scene.PreferencesFile);

    /// <summary>
    /// Restores the earlier culture even when the action throws, so a failing test does not change
    /// the number format for others on this thread.
    /// </summary>
    private static void WithCulture(string name, Action action)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(name);
        try
        {
            action();
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The session has two whole seconds, so an empty store ends at 2 and a stored 40 at 42.
    /// </summary>
    [Theory]
    [InlineData(null, 2UL)]
    [InlineData("40", 42UL)]
    public void Focus_time_counts_whole_seconds_and_carries_the_rest_over(string stored, ulong afterFirstSession)
    {
        if (stored != null) Preferences.SetString("focusAppTimer", stored);
        m_Scene.AddGame();
        Host.Start();

        Host.Frames(135, Step);   // 2.7 s in focus
        // Losing focus writes the total to the file.
        Host.Focus(false);
        Assert.Equal(afterFirstSession.ToString(CultureInfo.InvariantCulture), Saved().GetString("focusAppTimer"));
        float carried = Game.m_FocusTimer;
        // 2.7 s less the two counted seconds leaves about 0.7. The range allows for rounding in
        // the summed steps.
        Assert.InRange(carried, 0.6f, 0.72f);

        Host.Frames(100, Step);   // out of focus: nothing counts
        Assert.Equal(carried, Game.m_FocusTimer);

        Host.Focus(true);
        // Twenty steps add 0.4 s. With the 0.7 carried over that makes 1.1, enough for one more
        // second; without the carried part it would count none.
        Host.Frames(20, Step);    // the carried part completes a second
        Assert.Equal(afterFirstSession + 1, Game.m_TotalTimeInFocus);

        // Quitting saves as well, with no loss of focus before it.
        Host.Quit();
        Assert.Equal((afterFirstSession + 1).ToString(CultureInfo.InvariantCulture), Saved().GetString("focusAppTimer"));
    }

    /// <summary>
    /// Text, a negative number, a number one above the largest ulong, and an empty value.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("-1")]
    [InlineData("18446744073709551616")]
    [InlineData("")]
    public void A_stored_focus_time_that_is_not_a_count_is_logged_once_and_counts_again_from_0(string stored)
    {
        Preferences.SetString("focusAppTimer", stored);
        m_Scene.AddGame(g => g.m_LogSettings.m_LogTypes = -1);
        Host.Start();
        Host.Frames(60, Step);   // 1.2 s in focus

        // The first loss of focus replaces the bad text with "1". The further changes of focus
        // must neither log the fault again nor add to the time.
        Host.Focus(false);
        Host.Focus(true);
        Host.Focus(false);
        Host.Focus(true);

        Assert.Equal(1UL, Game.m_TotalTimeInFocus);
        Assert.Equal("1", Saved().GetString("focusAppTimer"));
        Assert.Equal(1, Host.Log.Count("\"focusAppTimer\" holds"));
    }

    [Fact]
    public void Focus_time_at_the_largest_count_says_so_and_counts_again_from_0()
    {
        m_Scene.AddGame(g => g.m_LogSettings.m_LogTypes = -1);
        Host.Start();
        Host.Frame(0f);   // the start-up focus gain reads the stored time
        // Set only after the first frame, because the read at start-up would overwrite it.
        Game.m_TotalTimeInFocus = ulong.MaxValue;

        // 50 steps of 0.02 s make the one second that takes the count past its limit.
        Host.Frames(50, Step);

        Assert.Equal(0UL, Game.m_TotalTimeInFocus);
        Assert.Equal(1, Host.Log.Count("\"focusAppTimer\" reached the largest count"));
    }

    [Fact]
    public void A_minute_in_focus_counts_sixty_seconds_at_the_fixed_step()
    {
        m_Scene.AddGame();
        Host.Start();

        Host.Frames(3000, Step);   // 3000 steps of 0.02 s

        // An exact 60: rounding errors summed over 3000 steps must not cost a second.
        Assert.Equal(60UL, Game.m_TotalTimeInFocus);
    }

    [Fact]
    public void A_fresh_store_gets_focus_time_zero_when_Game_starts()
    {
        m_Scene.AddGame();
        m_Scene.Start();

        // The null default tells a missing key from a stored "0".
        Assert.Equal("0", Saved().GetString("focusAppTimer", null));
    }

    [Fact]
    public void The_double_tap_window_and_click_suspension_count_down_in_fixed_steps()
    {
        m_Scene.AddGame();
        m_Scene.Start();
        var clicks = Game.m_ClickSettings;
        // 0.05 s is two and a half steps: 0.01 is left after the second step, and the third ends
        // at exactly 0 and not below.
        clicks.m_InternalDoubleClickTimer = 0.05f;
        var sprite = new SceneObject("Sprite").AddComponent<kestrel.UI.Quad.CSprite>();
        // Both quads are set so that the end of the double-tap window can be seen to drop them.
        clicks.OnClickedQuad = sprite;
        clicks.OnReleasedQuad = sprite;
        // In German format the point is a group separator and the comma marks decimals. Getting
        // 0.05 therefore proves that the text is read independently of the culture.
        WithCulture("de-DE", () => Game.sceneObject.SendMessage("DisableClickTimer", "0.05"));
        Assert.Equal(0.05f, clicks.InternalDisableClickTimer);

        Host.Frames(2, Step);
        Assert.True(clicks.m_InternalDoubleClickTimer > 0f);
        Assert.NotNull(clicks.OnClickedQuad);
        Assert.True(clicks.m_DisableClickTimer > 0f);

        Host.Frame(Step);
        Assert.Equal(0f, clicks.m_InternalDoubleClickTimer);
        Assert.Null(clicks.OnClickedQuad);
        Assert.Null(clicks.OnReleasedQuad);
        Assert.Equal(0f, clicks.m_DisableClickTimer);
    }

    /// <summary>
    /// "D" in either case deletes the key, "0" and "1" are written, and other text leaves the
    /// stored value as it was.
    /// </summary>
    [Theory]
    [InlineData("D", "1", null)]
    [InlineData("d", "0", null)]
    [InlineData("0", null, "0")]
    [InlineData("1", "0", "1")]
    [InlineData("x", "1", "1")]
    public void The_npa_request_writes_deletes_or_keeps_the_key_and_saves(string value, string before, string after)
    {
        if (before != null) Preferences.SetString("npa", before);
        m_Scene.AddGame(g => g.m_LogSettings.m_LogTypes = GeneralChannel);
        m_Scene.Start();

        // The text goes in before the flag, since the flag is what makes the next step read it.
        Game.NPAPlayerPrefsString = value;
        Game.UpdateNPAPLayerPrefs = true;
        Host.Frame(Step);

        Assert.False(Game.UpdateNPAPLayerPrefs);
        var saved = Saved();
        Assert.Equal(after != null, saved.HasKey("npa"));
        if (after != null) Assert.Equal(after, saved.GetString("npa"));
        Assert.Equal(1, Host.Log.Count("[ General ] [ General ] [ Game: UpdateNPAPlayerPrefs ] ( " + value + " )"));
    }

    [Fact]
    public void The_advert_request_switches_the_mediation_object_on_once()
    {
        var serverObject = new SceneObject("Adverts");
        var server = serverObject.AddComponent<FakeMediationServer>();
        // The object starts switched off, which is the condition for the request to be served.
        serverObject.SetActive(false);
        m_Scene.AddGame(g =>
        {
            g.m_AdvertMediationServerComp = server;
            g.m_LogSettings.m_LogTypes = GeneralChannel;
        });
        m_Scene.Start();

        Game.ShowAdvertOnMainThread = true;
        // Three steps but one expected call: the request is cleared when it is served and does not
        // repeat.
        Host.Frames(3, Step);

        Assert.True(serverObject.activeInHierarchy);
        Assert.False(Game.ShowAdvertOnMainThread);
        Assert.Equal(1, server.AllowedCalls);
        Assert.Equal(1, Host.Log.Count("[ ShowAdvertisingObjectUsingMainThread ]"));
    }

    /// <summary>
    /// In the first case the object is already on, in the second there is no component at all. Both
    /// leave the request pending, without an error.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_advert_request_waits_while_the_object_is_on_or_missing(bool withServer)
    {
        FakeMediationServer server = null;
        if (withServer) server = new SceneObject("Adverts").AddComponent<FakeMediationServer>();
        m_Scene.AddGame(g =>
        {
            g.m_AdvertMediationServerComp = server;
            g.m_LogSettings.m_LogTypes = GeneralChannel;
        });
        m_Scene.Start();

        Game.ShowAdvertOnMainThread = true;
        // A second request is set for the same steps, to show that the waiting one does not hold
        // it up.
        Game.NPAPlayerPrefsString = "1";
        Game.UpdateNPAPLayerPrefs = true;
        Host.Frames(5, Step);

        Assert.True(Game.ShowAdvertOnMainThread);
        if (withServer) Assert.Equal(0, server.AllowedCalls);
        Assert.False(Host.Log.Contains("[ ShowAdvertisingObjectUsingMainThread ]"));
        // The other request of the same step is still served.
        Assert.False(Game.UpdateNPAPLayerPrefs);
        Assert.Equal("1", Preferences.GetString("npa"));
        Assert.DoesNotContain(Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// A missing or unreadable value counts as 0 and so becomes 1. The largest ulong wraps round to
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(null, "1")]
    [InlineData("41", "42")]
    [InlineData("18446744073709551614", "18446744073709551615")]
    [InlineData("18446744073709551615", "0")]
    [InlineData("junk", "1")]
    public void The_games_played_counter_counts_up_as_unsigned_text_and_is_saved(string before, string after)
    {
        if (before != null) Preferences.SetString("gameplayedcounter", before);
        m_Scene.AddGame();
        m_Scene.Start();

        Game.sceneObject.SendMessage("CheckAndUpdateGamePlayerCounter", "");

        Assert.Equal(after, Saved().GetString("gameplayedcounter", null));
    }

    /// <summary>
    /// Without the 60 limit the target is 9999, which serves as no cap.
    /// </summary>
    [Theory]
    [InlineData(true, 60)]
    [InlineData(false, 9999)]
    public void Game_asks_for_60_frames_a_second_or_no_cap(bool set60, int expected)
    {
        m_Scene.AddGame(g => g.m_UIData.m_Set60FPS = set60);
        Host.Start();

        Assert.Equal(expected, Application.targetFrameRate);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_frame_time_text_is_drawn_top_right_with_invariant_numbers(bool show)
    {
        m_Scene.AddCamera();
        m_Scene.AddGame(g => g.m_UIData.m_ShowFPS = show);
        m_Scene.Start();

        string text = null;
        WithCulture("de-DE", () =>
        {
            // Two seconds of frames, so that the smoothed time reaches 1/60 s, shown as 16.7 ms.
            Host.Frames(120);
            foreach (var label in Host.Overlay.Labels)
            {
                // The label is found by its rectangle: on the 540 wide screen it starts at x =
                // 390.
                if (label.rect != new Rect(540 - 150, 8, 128, 16)) continue;
                text = label.text;
                Assert.Equal(20, label.fontSize);
                Assert.Equal(TextAnchor.MiddleRight, label.alignment);
            }
        });

        // Under the German culture set above, a culture-bound format would write 16,7. With the
        // display off no label matches and the text stays null.
        Assert.Equal(show ? "16.7 ms (60 fps)" : null, text);
    }

    [Fact]
    public void The_frame_time_text_keeps_to_the_top_right_corner_when_the_window_is_resized()
    {
        m_Scene.AddCamera();
        m_Scene.AddGame(g => g.m_UIData.m_ShowFPS = true);
        m_Scene.Start();

        Host.Runtime.SetScreenSize(800, 600);
        Host.Frame();

        // The corner follows the new width, so x is now 650. Only the end of the text is compared,
        // since the number does not matter here.
        Assert.Contains(Host.Overlay.Labels.ToArray(), l => l.rect == new Rect(800 - 150, 8, 128, 16) && l.text.EndsWith(" fps)", StringComparison.Ordinal));
    }

    [Fact]
    public void Steady_frames_with_the_frame_time_text_and_the_log_view_allocate_nothing()
    {
        m_Scene.AddCamera();
        m_Scene.AddGame(g =>
        {
            g.m_UIData.m_ShowFPS = true;
            g.m_LogSettings.m_LogTypes = -1;
        });
        m_Scene.AddController();
        m_Scene.Start();
        // Gives the on-screen log a line, so that its drawing is part of the measurement.
        Util.Log(null, "a line on the on-screen log", null, Logging._LogType.General);
        var runtime = Host.Runtime;
        for (int i = 0; i < 600; i++) runtime.Frame(1.0 / 60);   // the smoothed time settles

        // Counts the allocations of this thread only. The assertions stay outside the measured
        // span because they allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) runtime.Frame(1.0 / 60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the text was really drawn; an overlay that drew nothing would also allocate
        // nothing.
        Assert.Contains(Host.Overlay.Labels.ToArray(), l => l.text == "16.7 ms (60 fps)");
    }

    /// <summary>Sits before Game in scene order and speaks in its own start.</summary>
    private sealed class EarlySpeaker : Component
    {
        protected override void OnStart() => Util.Log(this, "Said at start", sceneObject, Logging._LogType.General);
    }

    [Fact]
    public void Game_starts_before_the_components_that_rely_on_it_so_nothing_said_at_start_is_lost()
    {
        using var scene = new TestScene();
        // Created before Game, so in plain scene order it would speak before Game has started and
        // set up its log types.
        new SceneObject("Early").AddComponent<EarlySpeaker>();
        scene.AddCamera();
        scene.AddGame(g => g.m_LogSettings.m_LogTypes = 1 << (int)Logging._LogType.General);
        scene.Host.Start();
        scene.Host.Frame();

        Assert.Equal(1, scene.Host.Log.Count("Said at start"));
    }
}
