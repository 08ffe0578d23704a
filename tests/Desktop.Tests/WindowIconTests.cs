/*
 * Gives the icon setter a file that is absent, empty or cut short, and checks that it returns
 * false and logs one warning naming the path.
 */
using Engine;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>An icon file that cannot be used leaves the window with the default icon and says which file and why.</summary>
public class WindowIconTests
{
    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("cut short")]
    public void An_icon_that_cannot_be_read_is_logged_with_its_path_and_the_window_keeps_its_default(string fault)
    {
        var folder = Directory.CreateTempSubdirectory("klondike-icon-").FullName;
        var log = new MemoryLogSink();
        PlatformLog.AddSink(log);
        try
        {
            string path = Path.Combine(folder, "icon.png");
            var good = File.ReadAllBytes(Path.Combine(PackagingTests.Repository, "assets", "icons", "klondike-64.png"));
            // "missing" matches neither branch, so no file is written for it. A third of a good
            // PNG starts correctly and then breaks off.
            if (fault == "empty") File.WriteAllBytes(path, Array.Empty<byte>());
            else if (fault == "cut short") File.WriteAllBytes(path, good[..(good.Length / 3)]);

            // No window is opened for this, so the handle is zero.
            Assert.False(WindowIcon.Set(IntPtr.Zero, path));
            var line = Assert.Single(log.Lines, l => l.Message.Contains(path, StringComparison.Ordinal));
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains("keeps the default icon", line.Message);
        }
        finally
        {
            // The log's sinks are shared by the process, so this one is taken out even when an
            // assertion fails.
            PlatformLog.RemoveSink(log);
            Directory.Delete(folder, true);
        }
    }
}
