/*
 * Checks the in-game logger through its two outputs: the platform log, read from Host.Log.Lines,
 * and the stored lines in Logging.m_LogText, which a frame draws as overlay labels. A test sets
 * the channel mask and switches, usually through StartGame, and logs through Util. It must then
 * run a frame before DrawnLines or the effect of a key can be read. The logger keeps its state in
 * static members, while xUnit builds a new instance for each test case, so each case has its own
 * TestScene and Dispose ends that run.
 */
using Engine;
using static Logging._LogType;

namespace Klondike.Tests.Core;

public sealed class LoggingTests : IDisposable
{
    /// <summary>
    /// Minus one has all 32 bits set, so the mask itself holds back no channel.
    /// </summary>
    private const int AllChannels = -1;

    private readonly TestScene m_Scene = new();
    private HeadlessHost Host => m_Scene.Host;

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// The settings go in while the component is being added, before the host starts. The mask is
    /// stored first, so configure can still override it. m_Scene.Start also runs one frame, and
    /// logging depends on it: the "game not started" case below leaves it out and gets no output.
    /// </summary>
    private Game StartGame(int channels = AllChannels, Action<Game> configure = null)
    {
        var game = m_Scene.AddGame(g =>
        {
            g.m_LogSettings.m_LogTypes = channels;
            configure?.Invoke(g);
        });
        m_Scene.Start();
        return game;
    }

    /// <summary>Texts of the on-screen log lines drawn in the last frame.</summary>
    private List<string> DrawnLines()
    {
        var lines = new List<string>();
        foreach (var label in Host.Overlay.Labels) lines.Add(label.text);
        return lines;
    }

    /// <summary>
    /// The colour depends on the text as well as the channel. The word "error" in any letter case
    /// gives red and LogLevel.Error, so "an ERROR here" on the Warning channel is red where
    /// "careful" is yellow. The Error channel is red even for "x", and a General line without the
    /// word has no colour tag and level Info.
    /// </summary>
    [Theory]
    [InlineData(General, "disk error found", "<color=red>[ General ] [ General ] disk error found</color>", LogLevel.Error)]
    [InlineData(Logging._LogType.Audio, "Errors ahead", "<color=red>[ Audio ] [ Audio ] Errors ahead</color>", LogLevel.Error)]
    [InlineData(Error, "x", "<color=red>[ Error ] [ Error ] x</color>", LogLevel.Error)]
    [InlineData(Warning, "careful", "<color=yellow>[ Warning ] [ Warning ] careful</color>", LogLevel.Warning)]
    [InlineData(Warning, "an ERROR here", "<color=red>[ Warning ] [ Warning ] an ERROR here</color>", LogLevel.Error)]
    [InlineData(General, "all fine", "[ General ] [ General ] all fine", LogLevel.Info)]
    public void A_line_goes_to_the_platform_log_tagged_twice_and_on_screen_once_without_colour(
        Logging._LogType channel, string text, string expected, LogLevel level)
    {
        StartGame();
        var linked = new SceneObject("Linked");

        Util.Log(null, text, linked, channel);

        // Single also fails on a second match, so the text of a case must not occur in any other
        // line that the run logs.
        var line = Assert.Single(Host.Log.Lines, l => l.Message.Contains(text, StringComparison.Ordinal));
        Assert.Equal(expected, line.Message);
        Assert.Equal(level, line.Level);
        Assert.Same(linked, line.Context);
        Assert.Equal("[ " + channel + " ] " + text, Assert.Single(Logging.m_LogText));
    }

    /// <summary>
    /// The channel's number is its bit position: 1 &lt;&lt; 5 lets Audio through and stops General.
    /// Channel 19 stays silent although minus one has bit 19 set, so a set bit alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(0, General, false)]
    [InlineData(1 << 5, Logging._LogType.Audio, true)]
    [InlineData(1 << 5, General, false)]
    [InlineData(AllChannels, IAP, true)]
    [InlineData(AllChannels, (Logging._LogType)19, false)]
    public void Only_channels_whose_bit_is_set_log_anything(int mask, Logging._LogType channel, bool logged)
    {
        StartGame(mask);

        Util.Log(null, "probe", null, channel);

        Assert.Equal(logged, Host.Log.Contains("probe"));
        Assert.Equal(logged ? 1 : 0, Logging.m_LogText.Count);
    }

    /// <summary>
    /// Only the "screen off" case still reaches the platform log; the other three drop the line
    /// before either output. With m_OnScreen off the line is not even stored, so it cannot turn up
    /// later when the view is opened.
    /// </summary>
    [Theory]
    [InlineData("logging off", false, false)]
    [InlineData("screen off", true, false)]
    [InlineData("game not started", false, false)]
    [InlineData("no game", false, false)]
    public void Switches_and_a_missing_Game_decide_where_a_line_goes(string setup, bool platform, bool screen)
    {
        switch (setup)
        {
            case "logging off": StartGame(configure: g => g.m_LogSettings.m_Enabled = false); break;
            case "screen off": StartGame(configure: g => g.m_LogSettings.m_OnScreen = false); break;
            case "game not started":
                m_Scene.AddGame(g => g.m_LogSettings.m_LogTypes = AllChannels);
                // Host.Start is called directly, without the frame that TestScene.Start adds, so
                // Game exists but is not yet running when the line is logged.
                Host.Start();
                break;
            case "no game": Host.Start(); break;
        }

        Util.Log(null, "probe", null, General);

        Assert.Equal(platform, Host.Log.Contains("probe"));
        Assert.Equal(screen ? 1 : 0, Logging.m_LogText.Count);
    }

    /// <summary>
    /// The mask is 0, which silences Util.Log, yet this line still arrives. It carries the red
    /// colour but no channel tag, and nothing is stored for the screen.
    /// </summary>
    [Fact]
    public void LogObjectLink_writes_red_outside_the_channel_filter_and_not_on_screen()
    {
        StartGame(channels: 0);
        var linked = new SceneObject("Linked");

        Util.LogObjectLink(null, "missing atlas", linked);

        var line = Assert.Single(Host.Log.Lines, l => l.Message.Contains("missing atlas", StringComparison.Ordinal));
        Assert.Equal("<color=red>missing atlas</color>", line.Message);
        Assert.Same(linked, line.Context);
        Assert.Empty(Logging.m_LogText);
    }

    /// <summary>
    /// The default scene is 960 pixels high, so 960 / 20 gives 48 slots. They are laid out 21
    /// pixels apart, which puts the last one, index 47, at y = 987.
    /// </summary>
    [Fact]
    public void The_view_has_a_slot_per_20_pixels_and_follows_the_newest_line_unless_locked()
    {
        StartGame();
        Assert.Equal(48f, Logging.m_ScreenDiv);
        Assert.Equal(48, Logging.m_pLogs.Count);
        Assert.Equal(new Rect(0, 47 * 21, 800, 16), Logging.m_pLogs[47].m_Rect);

        for (int i = 0; i < 50; i++) Util.Log(null, "line " + i, null, General);
        Host.Frame();

        Assert.Equal(2, Logging.m_TextOffset);
        var drawn = DrawnLines();
        Assert.Equal(48, drawn.Count);
        Assert.Equal("[ General ] line 2", drawn[0]);
        Assert.Equal("[ General ] line 49", drawn[^1]);

        // An unlocked view would move on to 55 - 48 = 7; the lock holds it at 2 while new lines
        // are still being logged.
        Logging.m_Locked = true;
        for (int i = 50; i < 55; i++) Util.Log(null, "line " + i, null, General);
        Assert.Equal(2, Logging.m_TextOffset);
    }

    /// <summary>
    /// Each case starts from offset 2, with 50 lines in 48 slots. Home and F1 are held for 10
    /// frames, an even number, so a toggle on each frame would end where it began; the changed flag
    /// proves a single toggle. PageUp stops at 0 and PageDown at 50, the line count, while End
    /// jumps to 49, the index of the last line.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Home, 10, 2, true, true)]
    [InlineData(KeyCode.F1, 10, 2, false, false)]
    [InlineData(KeyCode.PageUp, 5, 0, false, true)]
    [InlineData(KeyCode.PageDown, 60, 50, false, true)]
    [InlineData(KeyCode.End, 1, 49, false, true)]
    public void The_view_keys_scroll_every_frame_and_the_toggles_are_debounced(
        KeyCode key, int frames, int offset, bool locked, bool onScreen)
    {
        var game = StartGame();
        for (int i = 0; i < 50; i++) Util.Log(null, "line " + i, null, General);

        Host.SetKey(key, true);
        Host.Frames(frames);
        Host.SetKey(key, false);

        Assert.Equal(offset, Logging.m_TextOffset);
        Assert.Equal(locked, Logging.m_Locked);
        Assert.Equal(onScreen, game.m_LogSettings.m_OnScreen);
    }

    [Fact]
    public void A_view_that_starts_hidden_shows_the_lines_logged_after_F1()
    {
        StartGame(configure: g => g.m_LogSettings.m_OnScreen = false);
        // This line is lost rather than kept back, because nothing is stored while the screen view
        // is off. That is why the last check finds a single label after F1.
        Util.Log(null, "while hidden", null, General);
        Host.Frame();
        Assert.Empty(DrawnLines());

        Host.SetKey(KeyCode.F1, true);
        Host.Frame();
        Host.SetKey(KeyCode.F1, false);
        Util.Log(null, "after F1", null, General);
        Host.Frame();

        Assert.Equal("[ General ] after F1", Assert.Single(DrawnLines()));
    }

    /// <summary>
    /// End goes to the last index, count - 1, which would be -1 for an empty log. The offset has to
    /// stay at 0 so that the first line logged afterwards is drawn in the first slot.
    /// </summary>
    [Fact]
    public void End_on_an_empty_log_keeps_the_view_at_the_first_line()
    {
        StartGame();

        Host.SetKey(KeyCode.End, true);
        Host.Frame();
        Host.SetKey(KeyCode.End, false);
        Util.Log(null, "first", null, General);
        Host.Frame();

        Assert.Equal(0, Logging.m_TextOffset);
        Assert.Equal("[ General ] first", Assert.Single(DrawnLines()));
        Assert.DoesNotContain(Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_stored_lines_are_capped_and_the_newest_stays_in_view()
    {
        StartGame();

        int total = Logging.MaxStoredLines + 10;
        for (int i = 0; i < total; i++) Util.Log(null, "line " + i, null, General);
        Host.Frame();

        Assert.Equal(Logging.MaxStoredLines, Logging.m_LogText.Count);
        Assert.Equal("[ General ] line 10", Logging.m_LogText[0]);
        var drawn = DrawnLines();
        Assert.Equal(48, drawn.Count);
        Assert.Equal("[ General ] line " + (total - 1), drawn[^1]);
    }
}
