/*
 * Starts the real game through GameWindow, clicks at pixels that PixelOf works out from scene
 * positions, and waits for log lines between the steps. The reminder test first creates a private
 * bus, whose address Helper and Dunst hand to the processes they start. Helpers are collected in
 * m_Helpers, and Dispose ends them before it drops the bus.
 */
using System.Diagnostics;
using Engine.Desktop;
using Engine.Desktop.Reminders;
using Klondike.Scene;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>
/// The device services against the real desktop pieces under the test display: a reminder shown by
/// dunst and clicked there to start the game, the share panel's text read back from the X
/// clipboard with xclip, and rumble on an SDL virtual game controller inside the game.
/// </summary>
[Trait("Category", "Window")]
public sealed class DeviceWindowTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private readonly List<Process> m_Helpers = new();
    /// <summary>
    /// Stays null outside the reminder test. Helper and Dunst read its address, so it must be set
    /// before either is called.
    /// </summary>
    private PrivateBus m_Bus;

    public void Dispose()
    {
        // Helpers go first, while the bus they talk to still exists. A helper that can no longer
        // be killed or waited for must not keep the rest from being cleaned up.
        foreach (var helper in m_Helpers)
        {
            try
            {
                if (!helper.HasExited) helper.Kill(true);
                helper.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            helper.Dispose();
        }
        m_Bus?.Dispose();
    }

    /// <summary>
    /// Call this first in a test: a skip is thrown as an exception, so nothing after it runs.
    /// Without arguments only the window requirements are checked.
    /// </summary>
    private static void SkipWithout(params string[] tools)
    {
        var missing = GameWindow.MissingRequirement();
        Skip.If(missing != null, $"Real-window test skipped: {missing}.");
        foreach (var tool in tools)
            Skip.If(GameWindow.FindOnPath(tool) == null, $"Real-window test skipped: {tool} is not installed.");
    }

    private static (int X, int Y) PixelOf(float worldX, float worldY)
    {
        // The world's origin is the middle of the window and its y grows upwards, while pixel y
        // grows downwards, hence the minus. World (0, 0) becomes pixel (270, 480). The width alone
        // sets the scale for both axes.
        float scale = (float)Width / KlondikeScene.DesignWidth;
        return ((int)MathF.Round(Width * 0.5f + worldX * scale), (int)MathF.Round(Height * 0.5f - worldY * scale));
    }

    private static void OpenSettings(GameWindow game)
    {
        game.WaitForLog("Title shown", TimeSpan.FromSeconds(20));
        Thread.Sleep(1500);
        // One spacing less in world y is one button further down the screen.
        var (x, y) = PixelOf(0f, KlondikeScene.TitleButtonsY - KlondikeScene.TitleButtonSpacing);
        game.Click(x, y);
        game.WaitForLog("Dialog opened: " + KlondikeScene.SettingsDialogName, TimeSpan.FromSeconds(5));
        // The log line marks the opening only; the dialog still has to pop in before clicks count.
        Thread.Sleep(1200);
    }

    [SkippableFact]
    public void A_reminder_shows_in_dunst_and_a_click_on_it_starts_the_game()
    {
        SkipWithout("dunst", "dunstctl");
        Skip.If(PrivateBus.MissingRequirement() != null, $"Real-window test skipped: {PrivateBus.MissingRequirement()}.");
        m_Bus = new PrivateBus();
        var config = Path.Combine(Path.GetTempPath(), "klondike-dunst-" + Guid.NewGuid().ToString("N") + ".conf");
        // A notification in one colour no game pixel has, in a known corner; a left click invokes
        // its default action, as a middle click does in dunst's own settings.
        File.WriteAllText(config,
            "[global]\n  origin = top-right\n  offset = 20x20\n  width = 320\n  height = 120\n  font = Monospace 12\n" +
            "  frame_width = 0\n  mouse_left_click = do_action, close_current\n" +
            "[urgency_normal]\n  background = \"#ff00ff\"\n  foreground = \"#000000\"\n  timeout = 0\n");
        var dunst = Helper("dunst", "-config", config);
        // Dunst returns null until dunstctl succeeds, so any answer at all means the daemon is on
        // the bus.
        Assert.True(SpinWait.SpinUntil(() => Dunst("count", "displayed") != null, TimeSpan.FromSeconds(20)), "dunst did not come up on the bus");

        var data = GameWindow.AnsweredConsent(GameWindow.NewDataFolder());
        // The key 5 is the number that --show-reminder asks for below.
        new ReminderStore(data).Write(new Dictionary<int, ReminderStore.Entry>
        {
            [5] = new("Time for a game of Klondike?", "Your cards are waiting.", DateTime.UtcNow),
        });
        // No window is awaited, because the game only opens one after the notification is clicked.
        // The bus address makes the game's notification reach this test's dunst.
        using var game = GameWindow.Launch(data, new[] { "--show-reminder", "5", "--size", $"{Width}x{Height}" }, waitForWindow: false,
            configure: start => start.Environment["DBUS_SESSION_BUS_ADDRESS"] = m_Bus.Address);

        Assert.True(SpinWait.SpinUntil(() => Dunst("count", "displayed") == "1", TimeSpan.FromSeconds(30)), "dunst shows no notification\n" + game.Output);
        // dunst counts the notification a moment before it has drawn it.
        var shot = Path.Combine(data, "dunst.png");
        (int Count, int X, int Y) seen = default;
        // Each round takes a new screenshot. The configured box of 320 by 120 covers 38400 pixels,
        // so 2000 matches are reached even with text over part of it.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            GameWindow.Run("import", "-window", "root", shot);
            seen = Magenta(ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha));
            return seen.Count > 2000;
        }, TimeSpan.FromSeconds(10)), $"the notification is not on the screen ({seen.Count} pixels of its colour)");
        var (_, x, y) = seen;
        // The store held only entry 5, and showing it must have removed the file.
        Assert.False(File.Exists(Path.Combine(data, ReminderStore.FileName)));

        GameWindow.Run("xdotool", "mousemove", x.ToString(), y.ToString());
        Thread.Sleep(150);
        GameWindow.Run("xdotool", "click", "1");

        game.WaitForLog("Title shown", TimeSpan.FromSeconds(90));
        File.Delete(config);
        GC.KeepAlive(dunst);
    }

    [SkippableFact]
    public void The_share_panels_copy_puts_the_text_and_link_on_the_desktops_clipboard()
    {
        SkipWithout("xclip");
        using var game = GameWindow.Start(Width, Height);
        OpenSettings(game);
        // The button's height is measured from the panel's lower edge: 70 units up, then one
        // button pitch more.
        var (sx, sy) = PixelOf(KlondikeScene.SettingsButtonX,
            -KlondikeScene.SettingsPanelSize.Y * 0.5f + 70f + KlondikeScene.SettingsButtonPitch);
        game.Click(sx, sy);
        game.WaitForLog("Dialog opened: " + KlondikeScene.ShareDialogName, TimeSpan.FromSeconds(5));
        Thread.Sleep(1200);

        var (cx, cy) = PixelOf(-KlondikeScene.DialogButtonSpacing, -95f);
        game.Click(cx, cy);

        string expected = KlondikeScene.ShareTexts[0].Message + " " + KlondikeScene.StorePage;
        // Keeps the last text read, so that a failure can show what the clipboard held instead.
        string read = null;
        Assert.True(SpinWait.SpinUntil(() => (read = GameWindow.Run("xclip", "-o", "-selection", "clipboard")) == expected, TimeSpan.FromSeconds(10)),
            $"the clipboard holds \"{read}\"");
    }

    [SkippableFact]
    public void Switching_rumble_on_rumbles_the_sdl_virtual_controller_and_our_own_clock_stops_it()
    {
        SkipWithout();
        // The variable makes the game attach the virtual controller whose rumble calls appear in
        // the log.
        using var game = GameWindow.Start(Width, Height, new Dictionary<string, string> { [TestGameController.Switch] = "1" });
        game.WaitForLog("Test game controller attached", TimeSpan.FromSeconds(10));
        OpenSettings(game);
        var (x, y) = PixelOf(KlondikeScene.ControlX, KlondikeScene.VibrationRowY);

        // The setting starts switched on, so the first click turns it off and must cause no
        // rumble; the second turns it on again.
        game.Click(x, y);
        Thread.Sleep(800);
        Assert.DoesNotContain("Test game controller rumble 65535", game.ReadLog());
        game.Click(x, y);

        game.WaitForLog("Test game controller rumble 65535 65535", TimeSpan.FromSeconds(5));
        // A rumble of zero strength is the stop, and it has to arrive without another click.
        game.WaitForLog("Test game controller rumble 0 0", TimeSpan.FromSeconds(5));
        Assert.DoesNotContain("Vibration: unsupported", game.ReadLog());
    }

    private Process Helper(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = m_Bus.Address;
        var process = Process.Start(start)!;
        // The output is read and thrown away, because a helper blocks once a redirected pipe that
        // nobody reads is full.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        m_Helpers.Add(process);
        return process;
    }

    /// <summary>What dunstctl answers on the private bus, or null while dunst does not answer.</summary>
    private string Dunst(params string[] args)
    {
        var start = new ProcessStartInfo("dunstctl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = m_Bus.Address;
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd().Trim();
        p.StandardError.ReadToEnd();
        p.WaitForExit(10000);
        return p.ExitCode == 0 ? output : null;
    }

    /// <summary>How many pixels have the notification's colour, and their middle.</summary>
    private static (int Count, int X, int Y) Magenta(ImageResult image)
    {
        int count = 0;
        // A large screen overflows an int here: if all of 2560 by 1440 matched, the x values would
        // add up to about 4.7 billion.
        long sumX = 0, sumY = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                // Four bytes per pixel, row after row: in an image 100 wide, pixel (3, 2) starts
                // at (200 + 3) * 4 = 812. The limits below leave room for slightly altered
                // colours.
                int i = (y * image.Width + x) * 4;
                if (image.Data[i] > 240 && image.Data[i + 1] < 20 && image.Data[i + 2] > 240)
                {
                    count++;
                    sumX += x;
                    sumY += y;
                }
            }
        // Without a match there is no middle, and the division would fail.
        return count == 0 ? (0, 0, 0) : (count, (int)(sumX / count), (int)(sumY / count));
    }
}
