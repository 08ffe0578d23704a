/*
 * Exercises the file log sink against a stream that refuses writes, a message full of control
 * characters, and a named pipe at the log's path. Each test writes through a sink and then reads
 * what came out: the redirected console error, the file's text, or the exception from opening.
 * xUnit builds a new instance per test, so each gets its own temporary folder, removed in Dispose.
 */
using Engine;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>The log file stays text, and a disk that refuses writes never takes the game down.</summary>
public sealed class LogSinkTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "klondike-log-" + Guid.NewGuid().ToString("N"));

    public LogSinkTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose() => Directory.Delete(m_Folder, true);

    /// <summary>A disk with no room left: every write fails as a full one does.</summary>
    private sealed class FullDisk : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");

        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_full_disk_is_reported_once_on_the_console_and_neither_writing_nor_closing_throws()
    {
        var console = new StringWriter();
        // Console.Error is shared by the whole process, so it is restored in the finally block
        // even when the sink throws.
        var before = Console.Error;
        Console.SetError(console);
        var path = Path.Combine(m_Folder, "klondike.log");
        try
        {
            var sink = new FileLogSink(path, new FullDisk());
            // Three separate writes give a repeated report the chance to appear, which
            // Assert.Single below would catch.
            for (int i = 0; i < 3; i++) sink.Write(LogLevel.Info, new string('x', 5000), null);
            sink.Dispose();
        }
        finally
        {
            Console.SetError(before);
        }

        var line = Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(path, line);
        Assert.Contains("console only", line);
    }

    [Fact]
    public void Control_characters_in_a_message_reach_the_file_as_replacement_marks()
    {
        var path = Path.Combine(m_Folder, "klondike.log");
        using (var sink = new FileLogSink(path))
            sink.Write(LogLevel.Error, "decoder said \0\0\0\u0007\u001b[31m and\ttabs\nnext line", null);

        var text = File.ReadAllText(path);
        Assert.DoesNotContain(text, c => char.IsControl(c) && c != '\n' && c != '\t');
        // Three NULs, the bell and the escape make five marks; "[31m" is printable and stays.
        Assert.Contains("decoder said \uFFFD\uFFFD\uFFFD\uFFFD\uFFFD[31m and\ttabs\nnext line", text);
    }

    [SkippableFact]
    public void A_pipe_in_place_of_the_log_is_refused_at_once()
    {
        Skip.If(OperatingSystem.IsWindows(), "pipes in place of files need a Unix system");
        var path = Path.Combine(m_Folder, "klondike.log");
        using (var p = System.Diagnostics.Process.Start("mkfifo", path)) p.WaitForExit();

        // Opening a pipe for writing can block until a reader comes, so it runs on a task and the
        // wait is bounded.
        var opening = Task.Run(() => new FileLogSink(path));

        // Waiting on the handle does not rethrow the task's exception as Task.Wait would, which
        // leaves it for the next assertion.
        Assert.True(((IAsyncResult)opening).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10)), "opening the log hung");
        Assert.IsAssignableFrom<IOException>(opening.Exception?.InnerException);
    }
}
