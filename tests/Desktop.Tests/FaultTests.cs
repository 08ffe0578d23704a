/*
 * Each test starts the game through GameWindow, waits for a line that shows how far it has come,
 * applies one fault and then checks the exit code, the messages and the files left behind. The
 * codes expected are 0 after a signal, 1 when the folder is in use or no display opens, and 2 for
 * a bad option. WaitFor polls for window changes, Tool runs outside programs, and SmallDisk
 * provides a disk that can be filled.
 */
using System.Diagnostics;
using Engine;

namespace Desktop.Tests;

/// <summary>
/// The real executable under faults from outside: signals, a second copy, no display, a full disk,
/// pipes in place of its files and full screen and back. Every case ends with the player's files whole.
/// </summary>
[Trait("Category", "Window")]
public class FaultTests
{
    private const int Width = 540, Height = 960;
    private static readonly TimeSpan s_Exit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Skips by throwing, so it has to stand before a test creates folders, pipes or disks.
    /// </summary>
    private static void SkipWithoutWindow()
    {
        var missing = GameWindow.MissingRequirement();
        Skip.If(missing != null, $"Real-window test skipped: {missing}.");
    }

    /// <summary>
    /// The last Prepend lands in front, so "--size" comes first, then "540x960", then the caller's
    /// arguments.
    /// </summary>
    private static string[] Sized(params string[] args) => args.Prepend($"{Width}x{Height}").Prepend("--size").ToArray();

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    [InlineData("QUIT")]
    public void A_quit_signal_takes_the_path_of_closing_the_window(string signal)
    {
        SkipWithoutWindow();
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are sent with kill");
        using var game = GameWindow.Start(Width, Height);
        // Waits until loading is done, so the signal meets a running game and not one still
        // starting.
        game.WaitForLog("Atlases loaded", TimeSpan.FromSeconds(30));

        game.Signal(signal);

        Assert.Equal(0, game.WaitForExit(s_Exit));
        // Only the size and the plus sign are compared: the window's place follows, and the window
        // manager may choose it.
        Assert.StartsWith($"{Width}x{Height}+", File.ReadAllText(Path.Combine(game.DataFolder, "window-size.txt")));
        var saved = new PreferenceStore(Path.Combine(game.DataFolder, Runtime.PreferencesFileName));
        // The data folder was new, so finding this key shows that the preferences were written.
        Assert.True(saved.HasKey("focusAppTimer"));
        Assert.Contains($"SIG{signal} received", game.ReadLog());
    }

    [SkippableFact]
    public void A_second_copy_on_a_folder_in_use_says_so_and_leaves_the_folder_alone_and_a_killed_game_blocks_nothing()
    {
        SkipWithoutWindow();
        using var first = GameWindow.Start(Width, Height);
        first.WaitForLog("Atlases loaded", TimeSpan.FromSeconds(30));
        // Taken before the second copy starts. The first may go on logging, so the later check is
        // StartsWith: it fails if the second copy cut or rewrote the log, not if the log grew.
        var logBefore = first.ReadLog();

        using var second = GameWindow.Launch(first.DataFolder, Sized(), waitForWindow: false);

        Assert.Equal(1, second.WaitForExit(s_Exit));
        Assert.Contains("Another copy", second.Output);
        Assert.Contains(first.DataFolder, second.Output);
        Assert.StartsWith(logBefore, first.ReadLog());

        // A killed process gets no chance to tidy up, so the third start proves that what it
        // leaves in the folder does not count as a running copy.
        first.Kill();
        using var third = GameWindow.Launch(first.DataFolder, Sized());
        third.WaitForLog("Atlases loaded", TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// The first case runs with DISPLAY removed, the second with a display number that has no
    /// server behind it.
    /// </summary>
    public static TheoryData<string> NoDisplays => new() { "", ":" + FreeDisplayNumber() };

    /// <summary>
    /// Counts up until no X socket file has the number: if X1999 exists and X2000 does not, the
    /// result is 2000.
    /// </summary>
    private static int FreeDisplayNumber()
    {
        int n = 1999;
        while (File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        return n;
    }

    [SkippableTheory]
    [MemberData(nameof(NoDisplays))]
    public void Without_a_display_the_game_says_so_and_exits_1(string display)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display is an X or Wayland one");
        using var game = GameWindow.Launch(GameWindow.NewDataFolder(), Sized(), waitForWindow: false, start =>
        {
            // With these left in place, SDL could open a window through Wayland or another driver,
            // and DISPLAY would no longer decide the outcome.
            start.Environment.Remove("WAYLAND_DISPLAY");
            start.Environment.Remove("SDL_VIDEODRIVER");
            if (display == "") start.Environment.Remove("DISPLAY");
            else start.Environment["DISPLAY"] = display;
        });

        Assert.Equal(1, game.WaitForExit(s_Exit));
        Assert.Contains("No display could be opened", game.Output);
    }

    [SkippableFact]
    public void An_unknown_language_prints_the_known_codes_and_exits_2()
    {
        // The option is refused before a window opens, so none is awaited and the test does not
        // call SkipWithoutWindow.
        using var game = GameWindow.Launch(GameWindow.NewDataFolder(), new[] { "--lang", "xx" }, waitForWindow: false);

        Assert.Equal(2, game.WaitForExit(s_Exit));
        Assert.Contains("en, fr, de, it, es", game.Output);
    }

    [SkippableFact]
    public void Pipes_in_place_of_the_preferences_and_the_log_neither_hang_the_start_nor_get_replaced()
    {
        SkipWithoutWindow();
        var folder = GameWindow.NewDataFolder();
        var preferences = Path.Combine(folder, Runtime.PreferencesFileName);
        var log = Path.Combine(folder, "klondike.log");
        // Opening a named pipe for reading normally blocks until someone writes to it, so a game
        // that simply opened these paths would hang.
        foreach (var pipe in new[] { preferences, log }) Tool("mkfifo", pipe);

        using var game = GameWindow.Launch(folder, Sized(), waitForWindow: false);
        // The log file is a pipe here, so progress is read from the console output. The loop ends
        // quietly after 60 seconds and the assert below reports the failure.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!game.Output.Contains("First frame drawn") && DateTime.UtcNow < until) Thread.Sleep(100);
        Assert.Contains("First frame drawn", game.Output);
        Assert.Contains($"Could not read preferences from {preferences}", game.Output);
        Assert.Contains("Logging to the console only", game.Output);

        game.Signal("TERM");
        Assert.Equal(0, game.WaitForExit(s_Exit));
        // Saving by moving a new file over the old one would have left a regular file here;
        // Unusable shows that the pipes are still in place.
        foreach (var pipe in new[] { preferences, log })
            Assert.Equal(FileState.Unusable, RegularFile.Inspect(pipe, out _));
    }

    [SkippableFact]
    public void A_spoilt_preference_file_is_named_kept_aside_and_the_game_comes_up_and_saves_anew()
    {
        SkipWithoutWindow();
        var folder = GameWindow.NewDataFolder();
        var preferences = Path.Combine(folder, Runtime.PreferencesFileName);
        // The JSON breaks off inside its third key, as after an interrupted write.
        File.WriteAllText(preferences, "{\"gamesplayed\": 12, \"audioenabled\": \"1\", \"cardrev");

        using var game = GameWindow.Launch(folder, Sized());
        game.WaitForLog("Title shown", TimeSpan.FromSeconds(30));
        game.Signal("TERM");

        Assert.Equal(0, game.WaitForExit(s_Exit));
        Assert.Contains($"The preference file {preferences} does not parse", game.ReadLog());
        // Exactly one copy may be set aside, and its ending shows that the broken text was kept to
        // the last character.
        var aside = Assert.Single(Directory.GetFiles(folder, Runtime.PreferencesFileName + ".corrupt-*"));
        Assert.EndsWith("\"cardrev", File.ReadAllText(aside));
        // The original path must hold a new file that parses and has what was saved on exit.
        Assert.True(new PreferenceStore(preferences).HasKey("focusAppTimer"));
    }

    [SkippableFact]
    public void On_a_full_disk_the_game_reports_what_it_could_not_write_exits_0_and_leaves_no_file_empty_or_torn()
    {
        SkipWithoutWindow();
        using var disk = SmallDisk.Mount(2 * 1024 * 1024);
        // Both files are written while there is still room, so there is something a failed save
        // could destroy.
        File.WriteAllText(Path.Combine(disk.Folder, "window-size.txt"), "500x900");
        File.WriteAllText(Path.Combine(disk.Folder, Runtime.PreferencesFileName), "{\"gameswon\": 12}");
        // Declared after the disk, so it is disposed first; a tmpfs cannot be unmounted while a
        // process has files open on it.
        using var game = GameWindow.Launch(disk.Folder, Sized());
        game.WaitForLog("Atlases loaded", TimeSpan.FromSeconds(30));
        // Filled only after loading, so the lack of space strikes the saving on exit and not the
        // start.
        disk.Fill();

        game.Signal("TERM");

        Assert.Equal(0, game.WaitForExit(s_Exit));
        // Read from the console output, since the log file lies on the full disk too.
        Assert.Contains("Could not save preferences", game.Output);
        var size = File.ReadAllText(Path.Combine(disk.Folder, "window-size.txt"));
        // Either the old text or a complete new one is fine; an empty or half-written file is not.
        Assert.True(size == "500x900" || size.StartsWith("540x960+"), $"window-size.txt holds '{size}'");
        // The count from before the launch must survive the failed save.
        Assert.Equal(12, new PreferenceStore(Path.Combine(disk.Folder, Runtime.PreferencesFileName)).GetInt("gameswon"));
        Assert.Empty(Directory.GetFiles(disk.Folder, "*.tmp"));
    }

    [SkippableFact]
    public void Leaving_full_screen_gives_the_window_back_the_size_it_had()
    {
        SkipWithoutWindow();
        using var game = GameWindow.Start(Width, Height);
        game.WaitForLog("Atlases loaded", TimeSpan.FromSeconds(30));
        // A size other than the starting one, so that falling back to 540x960 after full screen
        // would be noticed.
        game.Resize(600, 800);
        WaitFor(() => game.ClientSize() == (600, 800), "the window to take its new size");

        game.Key("F11");
        // Any other size counts as full screen here, which saves knowing the screen's size.
        WaitFor(() => game.ClientSize() != (600, 800), "full screen");
        game.Key("F11");

        WaitFor(() => game.ClientSize() == (600, 800), "the window's own size back");
    }

    [SkippableFact]
    public void The_window_opens_where_and_as_large_as_it_was_left_but_never_out_of_reach()
    {
        SkipWithoutWindow();
        var folder = GameWindow.NewDataFolder();
        var placement = Path.Combine(folder, "window-size.txt");
        // The format is width x height + x + y: 500 by 880 pixels at 37, 45.
        File.WriteAllText(placement, "500x880+37+45");
        // No --size is passed, as it would take precedence over the remembered size.
        using (var game = GameWindow.Launch(folder, Array.Empty<string>()))
        {
            game.WaitForLog("Atlases loaded", TimeSpan.FromSeconds(30));
            Assert.Equal((500, 880), game.ClientSize());
            Assert.Equal((37, 45), game.Position());
            game.Move(210, 30);
            WaitFor(() => game.Position() == (210, 30), "the window at its new place");
            // The new place is written on exit, so the file is read only after the process has
            // ended.
            game.Signal("TERM");
            Assert.Equal(0, game.WaitForExit(s_Exit));
            Assert.Equal("500x880+210+30", File.ReadAllText(placement));
        }

        // A place on a display unplugged since: the size is kept, the place is not.
        folder = GameWindow.NewDataFolder();
        File.WriteAllText(Path.Combine(folder, "window-size.txt"), "500x880+9000+45");
        using (var game = GameWindow.Launch(folder, Array.Empty<string>()))
        {
            game.WaitForLog("Atlases loaded", TimeSpan.FromSeconds(30));
            Assert.Equal((500, 880), game.ClientSize());
            Assert.NotEqual(9000, game.Position().X);
            Assert.Contains("is on no display connected now", game.ReadLog());
        }

        // A place near the display's corner with a larger size asked for: moved back until the window fits.
        folder = GameWindow.NewDataFolder();
        // At 700, 300 a window of 600 by 900 would reach to 1300, 1200, past the edge of any
        // screen smaller than that. The remembered 500x700 only supplies the place, because --size
        // replaces its size.
        File.WriteAllText(Path.Combine(folder, "window-size.txt"), "500x700+700+300");
        using (var game = GameWindow.Launch(folder, new[] { "--size", "600x900" }))
        {
            game.WaitForLog("Atlases loaded", TimeSpan.FromSeconds(30));
            var (width, height) = game.ClientSize();
            var (screenWidth, screenHeight) = GameWindow.ScreenSize();
            var (x, y) = game.Position();
            Assert.True(x >= 0 && y >= 0 && x + width <= screenWidth && y + height <= screenHeight,
                $"the {width}x{height} window at {x},{y} overhangs the {screenWidth}x{screenHeight} screen");
        }
    }

    [SkippableFact]
    public void Links_out_of_the_data_folder_and_loops_are_logged_left_alone_and_the_game_starts()
    {
        SkipWithoutWindow();
        Skip.IfNot(OperatingSystem.IsLinux(), "links and pipes of a Unix system");
        var folder = GameWindow.NewDataFolder();
        // Lies outside the data folder, so anything written through a link shows up here.
        var outside = Directory.CreateTempSubdirectory("klondike-outside-").FullName;
        try
        {
            const string ownText = "the player's own notes\n";
            var notes = Path.Combine(outside, "notes.txt");
            File.WriteAllText(notes, ownText);
            var device = Path.Combine(outside, "device");   // a pipe stands in for a device
            Tool("mkfifo", device);
            var log = Path.Combine(folder, "klondike.log");
            var preferences = Path.Combine(folder, Runtime.PreferencesFileName);
            File.CreateSymbolicLink(log, notes);
            File.CreateSymbolicLink(preferences, device);
            // Each name links to its loop partner and the partner links back, so following them
            // never arrives at a file.
            foreach (var name in new[] { "window-size.txt", "klondike.lock" })
            {
                File.CreateSymbolicLink(Path.Combine(folder, name), Path.Combine(folder, name + ".loop"));
                File.CreateSymbolicLink(Path.Combine(folder, name + ".loop"), Path.Combine(folder, name));
            }

            using var game = GameWindow.Launch(folder, Sized(), waitForWindow: false);
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!game.Output.Contains("First frame drawn") && DateTime.UtcNow < until) Thread.Sleep(100);
            game.Signal("TERM");

            Assert.Equal(0, game.WaitForExit(s_Exit));
            Assert.Contains("First frame drawn", game.Output);
            Assert.Contains("Logging to the console only", game.Output);
            Assert.Contains($"Could not read preferences from {preferences}", game.Output);
            Assert.Contains("Ignored the remembered window size", game.Output);
            Assert.Contains("Could not lock the data folder", game.Output);
            // A log opened through its link would have changed this text.
            Assert.Equal(ownText, File.ReadAllText(notes));
            Assert.Equal(FileState.Unusable, RegularFile.Inspect(device, out _));
            // No file may have been added beside the two targets. The names are sorted because a
            // directory listing has no fixed order.
            Assert.Equal(new[] { "device", "notes.txt" }, Directory.GetFileSystemEntries(outside).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            // LinkTarget is null for a regular file, so this fails if a save replaced a link.
            foreach (var name in new[] { "klondike.log", Runtime.PreferencesFileName, "window-size.txt", "klondike.lock" })
                Assert.NotNull(new FileInfo(Path.Combine(folder, name)).LinkTarget);
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData("remembered")]
    [InlineData("asked for")]
    public void A_window_size_larger_than_the_display_is_fitted_to_it_keeping_its_shape(string which)
    {
        SkipWithoutWindow();
        var folder = GameWindow.NewDataFolder();
        string[] args;
        if (which == "remembered")
        {
            // 5:3, so the fitted window stays above the smallest window the table allows.
            File.WriteAllText(Path.Combine(folder, "window-size.txt"), "10000x6000");
            args = Array.Empty<string>();
        }
        else
        {
            args = new[] { "--size", "10000x6000" };
        }

        using var game = GameWindow.Launch(folder, args);
        game.WaitForLog("Atlases loaded", TimeSpan.FromSeconds(30));

        var (w, h) = game.ClientSize();
        Assert.Contains($"The {which} window size 10000x6000 is larger than the display", game.ReadLog());
        Assert.InRange(w, 200, 4000);
        // At 5:3, three widths equal five heights: 1000x600 gives 3000 - 3000 = 0. One pixel of
        // rounding in the width adds 3 and one in the height adds 5, hence 8.
        Assert.InRange(Math.Abs(3 * w - 5 * h), 0, 8);
    }

    /// <summary>
    /// Polls every 200 ms for up to 15 s, then looks once more after 300 ms, so a size or place the
    /// window only passes through does not count.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, $"no {what} within 15 s");
            Thread.Sleep(200);
        }
        Thread.Sleep(300);
        Assert.True(condition(), $"{what} did not last");
    }

    /// <summary>
    /// Runs a program to its end and throws with its error text on a non-zero exit code. The error
    /// stream is read before the wait, as a full pipe would keep the program from ending.
    /// </summary>
    private static void Tool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {error}");
    }

    /// <summary>A tmpfs of a few megabytes in a folder of its own; tests skip where it cannot be mounted.</summary>
    private sealed class SmallDisk : IDisposable
    {
        private readonly string m_Root;

        private SmallDisk(string root)
        {
            m_Root = root;
            // The disk is mounted on a subfolder, which leaves the root an ordinary folder that
            // can be deleted after unmounting.
            Folder = Path.Combine(root, "disk");
        }

        public string Folder { get; }

        /// <summary>
        /// The caller must dispose the result to unmount it. Mounting usually needs special rights,
        /// so a refusal skips the test.
        /// </summary>
        public static SmallDisk Mount(long bytes)
        {
            Skip.IfNot(OperatingSystem.IsLinux(), "a small disk is a tmpfs");
            var disk = new SmallDisk(Directory.CreateTempSubdirectory("klondike-disk-").FullName);
            Directory.CreateDirectory(disk.Folder);
            var start = new ProcessStartInfo("mount") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", disk.Folder }) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                // The skip below throws and no disk is returned, so Dispose will not run and the
                // folder has to go now.
                Directory.Delete(disk.m_Root, true);
                Skip.If(true, $"cannot mount a small tmpfs here: {error.Trim()}");
            }
            return disk;
        }

        /// <summary>Writes a filler file until the disk refuses more.</summary>
        public void Fill()
        {
            // With 2 MiB, at most 512 blocks of 4096 bytes fit. The IOException is the expected
            // way out of the loop, and the filler file stays so that the disk remains full.
            var block = new byte[4096];
            try
            {
                using var filler = new FileStream(Path.Combine(Folder, "filler"), FileMode.Create);
                while (true) filler.Write(block);
            }
            catch (IOException) { }
        }

        public void Dispose()
        {
            // Unmounting comes first, since a mount point cannot be deleted. If it fails, Tool
            // throws and the folder stays.
            Tool("umount", Folder);
            Directory.Delete(m_Root, true);
        }
    }
}
