using System.Globalization;
using System.Text;

namespace Engine.Desktop;

/// <summary>Writes log lines to the console: colour tags become terminal colours, or vanish when
/// the output is not a terminal.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly bool m_Ansi = !Console.IsOutputRedirected && Environment.GetEnvironmentVariable("NO_COLOR") == null;
    private readonly object m_Lock = new();

    public void Write(LogLevel level, string message, SceneObject context)
    {
        string text = m_Ansi ? RichText.ToAnsi(message) : RichText.Strip(message);
        lock (m_Lock)
        {
            if (level == LogLevel.Info) Console.Out.WriteLine(text);
            else Console.Error.WriteLine(text);
        }
    }
}

/// <summary>
/// Writes log lines to a file with a time stamp and level, without colour tags and with control
/// characters shown as U+FFFD, so the log stays a text file whatever a message carries. Only a
/// regular file of the data folder (or a new one) is opened, never a device or a link out of the folder. When a write fails (a full disk) the console says so once
/// and the sink writes nothing more; it never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter m_Writer;
    private readonly object m_Lock = new();
    private bool m_Failed;

    public FileLogSink(string path) : this(path, Open(path)) { }

    /// <summary>A sink that writes to the stream as it would to the file at the path.</summary>
    internal FileLogSink(string path, Stream stream)
    {
        Path = path;
        m_Writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    private static FileStream Open(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        if (RegularFile.InspectDataFile(path, out var problem) == FileState.Unusable)
            throw new IOException($"{path} cannot hold the log: {problem}");
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    public string Path { get; }

    public void Write(LogLevel level, string message, SceneObject context)
    {
        var line = new StringBuilder()
            .Append(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture))
            .Append(level switch { LogLevel.Error => " ERROR ", LogLevel.Warning => " WARN  ", _ => " INFO  " })
            .Append(RichText.Strip(message));
        if (context is not null) line.Append("  (").Append(context.name).Append(')');
        for (int i = 0; i < line.Length; i++)
            if (char.IsControl(line[i]) && line[i] != '\n' && line[i] != '\t') line[i] = '\uFFFD';
        lock (m_Lock)
        {
            if (m_Failed) return;
            try
            {
                m_Writer.WriteLine(line.ToString());
            }
            catch (IOException e)
            {
                Fail(e);
            }
        }
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            try
            {
                m_Writer.Dispose();
            }
            catch (IOException e)
            {
                if (!m_Failed) Fail(e);
            }
        }
    }

    private void Fail(IOException e)
    {
        m_Failed = true;
        Console.Error.WriteLine($"Could not write to the log {Path}: {e.Message}. Logging to the console only from now on.");
    }
}
