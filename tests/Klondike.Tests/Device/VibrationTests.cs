/*
 * Checks CVibrate on a recording controller that notes each switch on or off with its time.
 * Commands go in as text through SendMessage, the host advances the engine clock, and the tests
 * read the controller's state, the lengths worked out by RumbleLengths, and the log. The second
 * class uses the real scene instead, where opening a dialog or tapping the settings switch sets
 * off the rumble. Clock time must be run for a rumble to end by itself; cancelling, losing focus,
 * quitting and switching off must end it at once.
 */
using Engine;
using Klondike.Tests.Core;
using Klondike.Tests.Scene;

namespace Klondike.Tests.Device;

/// <summary>Vibration commands on a recording controller, timed by the engine clock: pulses, patterns, refusals and every way a rumble stops.</summary>
public sealed class VibrationTests : IDisposable
{
    private readonly TestScene m_Scene = new();
    private readonly CVibrate m_Vibrate;

    public VibrationTests()
    {
        m_Scene.Standard(g => g.m_LogSettings.m_LogTypes = -1);
        m_Vibrate = new SceneObject("Vibrate").AddComponent<CVibrate>(v =>
        {
            // Durations alternate between pause and rumble, starting with a pause: 0 off, 100 on,
            // 100 off, 300 on. A repeat of -1 plays the list once.
            v.m_Patterns.Add(new CVibrate.CPattern { m_Name = "Win", m_Pattern = "0,100,100,300", m_Repeat = -1 });
            // Repeating from index 1 skips the opening pause, so each round is 40 on, 60 off, 40
            // on, 400 off, or 540 ms with two rumbles.
            v.m_Patterns.Add(new CVibrate.CPattern { m_Name = "Heartbeat", m_Pattern = "0,40,60,40,400", m_Repeat = 1 });
            // Shares its beginning with "Win", so a lookup by prefix would show up: it could play
            // 1000 ms for "WIN" or find something for "winn".
            v.m_Patterns.Add(new CVibrate.CPattern { m_Name = "Winner", m_Pattern = "0,1000", m_Repeat = -1 });
        });
        m_Scene.Start();
        m_Scene.Host.Frames(2, 0.02f);
    }

    public void Dispose() => m_Scene.Dispose();

    private RecordingRumble Pad => m_Scene.Host.Device.RecordingRumble;

    /// <summary>
    /// Goes by method name and text, the way scene objects message one another, so a test also
    /// covers the parsing of the command.
    /// </summary>
    private void Send(string method, string command) => m_Vibrate.sceneObject.SendMessage(method, command);

    /// <summary>How long each rumble lasted, in milliseconds, rounded to the fixed step.</summary>
    private int[] RumbleLengths()
    {
        var lengths = new List<int>();
        // Only an "on" directly followed by an "off" makes a length; a rumble still running at the
        // end of the list is left out. A gap of 253 ms gives 253 / 20 = 12.65, which rounds to 13
        // steps, or 260 ms.
        for (int i = 0; i + 1 < Pad.Calls.Count; i++)
            if (Pad.Calls[i].On && !Pad.Calls[i + 1].On)
                lengths.Add((int)Math.Round((Pad.Calls[i + 1].Time - Pad.Calls[i].Time) * 1000 / 20) * 20);
        return lengths.ToArray();
    }

    /// <summary>
    /// The clock moves in steps of 20 ms, so 250 ms cannot be met exactly and 260 is the nearest
    /// step after it. An empty command stands for 100 ms.
    /// </summary>
    [Theory]
    [InlineData("250", 260)]
    [InlineData("", 100)]
    public void A_rumble_stops_on_the_engine_clock_and_an_empty_command_is_a_short_pulse(string command, int milliseconds)
    {
        Send("Vibrate", command);
        Assert.True(Pad.On);
        m_Scene.Host.RunSeconds(1f);

        Assert.False(Pad.On);
        // Single also fails when there was more than one rumble. The tolerance is one step to
        // either side.
        Assert.InRange(RumbleLengths().Single(), milliseconds - 20, milliseconds + 20);
    }

    [Fact]
    public void A_named_pattern_plays_its_rumbles_once_whatever_the_letter_case_and_a_longer_name_is_not_matched()
    {
        Send("VibratePattern", "WIN");
        m_Scene.Host.RunSeconds(1f);
        Assert.Equal(new[] { 100, 300 }, RumbleLengths());

        Pad.Calls.Clear();
        Send("VibratePattern", "winn");
        m_Scene.Host.RunSeconds(1f);
        Assert.Empty(Pad.Calls);
    }

    [Fact]
    public void A_repeating_pattern_goes_on_from_its_repeat_index_until_cancelled()
    {
        Send("VibratePattern", "heartbeat");
        m_Scene.Host.RunSeconds(2.5f);
        var lengths = RumbleLengths();
        // In 2.5 s there is room for four full rounds of 540 ms, which is 8 rumbles in 2160 ms,
        // and the two rumbles of a fifth round may fall in the rest. Rounding to steps stretches
        // the rounds a little, hence a range.
        Assert.InRange(lengths.Length, 8, 10);
        Assert.All(lengths, l => Assert.InRange(l, 40, 60));

        CVibrate.Cancel();
        // Counted after Cancel, so the "off" it causes is included; any later change would mean
        // the pattern was still running.
        int calls = Pad.Calls.Count;
        Assert.False(Pad.On);
        m_Scene.Host.RunSeconds(1f);
        Assert.Equal(calls, Pad.Calls.Count);
    }

    [Fact]
    public void Focus_loss_quit_and_switching_vibration_off_each_stop_a_rumble()
    {
        // No frame is run in this test, so five seconds cannot pass and each stop must come from
        // the event just before the check.
        Send("Vibrate", "5000");
        m_Scene.Host.Runtime.SetFocus(false);
        Assert.False(Pad.On);
        m_Scene.Host.Runtime.SetFocus(true);

        Send("Vibrate", "5000");
        m_Scene.Host.Runtime.Quit();
        Assert.False(Pad.On);

        Send("Vibrate", "5000");
        Send("EnableVibrate", "0");
        Assert.False(Pad.On);
        // With vibration switched off, both kinds of command must be ignored, not merely cut
        // short.
        Send("Vibrate", "5000");
        Send("VibratePattern", "win");
        Assert.False(Pad.On);
        // Switching on again does not bring back an earlier rumble by itself here; a new command
        // is sent and must work.
        Send("EnableVibrate", "1");
        Send("Vibrate", "5000");
        Assert.True(Pad.On);
    }

    /// <summary>
    /// With two durations the valid indexes are 0 and 1, so 2 is past the end, and -2 lies below
    /// the -1 that means no repeat. "100,0" from index 1 and "0,0" from index 0 would loop over
    /// zero time without end. 999999999 ms would be more than eleven days.
    /// </summary>
    [Theory]
    [InlineData("0,100", 2)]
    [InlineData("0,100", -2)]
    [InlineData("", -1)]
    [InlineData("0,-50,100", -1)]
    [InlineData("0,100,x", -1)]
    [InlineData("100,0", 1)]
    [InlineData("0,0", 0)]
    [InlineData("0,999999999", -1)]
    public void A_pattern_out_of_range_empty_negative_or_endless_without_time_is_logged_and_refused(string durations, int repeat)
    {
        m_Vibrate.m_Patterns.Add(new CVibrate.CPattern { m_Name = "bad", m_Pattern = durations, m_Repeat = repeat });

        // The exception is caught so that the test can show a bad pattern is reported in the log
        // and does not reach the sender.
        var thrown = Record.Exception(() => Send("VibratePattern", "bad"));
        m_Scene.Host.RunSeconds(0.5f);

        Assert.Null(thrown);
        Assert.Empty(Pad.Calls);
        Assert.True(m_Scene.Host.Log.Contains("refused the pattern"));
    }

    /// <summary>
    /// The last value is too large even for a 64-bit integer, so it fails in parsing just as "soon"
    /// does.
    /// </summary>
    [Theory]
    [InlineData("-5")]
    [InlineData("soon")]
    [InlineData("99999999999999999999")]
    public void A_duration_that_does_not_fit_rumbles_not_at_all(string command)
    {
        Assert.Null(Record.Exception(() => Send("Vibrate", command)));
        m_Scene.Host.RunSeconds(0.2f);
        Assert.Empty(Pad.Calls);
    }

    [Fact]
    public void Without_a_controller_that_rumbles_commands_do_nothing_and_the_log_says_unsupported_once()
    {
        Pad.Connected = false;
        Send("Vibrate", "200");
        Send("VibratePattern", "heartbeat");
        m_Scene.Host.RunSeconds(1f);

        Assert.Empty(Pad.Calls);
        // Two commands were sent, a pulse and a pattern, but the line is logged once for both.
        Assert.Equal(1, m_Scene.Host.Log.Count("Vibration: unsupported"));
    }
}

/// <summary>The real scene rumbles as the win and the dead-end dialogs open.</summary>
[Trait("Category", "Scene")]
public sealed class VibrationSceneTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// The number is how often the controller is switched on: three pulses for the win, one for the
    /// dead end.
    /// </summary>
    [Theory]
    [InlineData(Klondike.Scene.KlondikeScene.GameOverDialogName, 3)]
    [InlineData(Klondike.Scene.KlondikeScene.FailedDialogName, 1)]
    public void Opening_the_dialog_rumbles_the_controller(string dialog, int rumbles)
    {
        var assets = HeadlessHost.FindRepositoryAssets();
        // The folders must be set before Build and Start, which need the assets to put the scene
        // together.
        m_Host.SetAssetFolders(Path.Combine(assets, "Resources"), Path.Combine(assets, "StreamingAssets"));
        Klondike.Scene.KlondikeScene.Build(m_Host.Runtime);
        m_Host.Start();
        Assert.True(m_Host.RunUntil(() => m_Host.Log.Contains("Title shown"), SceneTable.Patience));

        CDialogManager.Instance.ShowDialog(dialog);
        // Two seconds is enough for the longer pattern to finish, so the controller must also be
        // off at the end.
        m_Host.RunSeconds(2f);

        Assert.Equal(rumbles, m_Host.Device.RecordingRumble.Calls.Count(c => c.On));
        Assert.False(m_Host.Device.RecordingRumble.On);
    }

    [Fact]
    public void Switching_rumble_on_in_the_settings_rumbles_once_and_switching_it_off_does_not()
    {
        using var table = new SceneTable(waitForDeal: false);
        var host = table.Host;
        Assert.True(host.RunUntil(() => host.Log.Contains("Title shown"), SceneTable.Patience));
        CDialogManager.Instance.ShowDialog(Klondike.Scene.KlondikeScene.SettingsDialogName);
        host.RunSeconds(1f);

        // Rumble is on to begin with, so the first tap switches it off and must stay silent. The
        // second switches it on and gives the single pulse.
        table.TapDialogButton("VibrationSwitch");
        host.RunSeconds(0.5f);
        Assert.DoesNotContain(host.Device.RecordingRumble.Calls, c => c.On);

        table.TapDialogButton("VibrationSwitch");
        host.RunSeconds(0.5f);
        Assert.Single(host.Device.RecordingRumble.Calls, c => c.On);
        Assert.False(host.Device.RecordingRumble.On);
    }

    [Fact]
    public void Without_a_controller_the_rumble_switch_shows_off_dimmed_and_deaf_and_comes_back_on_with_the_choice_kept()
    {
        using var table = new SceneTable(waitForDeal: false);
        var host = table.Host;
        Assert.True(host.RunUntil(() => host.Log.Contains("Title shown"), SceneTable.Patience));
        // Disconnected before the dialog opens, so the switch has to show the missing controller
        // from its first appearance.
        host.Device.RecordingRumble.Connected = false;
        CDialogManager.Instance.ShowDialog(Klondike.Scene.KlondikeScene.SettingsDialogName);
        host.RunSeconds(1f);
        var track = table.Find("VibrationSwitch").GetComponent<kestrel.UI.Quad.CSprite>();
        var knob = table.Find("VibrationSwitchKnob").transform;
        // The two points mark where the knob rests, so its place can be checked without fixed
        // coordinates.
        float offX = table.Find("VibrationSwitchOffPoint").transform.position.X;
        float onX = table.Find("VibrationSwitchOnPoint").transform.position.X;

        // The stored choice stays "1" while the switch shows off: what is displayed depends on the
        // controller as well as on the preference.
        Assert.Equal("1", Preferences.GetString(Klondike.Core.PreferenceKeys.Vibrate));
        Assert.Equal(offX, knob.position.X, 0.01f);
        Assert.Equal(Klondike.Atlas.ImageNames.ToggleTrackOff, track.m_Misc.m_Filename);
        Assert.InRange(track.m_ColourAndMaterial.m_Colour.a, 0f, Klondike.Table.HistoryButtons.DimmedAlpha);
        // A tap on the dimmed switch must change neither the preference nor the knob.
        table.TapDialogButton("VibrationSwitch");
        host.RunSeconds(0.5f);
        Assert.Equal("1", Preferences.GetString(Klondike.Core.PreferenceKeys.Vibrate));
        Assert.Equal(offX, knob.position.X, 0.01f);

        host.Device.RecordingRumble.Connected = true;
        // The dialog stays open throughout, so the switch must notice the controller's return
        // without being opened again.
        host.RunSeconds(1.2f);
        Assert.Equal(onX, knob.position.X, 0.01f);
        Assert.Equal(Klondike.Atlas.ImageNames.ToggleTrackOn, track.m_Misc.m_Filename);
        Assert.Equal(1f, track.m_ColourAndMaterial.m_Colour.a, 0.01f);
        // The same tap that was ignored before now takes effect and stores "0".
        table.TapDialogButton("VibrationSwitch");
        host.RunSeconds(0.5f);
        Assert.Equal("0", Preferences.GetString(Klondike.Core.PreferenceKeys.Vibrate));
    }
}
